/*
 * Fixes the ad type to the prestitial and passes an optional stage on to the shared base.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A prestitial ad outcome.</summary>
public sealed class PrestitialAdEventArgs : AdEventArgsBase
{
    public PrestitialAdEventArgs()
        : base(AdType.PrestitialAd)
    {
    }

    public PrestitialAdEventArgs(string? stage)
        : base(AdType.PrestitialAd, stage)
    {
    }
}
