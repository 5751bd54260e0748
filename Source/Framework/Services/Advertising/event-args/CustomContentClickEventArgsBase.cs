namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A click on a piece of custom content: its slot, line item and target.</summary>
public class CustomContentClickEventArgsBase : EventArgs
{
    public CustomContentClickEventArgsBase(string? slotName, string? lineItemId, string? urlString)
    {
        SlotName = slotName;
        LineItemId = lineItemId;
        UrlString = urlString;
    }

    public string? SlotName { get; }

    public string? LineItemId { get; }

    public string? UrlString { get; }
}
