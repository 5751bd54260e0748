using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Kxt.KxId;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The seam between the advertising service and its engine adapter; no operation reports failure by an error.</summary>
/// <remarks>The one adapter object is seen by each ad type's API through that type's part of the seam.</remarks>
public interface IAdvertisingInternal :
    IDisposable,
    IAdvertisingInternalBannerAd,
    IAdvertisingInternalPrestitialAd,
    IAdvertisingInternalInterstitialAd,
    IAdvertisingInternalRewardedAd,
    IAdvertisingInternalCustomContent,
    Targeting.ITargetingApi
{
    event EventHandler<SdkInitializedEventArgs>? OnSdkInitialized;

    event EventHandler<TrackCallEventArgs>? OnTrackCall;

    bool IsInitialized();

    bool IsDisabled();

    void SetKxIdService(IKxIdService kxIdService);

    void SetComplianceService(IComplianceService complianceService);

    /// <summary>Starts the engine; everything it starts finishes later.</summary>
    void Initialize();

    /// <summary>Whether the configuration holds every mandatory value.</summary>
    bool Validate();

    void Disable();

    void Enable();

    void SetAdSlotManager(IAdSlotManager adSlotManager);
}
