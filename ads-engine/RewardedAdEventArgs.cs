namespace Kelvane.Ads.Engine;

/// <summary>Arguments of a rewarded ad's events; <see cref="DidReceiveCredit"/> is only ever true on a dismissal.</summary>
public class RewardedAdEventArgs : InterstitialAdEventArgs
{
    public RewardedAdEventArgs(string? surfaceName)
        : base(surfaceName)
    {
    }

    public RewardedAdEventArgs(string? surfaceName, string? stage)
        : base(surfaceName, stage)
    {
    }

    public RewardedAdEventArgs(string? surfaceName, bool didReceiveCredit, string? impressionId)
        : base(surfaceName)
    {
        DidReceiveCredit = didReceiveCredit;
        ImpressionId = impressionId;
    }

    public bool DidReceiveCredit { get; }

    public string? ImpressionId { get; }
}
