namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A click on custom content that the engine could not handle.</summary>
public sealed class CustomContentFailedHandleClickEventArgs : CustomContentClickEventArgsBase
{
    public CustomContentFailedHandleClickEventArgs(string? errorMessage, string? slotName, string? lineItemId, string? urlString)
        : base(slotName, lineItemId, urlString)
    {
        ErrorMessage = errorMessage;
    }

    public string? ErrorMessage { get; }
}
