/*
 * Adds the error code and message to the slot and surface kept by the base; both are stored as
 * given, so either may be null.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A reward credit the engine could not validate.</summary>
public sealed class RewardedAdCreditFailureEventArgs : AdCreditEventArgsBase
{
    public RewardedAdCreditFailureEventArgs(string? slotName, string? surfaceName, string? errorCode, string? errorMessage)
        : base(slotName, surfaceName)
    {
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
    }

    public string? ErrorCode { get; }

    public string? ErrorMessage { get; }
}
