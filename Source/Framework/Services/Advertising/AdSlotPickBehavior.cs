namespace Velmora.Framework.Services.Advertising;

/// <summary>How the next slot of an ad type is chosen among its declarations.</summary>
public enum AdSlotPickBehavior
{
    Randomized = 0,
    Ordered = 1,
    AlwaysFirst = 2,
    Weighted = 3,
}
