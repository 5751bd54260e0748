/*
 * Adds the surface name to a failed interstitial show, whose ad type, stage and message text are
 * settled in the base.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>An interstitial that could not be shown.</summary>
public sealed class InterstitialAdFailedToDisplayEventArgs : AdFailedToDisplayEventArgsBase
{
    /// <summary>
    /// The null is the message, not a stage, so the base falls back to its default text without a
    /// stage.
    /// </summary>
    public InterstitialAdFailedToDisplayEventArgs(string? surfaceName)
        : base(AdType.InterstitialAd, null)
    {
        SurfaceName = surfaceName;
    }

    public InterstitialAdFailedToDisplayEventArgs(string? surfaceName, string? stage)
        : base(AdType.InterstitialAd, stage, null)
    {
        SurfaceName = surfaceName;
    }

    public InterstitialAdFailedToDisplayEventArgs(string? surfaceName, string? stage, string? errorMessage)
        : base(AdType.InterstitialAd, stage, errorMessage)
    {
        SurfaceName = surfaceName;
    }

    public string? SurfaceName { get; }
}
