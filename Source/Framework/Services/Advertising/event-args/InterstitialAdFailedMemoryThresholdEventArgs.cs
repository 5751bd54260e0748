/*
 * Keeps the surface name of an interstitial show that failed on memory, while the ad type, stage
 * and message go to the base.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>An interstitial the engine would not show for lack of memory.</summary>
public sealed class InterstitialAdFailedMemoryThresholdEventArgs : AdFailedMemoryThresholdEventArgsBase
{
    public InterstitialAdFailedMemoryThresholdEventArgs(string? surfaceName)
        : base(AdType.InterstitialAd, null)
    {
        SurfaceName = surfaceName;
    }

    /// <summary>
    /// Two strings mean surface and stage; a message needs the three-string form, and here the base
    /// receives null for it.
    /// </summary>
    public InterstitialAdFailedMemoryThresholdEventArgs(string? surfaceName, string? stage)
        : base(AdType.InterstitialAd, stage, null)
    {
        SurfaceName = surfaceName;
    }

    public InterstitialAdFailedMemoryThresholdEventArgs(string? surfaceName, string? stage, string? errorMessage)
        : base(AdType.InterstitialAd, stage, errorMessage)
    {
        SurfaceName = surfaceName;
    }

    public string? SurfaceName { get; }
}
