using Velmora.Framework.Services.Advertising.AdSlot;

namespace Velmora.Framework.Services.Advertising;

public static partial class AdsContext
{
    /// <summary>One stored slot: its declaration and the ad type it serves. The slot keys hold lists of these in append order.</summary>
    public sealed record AdSlotStore(AdSlotDefinition AdSlotDefinition, AdType AdType);
}
