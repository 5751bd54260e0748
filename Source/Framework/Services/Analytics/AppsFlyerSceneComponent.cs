using Tumbra.AttributionSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;

/// <summary>
/// Receives the attribution SDK's callbacks on the main thread and hands conversion and app-open data to the
/// analytics service's publish channel, and as events to the recording adapter.
/// </summary>
/// <remarks>
/// The SDK may call from any thread; each callback is posted to the main-thread queue and runs in the next drain,
/// in arrival order. One component per run, on a kept scene object of the attribution adapter; its start is what
/// begins the SDK, through <see cref="OnInitialize"/>.
/// </remarks>
public class AppsFlyerSceneComponent : Behaviour, IAppsFlyerConversionData
{
    public const string EventAppsFlyerConversion = "appsflyer_conversion_event";

    // Spelt as the recording side and the reports already know it.
    public const string EventAppsFlyerAppOpenAttribution = "appsflyer_appopenttribution";

    private static AppsFlyerAdapter? s_adapter;
    private static Action? s_onInitialize;

    private readonly Logger logger = Logger.Factory.Create(typeof(AppsFlyerSceneComponent));

    /// <summary>Runs once, when the component starts, and is then cleared; adding and removing are atomic.</summary>
    public static event Action? OnInitialize
    {
        add => Swap(value, add: true);
        remove => Swap(value, add: false);
    }

    /// <summary>The adapter whose service and implementation id the callbacks use.</summary>
    internal static AppsFlyerAdapter? Adapter => Volatile.Read(ref s_adapter);

    public static void SetAdapter(AppsFlyerAdapter? adapter) => Volatile.Write(ref s_adapter, adapter);

    public void onConversionDataSuccess(string conversionData)
    {
        if (RunOnOwnerThreadIfNeeded(nameof(onConversionDataSuccess), () => onConversionDataSuccess(conversionData)))
        {
            return;
        }

        var step = 0;
        try
        {
            logger.Debug("onConversionDataSuccess " + conversionData);
            step = 1;
            var data = AppsFlyer.CallbackStringToDictionary(conversionData);
            var adapter = Adapter ?? throw new InvalidOperationException("No attribution adapter was handed over.");
            var service = adapter.GetService() ?? throw new InvalidOperationException("The attribution adapter has no analytics service.");
            step = 2;
            service.PublishEvent(new TrackingProviderConversionEvent(adapter.GetImplementationId(), data));
            step = 3;
            logger.Debug("Sending appsflyer_conversion_event");
            step = 4;
            var parameters = ToTextMap(data);
            step = 5;
            service.PublishEvent(new TrackEventRequest(adapter.GetImplementationId(), EventAppsFlyerConversion, parameters, true));
        }
        catch (Exception e)
        {
            EngineLog.Exception(new Exception(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Exception occured during execution in step: {0}", step), e));
        }
    }

    public void onConversionDataFail(string error)
    {
        if (RunOnOwnerThreadIfNeeded(nameof(onConversionDataFail), () => onConversionDataFail(error)))
        {
            return;
        }

        logger.Debug("onConversionDataFail {0}", error);
    }

    public void onAppOpenAttribution(string attributionData)
    {
        if (RunOnOwnerThreadIfNeeded(nameof(onAppOpenAttribution), () => onAppOpenAttribution(attributionData)))
        {
            return;
        }

        logger.Debug("onAppOpenAttribution {0}", attributionData);
        var data = AppsFlyer.CallbackStringToDictionary(attributionData);
        if (data == null)
        {
            logger.Warn("AppOpenAttributionData is null. May be a SDK internal error?");
            return;
        }

        var adapter = Adapter;
        if (adapter == null)
        {
            logger.Error("AppsFlyer Adapter cannot be null at this point. Please contact with the infra team.");
            return;
        }

        var service = adapter.GetService();
        if (service == null)
        {
            logger.Error("Analytics Service that registered to Adapter cannot be null at this point. Please contact with the infra team.");
            return;
        }

        service.PublishEvent(new TrackingProviderAppOpenAttributionEvent(adapter.GetImplementationId(), data));
        service.PublishEvent(new TrackEventRequest(adapter.GetImplementationId(), EventAppsFlyerAppOpenAttribution, ToTextMap(data), false));
    }

    public void onAppOpenAttributionFailure(string error)
    {
        if (RunOnOwnerThreadIfNeeded(nameof(onAppOpenAttributionFailure), () => onAppOpenAttributionFailure(error)))
        {
            return;
        }

        logger.Debug("onAppOpenAttributionFailure {0}", error);
    }

    /// <summary>Forgets the adapter and the start handlers, as a new process (tests).</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        Volatile.Write(ref s_adapter, null);
        Volatile.Write(ref s_onInitialize, null);
    }

    protected override void OnCreate()
    {
        SceneObject.KeepAcrossSceneLoads();

        // Made here, on the main thread, so that a callback from the SDK's thread finds the queue to post to.
        _ = ThreadDispatcher.GlobalInstance;
        logger.Debug("VxAppsFlyerSceneComponent Initialized!");
    }

    protected override void OnStart()
    {
        logger.Debug("VxAppsFlyerSceneComponent STARTED!");

        // Cleared whether or not it ran: a handler added after the start would otherwise wait for a start that never comes.
        var handlers = Interlocked.Exchange(ref s_onInitialize, null);
        handlers?.Invoke();
    }

    // A null value stays null under its key: the record then shows the SDK had the key and no value for it.
    private static Dictionary<string, string>? ToTextMap(Dictionary<string, object?>? data)
    {
        if (data == null)
        {
            return null;
        }

        var map = new Dictionary<string, string>(data.Count, StringComparer.Ordinal);
        foreach (var (key, value) in data)
        {
            map[key] = value == null ? null! : Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)!;
        }

        return map;
    }

    private static void Swap(Action? handler, bool add)
    {
        while (true)
        {
            var current = Volatile.Read(ref s_onInitialize);
            var next = add ? (Action?)Delegate.Combine(current, handler) : (Action?)Delegate.Remove(current, handler);
            if (ReferenceEquals(Interlocked.CompareExchange(ref s_onInitialize, next, current), current))
            {
                return;
            }
        }
    }

    private bool RunOnOwnerThreadIfNeeded(string callbackName, Action callback)
    {
        var dispatcher = ThreadDispatcher.PeekGlobalInstance();
        if (dispatcher == null || dispatcher.IsOnOwnerThread())
        {
            return false;
        }

        logger.Debug("{0} is called on separate thread. Calling on main thread.", callbackName);
        dispatcher.Post(callback);
        return true;
    }
}
