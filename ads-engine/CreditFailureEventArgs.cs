namespace Kelvane.Ads.Engine;

/// <summary>A credit that failed validation, with the native SDK's code and message.</summary>
public sealed class CreditFailureEventArgs : CreditEventArgs
{
    public CreditFailureEventArgs(string? slotName, string? surfaceName, string? errorCode, string? errorMessage)
        : base(slotName, surfaceName)
    {
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
    }

    public string? ErrorCode { get; }

    public string? ErrorMessage { get; }
}
