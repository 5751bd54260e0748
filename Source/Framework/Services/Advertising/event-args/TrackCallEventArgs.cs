/*
 * Carries one track-call request as eight read-only strings, stored without checks or defaults, so
 * each may be null.
 */
namespace Velmora.Framework.Services.Advertising.AdEventArgs;

/// <summary>A track-call request of the ad engine, its eight parts field for field.</summary>
public sealed class TrackCallEventArgs : EventArgs
{
    /// <summary>
    /// All eight parameters share one type, so two swapped arguments still compile and only show up
    /// as wrong data; keep callers in this order.
    /// </summary>
    public TrackCallEventArgs(
        string? counter, string? kingdom, string? phylum, string? clazz, string? family, string? genus, string? value, string? milestone)
    {
        Counter = counter;
        Kingdom = kingdom;
        Phylum = phylum;
        Clazz = clazz;
        Family = family;
        Genus = genus;
        Value = value;
        Milestone = milestone;
    }

    public string? Counter { get; }

    public string? Kingdom { get; }

    public string? Phylum { get; }

    public string? Clazz { get; }

    public string? Family { get; }

    public string? Genus { get; }

    public string? Value { get; }

    public string? Milestone { get; }
}
