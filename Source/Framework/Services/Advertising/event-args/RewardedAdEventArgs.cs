namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A rewarded ad outcome: the place in the game, and the engine's credit flag and impression id where it reports them.</summary>
public sealed class RewardedAdEventArgs : AdEventArgsBase
{
    public RewardedAdEventArgs(string? surfaceName)
        : base(AdType.RewardedAd)
    {
        SurfaceName = surfaceName;
    }

    public RewardedAdEventArgs(string? surfaceName, string? stage)
        : base(AdType.RewardedAd, stage)
    {
        SurfaceName = surfaceName;
    }

    public RewardedAdEventArgs(string? surfaceName, bool didReceiveCredit, string? impressionId)
        : base(AdType.RewardedAd)
    {
        SurfaceName = surfaceName;
        DidReceiveCredit = didReceiveCredit;
        ImpressionId = impressionId;
    }

    public string? SurfaceName { get; }

    public bool DidReceiveCredit { get; }

    public string? ImpressionId { get; }
}
