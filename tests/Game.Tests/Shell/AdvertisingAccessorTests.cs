/*
 * Checks how game code reaches the advertising service through the shared service locator. One
 * test runs both states in turn: with nothing registered the accessor raises and a null service
 * can still be persisted, then a registered stub comes back as the same instance. The locator
 * outlives a single test, so it is reset before and after.
 */
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;
using Velmora.Framework.Services.Advertising.GuardZone;
using Velmora.Framework.Services.Advertising.Targeting;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class AdvertisingAccessorTests : IDisposable
{
    public AdvertisingAccessorTests()
    {
        ServiceLocator.ResetForTests();
    }

    public void Dispose() => ServiceLocator.ResetForTests();

    [Fact]
    public void The_accessor_finds_the_service_registered_under_its_registration_type_and_raises_otherwise()
    {
        // Must run before the registration below, because it needs an empty locator.
        Assert.Equal(60400003, Assert.Throws<VxException>(() => GameServices.GetAdvertising()).ErrorCode);
        AdExtensions.PersistAdStatus(null);

        var service = new IdleAdvertising();
        // The key is the interface type, which is what the accessor looks up. The cast makes the
        // pair's value type IService, since KeyValuePair is a struct and has no variance.
        ServiceLocator.Instance.LoadServices(new[] { KeyValuePair.Create(typeof(IAdvertisingService), (IService)service) });

        Assert.Same(service, GameServices.GetAdvertising());
        AdExtensions.PersistAdStatus(GameServices.GetAdvertising());
    }

    /// <summary>An advertising service with no ad engine behind it.</summary>
    private sealed class IdleAdvertising : AbstractService, IAdvertisingService
    {
        /// <summary>
        /// Empty accessors satisfy the interface without a backing delegate, so subscribers are
        /// dropped.
        /// </summary>
        public event EventHandler<SdkInitializedEventArgs>? OnSdkInitialized
        {
            add { }
            remove { }
        }

        public event EventHandler<TrackCallEventArgs>? OnTrackCall
        {
            add { }
            remove { }
        }

        public IAdTypeApiBannerAd? BannerAd => null;

        public IAdTypeApiInterstitialAd? InterstitialAd => null;

        public IAdTypeApiPrestitialAd? PrestitialAd => null;

        public IAdTypeApiRewardedAd? RewardedAd => null;

        public ICustomContentApi? CustomContent => null;

        public ITargetingApi? Targeting => null;

        public bool IsInitialized => false;

        public bool IsDisabled => false;

        public AdSlotPickBehavior PickBehavior => AdSlotPickBehavior.Ordered;

        public bool IsTablet => false;

        public bool IsAdhoc => false;

        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }

        public void Disable()
        {
        }

        public void Enable()
        {
        }

        /// <summary>
        /// Raises instead of returning a dummy zone, so a test that reaches it fails visibly.
        /// </summary>
        public IGuardInitialization CreateGuardInitializationZone(Action<bool>? onContinue) => throw new NotSupportedException();
    }
}
