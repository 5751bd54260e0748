using Tumbra.Engine;

namespace Tumbra.AdSdkStandIn;

/// <summary>A native object of the simulated SDK: an ad, a loader, or a configuration object, with a hash of its own.</summary>
internal sealed class StandInNativeObject : INativeObjectStandIn, INativeHashed, INativeNamed
{
    public StandInNativeObject(AdSdk sdk, string kind, string nativeClassName, int hash, string? slotName = null, string? surfaceName = null)
    {
        Sdk = sdk;
        Kind = kind;
        NativeClassName = nativeClassName;
        NativeHash = hash;
        SlotName = slotName;
        SurfaceName = surfaceName;
    }

    public AdSdk Sdk { get; }

    /// <summary>"interstitial", "rewarded", "prestitial", "banner", "dap", "loader", or a configuration kind.</summary>
    public string Kind { get; }

    public string NativeClassName { get; }

    public int NativeHash { get; }

    public string? SlotName { get; }

    public string? SurfaceName { get; }

    public bool Loaded { get; set; }

    public bool Destroyed { get; set; }

    public string? ImpressionId { get; set; }

    public bool Available => Loaded && !Destroyed;

    /// <summary>Instance calls of the configuration objects; all are accepted and recorded.</summary>
    public object? Call(string method, IReadOnlyList<NativeArg> args)
    {
        Sdk.Record(NativeClassName, method, args);
        return method == "keyExists" ? Sdk.KeyExists(this, args) : null;
    }

    public override string ToString() => Kind + "#" + NativeHash.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
