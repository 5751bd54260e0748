/*
 * Passes a null message to the base, which then writes its default text, with the stage in it when
 * the second constructor is used.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A banner that could not be shown.</summary>
public sealed class BannerAdFailedToDisplayEventArgs : AdFailedToDisplayEventArgsBase
{
    public BannerAdFailedToDisplayEventArgs()
        : base(AdType.BannerAd, null)
    {
    }

    public BannerAdFailedToDisplayEventArgs(string? stage)
        : base(AdType.BannerAd, stage, null)
    {
    }
}
