/*
 * Gathers the texts of one track call into an immutable value. The constructor passes each
 * argument through Utils.EmptyStringToNull and the get-only properties hold the results, so a
 * reader has only null to test for when looking for a missing field. ToString joins the fields
 * into one line of text.
 */
using System.Globalization;
using System.Text;

namespace Kelvane.Ads.Engine;

/// <summary>The eight fields of a track call the native SDK asks for; empty texts are kept as none.</summary>
public sealed class TrackContext
{
    public TrackContext(string? counter, string? kingdom, string? phylum, string? clazz, string? family, string? genus, string? value, string? milestone)
    {
        // An argument of "" is stored as null, while " " is stored unchanged.
        Counter = Utils.EmptyStringToNull(counter);
        Kingdom = Utils.EmptyStringToNull(kingdom);
        Phylum = Utils.EmptyStringToNull(phylum);
        Clazz = Utils.EmptyStringToNull(clazz);
        Family = Utils.EmptyStringToNull(family);
        Genus = Utils.EmptyStringToNull(genus);
        Value = Utils.EmptyStringToNull(value);
        Milestone = Utils.EmptyStringToNull(milestone);
    }

    public string? Counter { get; }

    public string? Kingdom { get; }

    public string? Phylum { get; }

    public string? Clazz { get; }

    public string? Family { get; }

    public string? Genus { get; }

    public string? Value { get; }

    public string? Milestone { get; }

    /// <summary>
    /// Null is formatted as empty text, so each label appears even when its field is missing: with
    /// counter "gold" and nothing else, the result starts "counter:gold kingdom: phylum: class:".
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendFormat(CultureInfo.InvariantCulture, "{0}:{1}", "counter", Counter);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}", "kingdom", Kingdom);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}", "phylum", Phylum);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}", "class", Clazz);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}", "family", Family);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}", "genus", Genus);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}", "value", Value);
        text.AppendFormat(CultureInfo.InvariantCulture, " {0}:{1}", "milestone", Milestone);
        return text.ToString();
    }
}
