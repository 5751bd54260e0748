using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;
using Velmora.Framework.Services.Advertising.GuardZone;
using Velmora.Framework.Services.Advertising.Targeting;

namespace Tumbra.Game.Tests.Shell.Ads;

/// <summary>
/// The advertising service as the shell sees it: an engine that starts when told, and a rewarded API whose video is
/// ready, shown, dismissed (with or without credit) or fails to display when the test says so. It records what it is
/// asked, in order. The guard zones are the service's own.
/// </summary>
internal sealed class AdvertisingDouble : AbstractService, IAdvertisingService
{
    public AdvertisingDouble(bool initialized = true)
    {
        IsInitialized = initialized;
    }

    public event EventHandler<SdkInitializedEventArgs>? OnSdkInitialized;

    public event EventHandler<TrackCallEventArgs>? OnTrackCall
    {
        add { }
        remove { }
    }

    public RewardedDouble Rewarded { get; } = new();

    public IAdTypeApiBannerAd? BannerAd => null;

    public IAdTypeApiInterstitialAd? InterstitialAd => null;

    public IAdTypeApiPrestitialAd? PrestitialAd => null;

    public IAdTypeApiRewardedAd? RewardedAd => Rewarded;

    public ICustomContentApi? CustomContent => null;

    public ITargetingApi? Targeting => null;

    public bool IsInitialized { get; private set; }

    public bool IsDisabled => false;

    public AdSlotPickBehavior PickBehavior => default;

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

    /// <summary>The engine reports the end of its start.</summary>
    public void FinishStart(bool success)
    {
        IsInitialized = success;
        OnSdkInitialized?.Invoke(this, new SdkInitializedEventArgs(success));
    }

    public IGuardInitialization CreateGuardInitializationZone(Action<bool>? onContinue) => new GuardInitialization(this, onContinue);
}

/// <summary>The rewarded API of <see cref="AdvertisingDouble"/>.</summary>
internal sealed class RewardedDouble : IAdTypeApiRewardedAd
{
    /// <summary>What the API was asked, in order: "precache", "show:" + surface, "notify:" + flags + ":" + surface.</summary>
    public List<string> Calls { get; } = new();

    /// <summary>Whether a video is loaded and ready to show.</summary>
    public bool Ready { get; set; }

    /// <summary>The surface of the video on screen, while one is.</summary>
    public string? Showing { get; private set; }

    public bool IsShowing { get; private set; }

    public event EventHandler<RewardedAdCreditSuccessEventArgs>? OnCreditValidationSuccess
    {
        add { }
        remove { }
    }

    public event EventHandler<RewardedAdCreditFailureEventArgs>? OnCreditValidationFailure
    {
        add { }
        remove { }
    }

    public event EventHandler<RewardedAdEventArgs>? OnDisplayed
    {
        add { }
        remove { }
    }

    public event EventHandler<RewardedAdEventArgs>? OnClicked
    {
        add { }
        remove { }
    }

    public event EventHandler<RewardedAdFailedToDisplayEventArgs>? OnFailedToDisplay;

    public event EventHandler<RewardedAdEventArgs>? OnLoaded;

    public event EventHandler<RewardedAdFailedToLoadEventArgs>? OnFailedToLoad
    {
        add { }
        remove { }
    }

    public event EventHandler<RewardedAdEventArgs>? OnDismissed;

    public event EventHandler<RewardedAdFailedMemoryThresholdEventArgs>? OnFailedMemoryThreshold
    {
        add { }
        remove { }
    }

    public AdType Type => AdType.RewardedAd;

    /// <summary>A video finished loading.</summary>
    public void Load()
    {
        Ready = true;
        OnLoaded?.Invoke(this, new RewardedAdEventArgs(null));
    }

    /// <summary>The player closes the video on screen, having watched it to its end or not.</summary>
    public void Dismiss(bool credit)
    {
        var surface = Showing;
        IsShowing = false;
        Showing = null;
        OnDismissed?.Invoke(this, new RewardedAdEventArgs(surface, credit, "impression-1"));
    }

    /// <summary>The video on screen could not be shown.</summary>
    public void FailToDisplay()
    {
        var surface = Showing;
        IsShowing = false;
        Showing = null;
        OnFailedToDisplay?.Invoke(this, new RewardedAdFailedToDisplayEventArgs(surface));
    }

    public void Notify(RewardedAdNotificationType flags, string? surfaceName) => Calls.Add("notify:" + (uint)flags + ":" + (surfaceName ?? "(none)"));

    public void Show(string? surfaceName)
    {
        Calls.Add("show:" + (surfaceName ?? "(none)"));
        Ready = false;
        IsShowing = true;
        Showing = surfaceName;
    }

    public void Show() => Show(null);

    public bool ShowIfAvailableOrPrecache(string? surfaceName)
    {
        if (Ready)
        {
            Show(surfaceName);
            return true;
        }

        Precache();
        return false;
    }

    public bool ShowIfAvailableOrPrecache() => ShowIfAvailableOrPrecache(null);

    public IGuardFailedToDisplay CreateGuardFailedToDisplayZone(Action<bool, RewardedAdEventArgs?, RewardedAdFailedToDisplayEventArgs?> onFinalize) =>
        new GuardFailedToDisplayRewardedAd(this, onFinalize);

    public void Precache() => Calls.Add("precache");

    public bool IsAvailable() => Ready;

    public void Destroy()
    {
    }

    public bool Exists() => Ready;

    public TE Cast<TE>()
        where TE : IAdTypeApi => (TE)(IAdTypeApi)this;

    public bool NextAdSlot(AdSlotPickBehavior? behavior, string? groupName) => true;

    public bool SetActiveAdSlot(string? adSlot) => true;

    public string? GetOfferImageUrl() => null;

    public void GetOfferImageTexture2D(Action<Texture> onSuccess, Action<string> onFail) => onFail("no offer image");

    public void GetOfferImageSprite(Action<Sprite> onSuccess, Action<string> onFail) => onFail("no offer image");
}
