/*
 * Reports a failed prestitial show through the base, which writes a default text when the message
 * is null.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A prestitial ad that could not be shown.</summary>
public sealed class PrestitialAdFailedToDisplayEventArgs : AdFailedToDisplayEventArgsBase
{
    public PrestitialAdFailedToDisplayEventArgs()
        : base(AdType.PrestitialAd, null)
    {
    }

    public PrestitialAdFailedToDisplayEventArgs(string? stage)
        : base(AdType.PrestitialAd, stage, null)
    {
    }

    /// <summary>
    /// Two strings here mean stage and message, whereas the interstitial form reads them as surface
    /// and stage.
    /// </summary>
    public PrestitialAdFailedToDisplayEventArgs(string? stage, string? errorMessage)
        : base(AdType.PrestitialAd, stage, errorMessage)
    {
    }
}
