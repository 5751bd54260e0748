/*
 * Reports a failed prestitial load, with the ad type fixed and the stage and message held by the
 * base.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A prestitial ad that could not be loaded.</summary>
public sealed class PrestitialAdFailedToLoadEventArgs : AdFailedToLoadEventArgsBase
{
    public PrestitialAdFailedToLoadEventArgs()
        : base(AdType.PrestitialAd, null)
    {
    }

    public PrestitialAdFailedToLoadEventArgs(string? stage)
        : base(AdType.PrestitialAd, stage, null)
    {
    }

    /// <summary>
    /// The first string is the stage; a caller with only a message must pass null before it.
    /// </summary>
    public PrestitialAdFailedToLoadEventArgs(string? stage, string? errorMessage)
        : base(AdType.PrestitialAd, stage, errorMessage)
    {
    }
}
