/*
 * Binds the base's show flow to the prestitial API. Two outcomes can end a show, dismissal or
 * failure to display, and either one removes both handlers before onFinalize runs. If no ad is
 * ready, failure is reported without subscribing.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;

namespace Velmora.Framework.Services.Advertising.GuardZone;

/// <summary>The zone for one prestitial show; a prestitial takes no surface name, so the one given is dropped.</summary>
public sealed class GuardFailedToDisplayPrestitialAd : GuardFailedToDisplayAbstract<IAdTypeApiPrestitialAd, PrestitialAdEventArgs, PrestitialAdFailedToDisplayEventArgs>
{
    public GuardFailedToDisplayPrestitialAd(IAdTypeApiPrestitialAd api, Action<bool, PrestitialAdEventArgs?, PrestitialAdFailedToDisplayEventArgs?> onFinalize)
        : base(api, onFinalize)
    {
    }

    protected override bool IsAvailableInternal() => _api.IsAvailable();

    protected override void ShowInternal(string? surfaceName) => _api.Show();

    protected override void PrecacheInternal() => _api.Precache();

    protected override void SubscribeEvents()
    {
        _api.OnDismissed += HandleDismissed;
        _api.OnFailedToDisplay += HandleFailedToDisplay;
    }

    /// <summary>
    /// Keep in step with SubscribeEvents, since a handler that stays attached would report a later
    /// prestitial to this zone's onFinalize.
    /// </summary>
    protected override void UnsubscribeEvents()
    {
        _api.OnDismissed -= HandleDismissed;
        _api.OnFailedToDisplay -= HandleFailedToDisplay;
    }
}
