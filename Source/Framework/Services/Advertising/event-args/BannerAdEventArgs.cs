/*
 * Fixes the ad type to the banner and passes an optional stage on to the shared base.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A banner outcome.</summary>
public sealed class BannerAdEventArgs : AdEventArgsBase
{
    public BannerAdEventArgs()
        : base(AdType.BannerAd)
    {
    }

    public BannerAdEventArgs(string? stage)
        : base(AdType.BannerAd, stage)
    {
    }
}
