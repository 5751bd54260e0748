namespace Tumbra.AdSdkStandIn;

/// <summary>What the simulated SDK does for one ad slot; every default is an ad that loads, shows and rewards.</summary>
public sealed class SlotScript
{
    /// <summary>Frames from a precache to its answer.</summary>
    public int LoadFrames { get; set; } = 3;

    /// <summary>The precache answers a load failure.</summary>
    public bool LoadFails { get; set; }

    /// <summary>A show answers a display failure even when an ad is loaded.</summary>
    public bool DisplayFails { get; set; }

    /// <summary>When set, the precache answers a memory-threshold failure at this stage.</summary>
    public string? MemoryThresholdStage { get; set; }

    /// <summary>A rewarded ad run to its end still grants no credit.</summary>
    public bool NoCredit { get; set; }

    /// <summary>After a rewarded ad that granted credit, announce a reward credit for validation.</summary>
    public bool AnnounceCredit { get; set; }

    /// <summary>When set, the credit's validation fails with this code; otherwise it succeeds with a reward.</summary>
    public string? CreditFailureCode { get; set; }

    /// <summary>When set, the branded icon the SDK answers for the slot's loaded interstitial or rewarded ad.</summary>
    public ScriptedBrandedIcon? BrandedIcon { get; set; }

    /// <summary>The items a custom content load of the slot delivers, in order; none unless a test or a scene adds some.</summary>
    public List<ScriptedCustomContent> CustomContentItems { get; } = new();
}
