namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A rewarded ad that could not be loaded.</summary>
/// <remarks>The forms with the credit flag carry no stage; their default message is the stage form with an empty stage.</remarks>
public sealed class RewardedAdFailedToLoadEventArgs : AdFailedToLoadEventArgsBase
{
    public RewardedAdFailedToLoadEventArgs(string? surfaceName)
        : base(AdType.RewardedAd, null)
    {
        SurfaceName = surfaceName;
    }

    public RewardedAdFailedToLoadEventArgs(string? surfaceName, string? stage)
        : base(AdType.RewardedAd, stage, null)
    {
        SurfaceName = surfaceName;
    }

    public RewardedAdFailedToLoadEventArgs(string? surfaceName, string? stage, string? errorMessage)
        : base(AdType.RewardedAd, stage, errorMessage)
    {
        SurfaceName = surfaceName;
    }

    public RewardedAdFailedToLoadEventArgs(string? surfaceName, bool didReceiveCredit, string? impressionId)
        : this(surfaceName, didReceiveCredit, impressionId, null)
    {
    }

    public RewardedAdFailedToLoadEventArgs(string? surfaceName, bool didReceiveCredit, string? impressionId, string? errorMessage)
        : base(AdType.RewardedAd, null, errorMessage)
    {
        SurfaceName = surfaceName;
        DidReceiveCredit = didReceiveCredit;
        ImpressionId = impressionId;
    }

    public string? SurfaceName { get; }

    public bool DidReceiveCredit { get; }

    public string? ImpressionId { get; }
}
