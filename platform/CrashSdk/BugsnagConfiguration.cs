using System.Globalization;
using Tumbra.Engine;

namespace Tumbra.CrashSdk;

/// <summary>What the Bugsnag client is started with: the project key, detection switches, limits and the callbacks it runs.</summary>
/// <remarks><see cref="ToString"/> shows every value but the key, so the start line in the log gives the key away to nobody.</remarks>
public sealed class BugsnagConfiguration
{
    private readonly List<Func<BugsnagEvent, bool>> _onSendError = new();
    private readonly List<Func<BugsnagSession, bool>> _onSession = new();

    public BugsnagConfiguration(string apiKey)
    {
        ApiKey = apiKey ?? string.Empty;
    }

    public string ApiKey { get; }

    /// <summary>Whether the client looks for errors by itself (<see cref="EnabledErrorTypes"/> say which).</summary>
    public bool AutoDetectErrors { get; set; } = true;

    public EnabledErrorTypes EnabledErrorTypes { get; set; } = new();

    /// <summary>Whether a session starts with the client and again at every resume.</summary>
    public bool AutoTrackSessions { get; set; } = true;

    /// <summary>How long the same engine log message is kept from being reported again.</summary>
    public TimeSpan SecondsPerUniqueLog { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>The least severe engine log entry that is reported.</summary>
    public LogType NotifyLogLevel { get; set; } = LogType.Exception;

    public string? ReleaseStage { get; set; }

    public int MaximumBreadcrumbs { get; set; } = Bugsnag.MaximumBreadcrumbs;

    public string? ScriptingBackend { get; set; }

    public string? DotnetScriptingRuntime { get; set; }

    public string? DotnetApiCompatibility { get; set; }

    internal IReadOnlyList<Func<BugsnagEvent, bool>> OnSendErrorCallbacks => _onSendError;

    internal IReadOnlyList<Func<BugsnagSession, bool>> OnSessionCallbacks => _onSession;

    /// <summary>Runs on every report right before it is sent; false keeps the report back.</summary>
    public void AddOnSendError(Func<BugsnagEvent, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onSendError.Add(callback);
    }

    /// <summary>Runs on every session as it starts; false drops the session.</summary>
    public void AddOnSession(Func<BugsnagSession, bool> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _onSession.Add(callback);
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"AutoDetectErrors={AutoDetectErrors}, EnabledErrorTypes=[{EnabledErrorTypes}], AutoTrackSessions={AutoTrackSessions}, " +
        $"SecondsPerUniqueLog={SecondsPerUniqueLog.TotalSeconds}, NotifyLogLevel={NotifyLogLevel}, ReleaseStage={ReleaseStage}, " +
        $"MaximumBreadcrumbs={MaximumBreadcrumbs}, ScriptingBackend={ScriptingBackend}, DotnetScriptingRuntime={DotnetScriptingRuntime}, " +
        $"DotnetApiCompatibility={DotnetApiCompatibility}, ApiKey=(not shown)");
}
