/*
 * Holds the outcome of one validated credit: the constructor passes slot and surface to
 * CreditEventArgs and keeps the four reward strings unparsed in get-only properties, so they may
 * be null and do not change afterwards.
 */
namespace Kelvane.Ads.Engine;

/// <summary>A credit that validated, with its reward.</summary>
public sealed class CreditSuccessEventArgs : CreditEventArgs
{
    public CreditSuccessEventArgs(string? slotName, string? surfaceName, string? rewardType, string? rewardValue, string? rewardValidity, string? rewardValiditySignature)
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
