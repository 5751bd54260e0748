namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A reward credit the engine validated: what the reward is and the signed proof of its validity.</summary>
public sealed class RewardedAdCreditSuccessEventArgs : AdCreditEventArgsBase
{
    public RewardedAdCreditSuccessEventArgs(
        string? slotName, string? surfaceName, string? rewardType, string? rewardValue, string? rewardValidity, string? rewardValiditySignature)
        : base(slotName, surfaceName)
    {
        RewardType = rewardType;
        RewardValue = rewardValue;
        RewardValidity = rewardValidity;
        RewardValiditySignature = rewardValiditySignature;
    }

    public string? RewardType { get; }

    public string? RewardValue { get; }

    public string? RewardValidity { get; }

    public string? RewardValiditySignature { get; }
}
