/*
 * Adds the surface name to a failed interstitial load and leaves the ad type, stage and message to
 * the base.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>An interstitial that could not be loaded.</summary>
public sealed class InterstitialAdFailedToLoadEventArgs : AdFailedToLoadEventArgsBase
{
    public InterstitialAdFailedToLoadEventArgs(string? surfaceName)
        : base(AdType.InterstitialAd, null)
    {
        SurfaceName = surfaceName;
    }

    public InterstitialAdFailedToLoadEventArgs(string? surfaceName, string? stage)
        : base(AdType.InterstitialAd, stage, null)
    {
        SurfaceName = surfaceName;
    }

    /// <summary>
    /// The only form that hands on a caller's message; the two shorter ones give the base null
    /// instead.
    /// </summary>
    public InterstitialAdFailedToLoadEventArgs(string? surfaceName, string? stage, string? errorMessage)
        : base(AdType.InterstitialAd, stage, errorMessage)
    {
        SurfaceName = surfaceName;
    }

    public string? SurfaceName { get; }
}
