namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>Moving an ad type's API to another declared slot.</summary>
public interface IAdSlotManageable
{
    /// <summary>Picks the next slot by the behaviour (the service's default when none is given), within the group when one is named.</summary>
    bool NextAdSlot(AdSlotPickBehavior? behavior, string? groupName);

    /// <summary>Makes a declared slot the one every later operation of the type uses.</summary>
    bool SetActiveAdSlot(string? adSlot);
}
