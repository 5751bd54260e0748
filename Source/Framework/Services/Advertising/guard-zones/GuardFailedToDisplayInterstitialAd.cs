/*
 * Binds the base's show flow to the interstitial API. The base checks availability, subscribes,
 * then shows; the first of three outcomes to arrive removes all three handlers and calls
 * onFinalize. If no ad is ready, nothing is subscribed and failure is reported at once.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;

namespace Velmora.Framework.Services.Advertising.GuardZone;

/// <summary>The zone for one interstitial show.</summary>
public sealed class GuardFailedToDisplayInterstitialAd : GuardFailedToDisplayAbstract<IAdTypeApiInterstitialAd, InterstitialAdEventArgs, InterstitialAdFailedToDisplayEventArgs>
{
    public GuardFailedToDisplayInterstitialAd(IAdTypeApiInterstitialAd api, Action<bool, InterstitialAdEventArgs?, InterstitialAdFailedToDisplayEventArgs?> onFinalize)
        : base(api, onFinalize)
    {
    }

    protected override bool IsAvailableInternal() => _api.IsAvailable();

    protected override void ShowInternal(string? surfaceName) => _api.Show(surfaceName);

    protected override void PrecacheInternal() => _api.Precache();

    protected override void SubscribeEvents()
    {
        _api.OnDismissed += HandleDismissed;
        _api.OnFailedToDisplay += HandleFailedToDisplay;
        _api.OnFailedMemoryThreshold += HandleFailedMemoryThreshold;
    }

    /// <summary>
    /// Must mirror SubscribeEvents: a handler left behind would call onFinalize again when a later
    /// interstitial raises its event.
    /// </summary>
    protected override void UnsubscribeEvents()
    {
        _api.OnDismissed -= HandleDismissed;
        _api.OnFailedToDisplay -= HandleFailedToDisplay;
        _api.OnFailedMemoryThreshold -= HandleFailedMemoryThreshold;
    }
}
