namespace Tumbra.AttributionSdk;

/// <summary>One operation the SDK was told, with what it was given in a form safe to show (never the developer key).</summary>
public sealed record AppsFlyerCall(string Operation, string? Detail, IReadOnlyDictionary<string, string>? Values = null)
{
    public override string ToString() => Detail == null ? Operation : Operation + " " + Detail;
}
