namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>The outcome of a reward-credit validation: which slot and which place in the game it was for.</summary>
public class AdCreditEventArgsBase : EventArgs
{
    public AdCreditEventArgsBase(string? slotName, string? surfaceName)
    {
        SlotName = slotName;
        SurfaceName = surfaceName;
    }

    public string? SlotName { get; }

    public string? SurfaceName { get; }
}
