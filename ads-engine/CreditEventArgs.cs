namespace Kelvane.Ads.Engine;

/// <summary>Where a credit's rewarded ad was shown.</summary>
public abstract class CreditEventArgs
{
    protected CreditEventArgs(string? slotName, string? surfaceName)
    {
        SlotName = slotName;
        SurfaceName = surfaceName;
    }

    public string? SlotName { get; }

    public string? SurfaceName { get; }
}
