/*
 * Gives analytics adapters their common state and a way to read settings from the shared context.
 * A derived adapter implements the tracking calls and overrides the lifecycle hooks it needs,
 * which do nothing here. The three typed readers share one lookup, which settles absent keys by
 * the Required option; a present value is then matched by type, with Nullable deciding what a null
 * or mismatched value does. A reader's false result means the setting was refused.
 */
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>Base of the analytics adapters: the service, the ready flag, a class logger and typed readers of the "AnalyticsService" section.</summary>
public abstract class AbstractAnalyticsAdapter : IAnalyticsAdapter
{
    public const string MandatoryPropertyMissingMessage =
        "The context does not contain mandatory property '{0}'. Analytics Service will not be initialized.";

    public const string InvalidPropertyTypeMessage = "The context does not contain a valid {0}. It should be type of {1}.";

    public const string IsoCurrencyCodeParameter = "isoCurrencyCode";

    /// <summary>
    /// GetIsoCurrencyCode uses this when the map is null or lacks the key; a value that is present
    /// is returned as it stands, even if empty.
    /// </summary>
    private const string DefaultIsoCurrencyCode = "USD";

    protected readonly Logger logger;
    protected IAnalyticsService? service;
    /// <summary>
    /// Starts false and is not set in this class, so IsReady stays false until a derived adapter
    /// changes it.
    /// </summary>
    protected bool ready;

    protected AbstractAnalyticsAdapter()
    {
        // GetType gives the concrete class, so each adapter logs under its own type rather than
        // this base.
        logger = Logger.Factory.Create(GetType());
    }

    public abstract event Action? OnSessionEnding;

    public abstract event Action? OnSessionEnded;

    public abstract event Action? OnSessionCreated;

    /// <summary>
    /// GetService returns the field, so an override must call this base or set the field itself.
    /// </summary>
    public virtual void SetService(IAnalyticsService? analyticsService) => service = analyticsService;

    public IAnalyticsService? GetService() => service;

    public abstract object? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters);

    public abstract void TrackRevenue(int amount, Dictionary<string, string>? parameters);

    public abstract void TrackEvent(string eventName, Dictionary<string, string>? payload);

    public abstract void AddConfigFromContext(string key, Func<string?> function);

    public abstract void RemoveConfigFromContext(string key);

    public abstract void DestroyAnalyticsData();

    public abstract void Enable(bool flag);

    public virtual void Start()
    {
    }

    public virtual void Awake()
    {
    }

    public virtual void Destroy()
    {
    }

    public bool IsReady() => ready;

    public abstract string GetImplementationId();

    /// <summary>
    /// An adapter counts as not compliant unless it overrides this.
    /// </summary>
    public virtual bool IsFullyiOS14Compliant() => false;

    public virtual void OnServiceReady()
    {
    }

    /// <summary>
    /// Compares with the option itself rather than with zero, so a combined option counts only when
    /// all its bits are set: options 1 against option 3 gives false.
    /// </summary>
    public static bool IsOptionEnabled(ConfigOptions options, ConfigOptions option) => (options & option) == option;

    /// <summary>The currency the parameters name, US dollars when they name none.</summary>
    public static string GetIsoCurrencyCode(Dictionary<string, string>? parameters) =>
        parameters != null && parameters.TryGetValue(IsoCurrencyCodeParameter, out var code) ? code : DefaultIsoCurrencyCode;

    /// <summary>Reads a text, map or other reference value of the section into the target; false after an Error line.</summary>
    protected bool SetConfigFromContext<T>(ref T? target, string key, ConfigOptions options)
        where T : class
    {
        // For an absent key the target keeps its earlier value, and the answer is true unless the
        // key is Required.
        if (!TryGetContextValue(key, options, out var value, out var answer))
        {
            return answer;
        }

        // A type pattern does not match null, so a present key with a null value goes on to
        // TakeNullOrFail.
        if (value is T typed)
        {
            target = typed;
            return true;
        }

        return TakeNullOrFail(ref target, key, typeof(T), options);
    }

    /// <summary>Reads an enumeration value of the section into the target; false after an Error line.</summary>
    protected bool SetConfigEnumFromContext<T>(ref T? target, string key, ConfigOptions options)
        where T : struct, Enum
    {
        if (!TryGetContextValue(key, options, out var value, out var answer))
        {
            return answer;
        }

        // Matches only a boxed value of exactly this enumeration; a number or a name in text is
        // not converted.
        if (value is T typed)
        {
            target = typed;
            return true;
        }

        if (IsOptionEnabled(options, ConfigOptions.Nullable))
        {
            target = null;
            return true;
        }

        logger.Error(InvalidPropertyTypeMessage, key, typeof(T));
        return false;
    }

    /// <summary>Reads a flag of the section into the target; false after an Error line.</summary>
    protected bool SetConfigBoolFromContext(ref bool? target, string key, ConfigOptions options)
    {
        if (!TryGetContextValue(key, options, out var value, out var answer))
        {
            return answer;
        }

        // Null and any value that is not a bool both become null here, so the text "true" is not
        // read as a flag.
        var flag = value as bool?;
        if (flag.HasValue || IsOptionEnabled(options, ConfigOptions.Nullable))
        {
            target = flag;
            return true;
        }

        logger.Error(InvalidPropertyTypeMessage, key, typeof(bool));
        return false;
    }

    private bool TakeNullOrFail<T>(ref T? target, string key, Type expected, ConfigOptions options)
        where T : class
    {
        // Nullable accepts whatever failed the type match: the target is cleared, which differs
        // from an absent key, where it is left alone.
        if (IsOptionEnabled(options, ConfigOptions.Nullable))
        {
            target = null;
            return true;
        }

        logger.Error(InvalidPropertyTypeMessage, key, expected);
        return false;
    }

    /// <summary>True with the value when the key is present; otherwise false with the reader's answer for an absent key.</summary>
    private bool TryGetContextValue(string key, ConfigOptions options, out object? value, out bool answerWhenAbsent)
    {
        var context = Core.Context.Context.GetInstance();
        // Presence is tested apart from the value, so a null from GetData still counts as found
        // and the reader judges it.
        if (context.ContainsData(AnalyticsServiceConsts.Context.Name, key))
        {
            value = context.GetData(AnalyticsServiceConsts.Context.Name, key);
            answerWhenAbsent = true;
            return true;
        }

        value = null;
        // Only Required turns absence into a failure. For an optional key this method returns
        // false with answer true, so the reader reports success.
        if (IsOptionEnabled(options, ConfigOptions.Required))
        {
            logger.Error(MandatoryPropertyMissingMessage, key);
            answerWhenAbsent = false;
        }
        else
        {
            answerWhenAbsent = true;
        }

        return false;
    }
}
