namespace Velmora.Framework.Services.Advertising.AdSlot;

/// <summary>One declared ad slot: the name the native SDK knows it by, an optional group and a weight for weighted picks.</summary>
public readonly record struct AdSlotDefinition(string AdSlot, string? Group, float Weight)
{
    /// <summary>A slot without a group, weight 1.</summary>
    public AdSlotDefinition(string adSlot)
        : this(adSlot, null, 1.0f)
    {
    }

    public static implicit operator AdSlotDefinition(string adSlot) => new(adSlot);

    public static implicit operator AdSlotDefinition((string AdSlot, string? Group) slot) => new(slot.AdSlot, slot.Group, 1.0f);

    public static implicit operator AdSlotDefinition((string AdSlot, float Weight) slot) => new(slot.AdSlot, null, slot.Weight);
}
