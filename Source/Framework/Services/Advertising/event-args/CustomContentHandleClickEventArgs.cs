namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A click on custom content that the engine handled.</summary>
public sealed class CustomContentHandleClickEventArgs : CustomContentClickEventArgsBase
{
    public CustomContentHandleClickEventArgs(string? slotName, string? lineItemId, string? urlString)
        : base(slotName, lineItemId, urlString)
    {
    }
}
