namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A custom content outcome of one slot.</summary>
public class CustomContentLoadEventArgsBase : EventArgs
{
    public CustomContentLoadEventArgsBase(string? slotName)
    {
        SlotName = slotName;
    }

    public string? SlotName { get; }
}
