namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A banner the engine would not show for lack of memory.</summary>
public sealed class BannerAdFailedMemoryThresholdEventArgs : AdFailedMemoryThresholdEventArgsBase
{
    public BannerAdFailedMemoryThresholdEventArgs()
        : base(AdType.BannerAd, null)
    {
    }

    public BannerAdFailedMemoryThresholdEventArgs(string? stage)
        : base(AdType.BannerAd, stage, null)
    {
    }
}
