namespace Tumbra.AdSdkStandIn;

/// <summary>One call the simulated SDK was told: the full arguments (kept in memory only) and the form shown to a person.</summary>
public sealed record NativeCallRecord(string ClassName, string Method, IReadOnlyList<object?> Arguments, string Shown);
