using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Advertising.AdTypes;
using Velmora.Framework.Services.Advertising.GuardZone;
using Velmora.Framework.Services.Advertising.Targeting;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Kxt.KxId;
using ContextStore = Velmora.Framework.Core.Context.Context;
using Logger = Velmora.Framework.Logging.Logger;

namespace Velmora.Framework.Services.Advertising;

/// <summary>
/// The framework service through which the game reaches ads: it reads "AdsContext", builds the slot manager, makes
/// one API object per ad type over the engine adapter and forwards its life cycle to that adapter.
/// </summary>
/// <remarks>
/// Main thread only. The service decides nothing about when to show an ad; it has no timer, thread or pacing.
/// The configuration is judged once per run, so later changes to the context store do not revive an idle service.
/// </remarks>
public class AdvertisingService : AbstractService, IAdvertisingService
{
    private readonly Logger _logger;

    [ServiceDependency(typeof(IKxIdService))]
    private IKxIdService? _kxidService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(IComplianceService))]
    private IComplianceService? _complianceService = null; // set by the service locator before Awake

    private readonly IAdvertisingInternal _advertisingInternal;
    private bool _IsAdhoc;
    private readonly bool _isTablet;
    private IAdSlotManager? _adSlotManager;
    private AdSlotPickBehavior _adSlotPickBehavior = AdSlotPickBehavior.Ordered;
    private bool? _internalAdapterValidationCache;

    public AdvertisingService()
        : base(null, null)
    {
        _logger = Logger.Factory.Create(typeof(AdvertisingService));

        // The adapter reads the device rule in its own constructor.
        _isTablet = DeviceInfo.IsTablet();
        _advertisingInternal = InternalFactory.Create(this);
    }

    public event EventHandler<SdkInitializedEventArgs>? OnSdkInitialized
    {
        add => _advertisingInternal.OnSdkInitialized += value;
        remove => _advertisingInternal.OnSdkInitialized -= value;
    }

    public event EventHandler<TrackCallEventArgs>? OnTrackCall
    {
        add => _advertisingInternal.OnTrackCall += value;
        remove => _advertisingInternal.OnTrackCall -= value;
    }

    public IAdTypeApiBannerAd? BannerAd { get; private set; }

    public IAdTypeApiInterstitialAd? InterstitialAd { get; private set; }

    public IAdTypeApiPrestitialAd? PrestitialAd { get; private set; }

    public IAdTypeApiRewardedAd? RewardedAd { get; private set; }

    public ICustomContentApi? CustomContent { get; private set; }

    public ITargetingApi? Targeting { get; private set; }

    public bool IsInitialized => _advertisingInternal.IsInitialized();

    public bool IsDisabled => _advertisingInternal.IsDisabled();

    public AdSlotPickBehavior PickBehavior => _adSlotPickBehavior;

    public bool IsTablet => _isTablet;

    public bool IsAdhoc => _IsAdhoc;

    /// <summary>Nothing in the program sets the ad hoc flag; tests reach the test slot road through this.</summary>
    internal void SetAdhocForTests(bool value) => _IsAdhoc = value;

    /// <summary>The adapter, for tests that drive the engine's reports.</summary>
    internal IAdvertisingInternal AdapterForTests => _advertisingInternal;

    public void Awake()
    {
        var context = ContextStore.GetInstance();
        if (_IsAdhoc)
        {
            AdTestContextInitializer.Initialize(context);
        }

        if (!context.HasContext(AdsConsts.Context.Name))
        {
            throw new Exception("AdsContext context has not been declared before the initialization of this Service. Please fix this first.");
        }

        var fetcher = AdsContext.Fetcher.Create(context);
        _adSlotPickBehavior = fetcher.GetAdSlotPickBehavior() ?? AdSlotPickBehavior.Ordered;

        var adSlots = fetcher.GetAdSlots();
        var testAdSlots = fetcher.GetTestAdSlots();
        var manager = new AdSlotManager(adSlots, testAdSlots);
        LogIntegrity(manager.Repository, testMode: false);
        if (_IsAdhoc)
        {
            LogIntegrity(manager.TestRepository, testMode: true);
        }

        _adSlotManager = manager;
        _advertisingInternal.SetAdSlotManager(manager);

        BannerAd = new AdTypeApiBannerAd(this, _advertisingInternal, manager);
        InterstitialAd = new AdTypeApiInterstitialAd(this, _advertisingInternal, manager);
        PrestitialAd = new AdTypeApiPrestitialAd(this, _advertisingInternal, manager);
        RewardedAd = new AdTypeApiRewardedAd(this, _advertisingInternal, manager);

        CustomContent = new CustomContentApi(this, _advertisingInternal, manager);
        Targeting = new TargetingApi(this, _advertisingInternal);
    }

    public void Start()
    {
        if (!IsInternalAdapterValidated())
        {
            return;
        }

        if (_kxidService == null)
        {
            throw new InvalidOperationException("KXIDService is not loaded before the AdvertisingService. Cannot continue.");
        }

        _advertisingInternal.SetKxIdService(_kxidService);
        _advertisingInternal.SetComplianceService(_complianceService!);
        _advertisingInternal.Initialize();
        _advertisingInternal.SubscribeBannerAdEvents();
        _advertisingInternal.SubscribePrestitialAdEvents();
        _advertisingInternal.SubscribeInterstitialAdEvents();
        _advertisingInternal.SubscribeRewardedAdEvents();
        _advertisingInternal.SubscribeCustomContentEvents();
    }

    public void Destroy()
    {
        if (!IsInternalAdapterValidated())
        {
            // An idle service never started or subscribed its adapter, but the adapter is still let go of properly:
            // left undisposed it reports itself as leaking whenever the collector happens to reclaim it.
            _advertisingInternal.Dispose();
            return;
        }

        _advertisingInternal.UnsubscribeBannerAdEvents();
        _advertisingInternal.UnsubscribePrestitialAdEvents();
        _advertisingInternal.UnsubscribeInterstitialAdEvents();
        _advertisingInternal.UnsubscribeRewardedAdEvents();
        _advertisingInternal.UnsubscribeCustomContentEvents();
        _advertisingInternal.Dispose();
        BannerAd = null;
        InterstitialAd = null;
        PrestitialAd = null;
        RewardedAd = null;
    }

    /// <summary>The adapter's judgement of the configuration, asked once and kept for the rest of the run.</summary>
    public bool IsInternalAdapterValidated()
    {
        _internalAdapterValidationCache ??= _advertisingInternal.Validate();
        return _internalAdapterValidationCache.Value;
    }

    public void Disable() => _advertisingInternal.Disable();

    public void Enable() => _advertisingInternal.Enable();

    public IGuardInitialization CreateGuardInitializationZone(Action<bool>? onContinue) => new GuardInitialization(this, onContinue);

    private void LogIntegrity(IAdSlotRepository repository, bool testMode)
    {
        var mode = testMode ? "True" : "False";
        foreach (var adType in Enum.GetValues<AdType>())
        {
            var count = repository.GetCount(adType);
            if (count > 0)
            {
                _logger.Debug("'{0}' context has {1} AdSlot declared for AdType '{2}'. (TestMode={3})",
                    AdsConsts.Context.Name, count, adType.ToString(), mode);
            }
            else
            {
                _logger.Warn("'{0}' context has no AdSlots for AdType '{1}'. (TestMode={2})", AdsConsts.Context.Name, adType.ToString(), mode);
            }
        }
    }
}
