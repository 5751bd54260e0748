using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>The static entry of the studio analytics SDK: one <see cref="VqAnalytics"/> per process, made by <see cref="Init"/>.</summary>
/// <remarks>
/// Calls before <see cref="Init"/> that need the instance log that the SDK is not initialised and do nothing; the
/// reads among them answer 0, false or null.
/// </remarks>
public static class VqA
{
    internal const string NotInitializedMessage = "SDK has not been initialized. Initialize it first with VelmorAnalytics.Init().";

    private static readonly Logger _logger = Logger.Factory.Create(typeof(VqA));
    private static VqAnalytics? _analytics;

    /// <summary>The running instance, or none before a successful <see cref="Init"/>.</summary>
    internal static VqAnalytics? Instance => _analytics;

    /// <summary>The configuration in use; null before <see cref="Init"/>.</summary>
    public static VqAConfig? Config => _analytics?.Config;

    public static event Action? OnSessionEnding
    {
        add => Forward(a => a.OnSessionEnding += value);
        remove => Forward(a => a.OnSessionEnding -= value);
    }

    public static event Action? OnSessionEnded
    {
        add => Forward(a => a.OnSessionEnded += value);
        remove => Forward(a => a.OnSessionEnded -= value);
    }

    public static event Action? OnSessionCreated
    {
        add => Forward(a => a.OnSessionCreated += value);
        remove => Forward(a => a.OnSessionCreated -= value);
    }

    /// <summary>Starts the SDK once per process; an invalid configuration or a second call is logged and ignored.</summary>
    public static void Init(VqAConfig? config)
    {
        if (config == null || !IsValidConfig(config))
        {
            _logger.Info("Invalid configuration provided.");
            return;
        }

        if (_analytics != null)
        {
            _logger.Info("Already initialized, no action taken.");
            return;
        }

        _analytics = new VqAnalytics(config);
    }

    /// <summary>True when the application id, the user id and the application version are all given.</summary>
    public static bool IsValidConfig(VqAConfig? config)
    {
        if (string.IsNullOrEmpty(config?.ApplicationId))
        {
            _logger.Info("Config does not provide an application identifier.");
            return false;
        }

        if (string.IsNullOrEmpty(config.UserUniqueId))
        {
            _logger.Info("Config does not provide a unique user identifier.");
            return false;
        }

        if (string.IsNullOrEmpty(config.ApplicationVersion))
        {
            _logger.Info("Config does not provide an Application Version, events will not be logged without a version.");
            return false;
        }

        return true;
    }

    public static void TrackEvent(string? eventName, Dictionary<string, string>? parameters)
    {
        if (Running() is { } analytics)
        {
            analytics.TrackEvent(eventName, parameters);
        }
    }

    public static void TrackRevenue(int amount, Dictionary<string, string>? parameters)
    {
        if (Running() is { } analytics)
        {
            analytics.TrackRevenue(amount, parameters);
        }
    }

    /// <summary>The record of a revenue the server reports, built and not queued; null before <see cref="Init"/>.</summary>
    public static Event? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters) =>
        Running()?.CreateServerRevenueEvent(amount, parameters);

    /// <summary>Records the attribution provider's id of this install; missing ids come from the configuration.</summary>
    public static void TrackAttribution(string? attributionId, string? idfa, string? userId, string? idfv)
    {
        if (Running() is not { } analytics)
        {
            return;
        }

        if (string.IsNullOrEmpty(idfa))
        {
            idfa = analytics.Config.IDFA;
            if (string.IsNullOrEmpty(idfa))
            {
                _logger.Info("You need to provide IDFA either via parameter or in Config for Attribution.");
            }

            idfv = analytics.Config.IDFV;
        }

        if (string.IsNullOrEmpty(userId))
        {
            userId = analytics.Config.UserUniqueId;
        }

        analytics.TrackAttribution(attributionId, idfa, userId, idfv);
    }

    public static void ProcessNewIDFA(string? idfa)
    {
        if (Running() is not { } analytics)
        {
            return;
        }

        if (string.IsNullOrEmpty(idfa))
        {
            _logger.Info("You need to provide a valid value via parameter for setting new IDFA value.");
            return;
        }

        analytics.ProcessNewIDFA(idfa);
    }

    public static bool HasPendingEvents() => _analytics?.HasPendingEvents() ?? false;

    /// <summary>Deletes every file of the SDK and leaves it inert for the rest of the run; nothing before <see cref="Init"/>.</summary>
    public static void DestroyAnalyticsData() => _analytics?.DestroyAnalyticsData();

    public static long GetSessionIndex() => _analytics?.GetSessionIndex() ?? 0;

    public static long GetSessionTime() => _analytics?.GetSessionTime() ?? 0;

    /// <summary>Forgets the instance, as a new process would; the files stay for the next <see cref="Init"/>.</summary>
    internal static void ResetForTests()
    {
        _analytics?.DetachForTests();
        _analytics = null;
        VqAnalytics.ResetForTests();
    }

    private static VqAnalytics? Running()
    {
        if (_analytics == null)
        {
            _logger.Info(NotInitializedMessage);
        }

        return _analytics;
    }

    private static void Forward(Action<VqAnalytics> action)
    {
        if (_analytics != null)
        {
            action(_analytics);
        }
    }
}
