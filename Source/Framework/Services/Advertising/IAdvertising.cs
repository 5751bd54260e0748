using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;
using Velmora.Framework.Services.Advertising.GuardZone;
using Velmora.Framework.Services.Advertising.Targeting;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The ad facade the game uses: one API per ad type, targeting, the engine's state and guard zones.</summary>
/// <remarks>No member reports a refusal by an error: a refused call logs and answers false or none.</remarks>
public interface IAdvertising
{
    /// <summary>Raised by the engine adapter (the sender) at the end of the engine's initialisation.</summary>
    event EventHandler<SdkInitializedEventArgs>? OnSdkInitialized;

    /// <summary>Raised by the engine adapter (the sender) for each track-call request of the engine.</summary>
    event EventHandler<TrackCallEventArgs>? OnTrackCall;

    IAdTypeApiBannerAd? BannerAd { get; }

    IAdTypeApiInterstitialAd? InterstitialAd { get; }

    IAdTypeApiPrestitialAd? PrestitialAd { get; }

    IAdTypeApiRewardedAd? RewardedAd { get; }

    ICustomContentApi? CustomContent { get; }

    ITargetingApi? Targeting { get; }

    /// <summary>Whether the ad engine has finished initialising.</summary>
    bool IsInitialized { get; }

    /// <summary>Whether ads are switched off by <see cref="Disable"/>.</summary>
    bool IsDisabled { get; }

    /// <summary>The slot pick behaviour of this run, used when a call names none.</summary>
    AdSlotPickBehavior PickBehavior { get; }

    bool IsTablet { get; }

    /// <summary>The ad hoc (test) flag.</summary>
    bool IsAdhoc { get; }

    void Disable();

    void Enable();

    /// <summary>A zone that calls <paramref name="onContinue"/> once the engine is initialised: at once when it is, else with the next report.</summary>
    IGuardInitialization CreateGuardInitializationZone(Action<bool>? onContinue);
}
