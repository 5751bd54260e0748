namespace Velmora.Framework.Services.Advertising.AdSlot;

/// <summary>The declared slots of every ad type with the slot currently in use per type, and the picking among them.</summary>
public interface IAdSlotRepository
{
    /// <summary>Picks a slot of the type (of the group, when one is named) and makes it current; false when none was found.</summary>
    bool Next(AdType adType, AdSlotPickBehavior behavior, string? groupName);

    /// <summary>Picks anew without a group, then gives the current slot's name, or null when none was found.</summary>
    string? Get(AdType adType, AdSlotPickBehavior behavior);

    /// <summary>The current slot's name of the type, or null before the first pick.</summary>
    string? GetCurrent(AdType adType);

    /// <summary>Makes the named slot current when the type declares it; otherwise changes nothing.</summary>
    void SetCurrent(AdType adType, string? adSlot);

    bool ContainsAny(AdType adType);

    int GetCount(AdType adType);

    bool Exists(AdType adType, string? adSlot);

    bool Exists(string? adSlot);

    /// <summary>The first type, in declaration order, that declares the slot; none when no type does.</summary>
    AdType? GetAdType(string? adSlot);
}
