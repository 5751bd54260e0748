using System.Globalization;
using Tumbra.AttributionSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.Adapters.Tasks;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.User;

namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>The adapter of the install-attribution SDK: starts it with the developer key, ties it to the user id, and forwards the configured events and the revenue.</summary>
/// <remarks>
/// The SDK itself begins when the callback component starts, on the frame after <see cref="Start"/>, so the SDK
/// never runs inside the service's start. Once the service is ready a frame-paced task waits for the SDK's install
/// id and hands it to the studio adapter. Main thread only.
/// </remarks>
public class AppsFlyerAdapter : AbstractAnalyticsAdapter
{
    public const string ImplementationId = "AppsFlyer";

    /// <summary>Name of the kept scene object that carries the callback component.</summary>
    public const string SceneObjectName = "AppsFlyerSceneComponent";

    public const string RevenueEventName = "af_purchase";
    public const string RevenueCurrency = "af_currency";
    public const string RevenueAmount = "af_revenue";
    public const string RevenueQuantity = "af_quantity";

    internal const string ContextMissingMessage = "The context 'AnalyticsService' is not defined. AppsFlyerAdapter will not be initialized.";

    /// <summary>Since when this provider may be locked in; the provider lock compares such dates.</summary>
    public static readonly DateTime EffectivenessDate = new(2021, 8, 1, 0, 0, 0, DateTimeKind.Utc);

    private string? _developerKey;
    private string? _appId;
    private bool? _skipiOSNotificationRegistration = false;
    private Dictionary<string, string>? _customEventTokenMap;
    private SceneObject? _sceneObject;
    private AppsFlyerSceneComponent? _sceneComponent;

    private Action? _onSessionEnding;
    private Action? _onSessionEnded;
    private Action? _onSessionCreated;

    // Kept and never raised: the attribution SDK has no sessions of its own.
    public override event Action? OnSessionEnding
    {
        add => _onSessionEnding += value;
        remove => _onSessionEnding -= value;
    }

    public override event Action? OnSessionEnded
    {
        add => _onSessionEnded += value;
        remove => _onSessionEnded -= value;
    }

    public override event Action? OnSessionCreated
    {
        add => _onSessionCreated += value;
        remove => _onSessionCreated -= value;
    }

    /// <summary>Read from the section; nothing on this platform uses it.</summary>
    internal bool? SkipiOSNotificationRegistration => _skipiOSNotificationRegistration;

    public override void Start()
    {
        ready = SetConfigFromContext();
        if (ready)
        {
            InitializeAppsFlyer();
        }
    }

    public override void OnServiceReady()
    {
        var manager = FrameControlledTaskManager.GlobalInstance;
        manager.Push(new SendAppsFlyerAttributionIdToPalluxTask(), nameof(OnServiceReady));
        manager.Push(new SendPushNotificationTokenToAppsFlyerTask(), nameof(OnServiceReady));
        logger.Debug("STARTED APPSFLYER ADAPTER!");
    }

    public override void TrackEvent(string eventName, Dictionary<string, string>? payload)
    {
        if (_customEventTokenMap == null)
        {
            logger.Debug("CustomEventTokenMap is not defined for this adapter.");
            return;
        }

        if (eventName == null || !_customEventTokenMap.ContainsKey(eventName))
        {
            logger.Debug("Event '" + eventName + "' is not defined for this adapter.");
            return;
        }

        AppsFlyer.sendEvent(eventName, payload);
    }

    public override void TrackRevenue(int amount, Dictionary<string, string>? parameters)
    {
        var ev = BuildRevenueEvent(amount, parameters);
        AppsFlyer.sendEvent(ev.EventName, ev.EventValues);
    }

    public override object? CreateServerRevenueEvent(int amount, Dictionary<string, string>? parameters) => BuildRevenueEvent(amount, parameters);

    public override bool IsFullyiOS14Compliant() => true;

    public override void Enable(bool flag) => logger.Debug("AppsFlyer is fully iOS 14 compliant. So no need for enabling or disabling.");

    public override string GetImplementationId() => ImplementationId;

    public override void AddConfigFromContext(string key, Func<string?> function)
    {
    }

    public override void RemoveConfigFromContext(string key)
    {
    }

    public override void DestroyAnalyticsData()
    {
    }

    private static VxAppsFlyerEvent BuildRevenueEvent(int amount, Dictionary<string, string>? parameters)
    {
        var ev = new VxAppsFlyerEvent { EventName = RevenueEventName };
        ev.EventValues[RevenueCurrency] = GetIsoCurrencyCode(parameters);
        ev.EventValues[RevenueAmount] = (amount / 100f).ToString("0.00", CultureInfo.InvariantCulture);
        ev.EventValues[RevenueQuantity] = "1";
        return ev;
    }

    private bool SetConfigFromContext()
    {
        if (!Core.Context.Context.GetInstance().HasContext(AnalyticsServiceConsts.Context.Name))
        {
            logger.Fatal(ContextMissingMessage);
            return false;
        }

        return SetConfigFromContext(ref _developerKey, AppsFlyerAdapterConsts.KeyAppsFlyerDevKey, ConfigOptions.Required)
               && SetConfigFromContext(ref _appId, AppsFlyerAdapterConsts.KeyAppsFlyerAppId, ConfigOptions.Nullable)
               && SetConfigFromContext(ref _customEventTokenMap, AppsFlyerAdapterConsts.KeyAppsFlyerCustomEventTokenMap, ConfigOptions.Nullable)
               && SetConfigBoolFromContext(ref _skipiOSNotificationRegistration, AppsFlyerAdapterConsts.KeySkipiOSNotificationRegistration, ConfigOptions.Nullable);
    }

    private void InitializeAppsFlyer()
    {
        logger.Debug("STARTING APPSFLYER ADAPTER!");
        VqAnalytics.SetAttributionIdField(AppsFlyerAdapterConsts.AttributionIdField);
        CreateAppsFlyerSceneComponentGO(StartAppsFlyer);
    }

    private void CreateAppsFlyerSceneComponentGO(Action startAction)
    {
        // One holder per run: an adapter made later in the run (the consent listener makes fresh ones) takes it over.
        var existing = _sceneObject is { IsDestroyed: false } ? _sceneObject : SceneObject.FindIncludingInactive(SceneObjectName);
        if (existing != null && existing.GetBehaviour<AppsFlyerSceneComponent>() is { } component)
        {
            if (!ReferenceEquals(existing, _sceneObject))
            {
                _sceneObject = existing;
                _sceneComponent = component;
                AppsFlyerSceneComponent.SetAdapter(this);
            }

            startAction();
            return;
        }

        _sceneObject = new SceneObject(SceneObjectName);
        AppsFlyerSceneComponent.OnInitialize += startAction;
        AppsFlyerSceneComponent.SetAdapter(this);
        _sceneComponent = _sceneObject.AddBehaviour<AppsFlyerSceneComponent>();
    }

    private void StartAppsFlyer()
    {
        logger.Debug("Starting AppsFlyer SDK...");
        try
        {
            AppsFlyer.initSDK(_developerKey, _appId, _sceneComponent);
            AppsFlyer.startSDK();
        }
        catch (Exception e)
        {
            logger.Error("AppsFlyer couldn't be initialized due to an exception.", e);
        }

        var locator = ServiceLocator.Instance;
        var userId = locator.HasService<IUserService>() ? locator.GetService<IUserService>().GetUserId() : null;
        AppsFlyer.setCustomerUserId(userId);
    }
}
