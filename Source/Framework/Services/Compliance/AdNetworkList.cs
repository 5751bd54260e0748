using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The ad networks a GDPR consent covers, as the "NetworkList" resource lists them.</summary>
/// <remarks>Only the build's own list decides whether a consent must be asked again; the partner lists ride along.</remarks>
public sealed class AdNetworkList
{
    private static readonly string[] PartnerNetworks = ["Tessar Exchange", "Orvane Media"];
    private static readonly string[] LegacyPartnerNetworks = ["Orvane Mediation"];

    public AdNetworkList()
    {
        partnerNetworkList = new List<string>(PartnerNetworks);
        mopubPartnerNetworkList = new List<string>(LegacyPartnerNetworks);
    }

    [JsonPropertyName("localNetworkList")]
    public List<string>? localNetworkList = new();

    [JsonPropertyName("partnerNetworkList")]
    public List<string>? partnerNetworkList;

    [JsonPropertyName("mopubPartnerNetworkList")]
    public List<string>? mopubPartnerNetworkList;

    /// <summary>The same networks in any order: equal counts, and each of ours in the other's list.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not AdNetworkList other)
        {
            return false;
        }

        var mine = localNetworkList ?? new List<string>();
        var theirs = other.localNetworkList ?? new List<string>();
        return mine.Count == theirs.Count && mine.All(theirs.Contains);
    }

    // Equal lists may differ in order, so only the count can be hashed.
    public override int GetHashCode() => localNetworkList?.Count ?? 0;
}
