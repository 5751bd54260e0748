namespace Velmora.Framework.Services.Advertising;

/// <summary>Facts about pick behaviours.</summary>
public static class AdSlotPickBehaviorExtensions
{
    /// <summary>True for a behaviour that always yields the same slot, which therefore cannot move on to another one.</summary>
    public static bool IsStaticBehavior(this AdSlotPickBehavior behavior) => behavior == AdSlotPickBehavior.AlwaysFirst;
}
