namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>An interstitial outcome, with the place in the game that asked for the ad.</summary>
public sealed class InterstitialAdEventArgs : AdEventArgsBase
{
    public InterstitialAdEventArgs(string? surfaceName)
        : base(AdType.InterstitialAd)
    {
        SurfaceName = surfaceName;
    }

    public InterstitialAdEventArgs(string? surfaceName, string? stage)
        : base(AdType.InterstitialAd, stage)
    {
        SurfaceName = surfaceName;
    }

    public string? SurfaceName { get; }
}
