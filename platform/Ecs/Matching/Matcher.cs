using System.Text;

namespace Tumbra.Ecs;

/// <summary>
/// The standard matcher: the entity must carry all of the all-of indices, at least one of the any-of indices
/// (when there are any) and none of the none-of indices.
/// </summary>
/// <remarks>
/// Immutable: <see cref="AnyOf(int[])"/> and <see cref="NoneOf(int[])"/> return a new matcher, so cached matchers
/// can be combined freely. Two matchers with the same three index sets are equal whatever their names array,
/// which only serves printing ("AllOf(Template).NoneOf(View)").
/// </remarks>
public sealed class Matcher : IMatcher, IEquatable<Matcher>
{
    private static readonly int[] None = [];
    private readonly int _hash;

    private Matcher(int[] allOf, int[] anyOf, int[] noneOf, string[]? componentNames)
    {
        AllOfIndices = allOf;
        AnyOfIndices = anyOf;
        NoneOfIndices = noneOf;
        Indices = Merge(Merge(allOf, anyOf), noneOf);
        ComponentNames = componentNames;
        _hash = HashCode.Combine(Hash(allOf), Hash(anyOf), Hash(noneOf));
    }

    public int[] AllOfIndices { get; }

    public int[] AnyOfIndices { get; }

    public int[] NoneOfIndices { get; }

    public int[] Indices { get; }

    /// <summary>Kind names by index, used when the matcher is printed; null prints the indices.</summary>
    public string[]? ComponentNames { get; set; }

    /// <summary>Entities that carry every one of the indices.</summary>
    public static Matcher AllOf(params int[] indices) => new(Normalise(indices), None, None, null);

    /// <summary>Entities that carry everything each of the given all-of matchers asks for.</summary>
    public static Matcher AllOf(params IMatcher[] matchers) => new(MergeAllOf(matchers, nameof(AllOf)), None, None, NamesOf(matchers));

    /// <summary>This matcher, further requiring at least one of the indices.</summary>
    public Matcher AnyOf(params int[] indices) => new(AllOfIndices, Merge(AnyOfIndices, Normalise(indices)), NoneOfIndices, ComponentNames);

    /// <summary>This matcher, further requiring at least one of the kinds of the given all-of matchers.</summary>
    public Matcher AnyOf(params IMatcher[] matchers) =>
        new(AllOfIndices, Merge(AnyOfIndices, MergeAllOf(matchers, nameof(AnyOf))), NoneOfIndices, ComponentNames ?? NamesOf(matchers));

    /// <summary>This matcher, further requiring that the entity carries none of the indices.</summary>
    public Matcher NoneOf(params int[] indices) => new(AllOfIndices, AnyOfIndices, Merge(NoneOfIndices, Normalise(indices)), ComponentNames);

    /// <summary>This matcher, further requiring that the entity carries none of the kinds of the given all-of matchers.</summary>
    public Matcher NoneOf(params IMatcher[] matchers) =>
        new(AllOfIndices, AnyOfIndices, Merge(NoneOfIndices, MergeAllOf(matchers, nameof(NoneOf))), ComponentNames ?? NamesOf(matchers));

    public bool Matches(Entity entity) =>
        entity.HasComponents(AllOfIndices)
        && (AnyOfIndices.Length == 0 || entity.HasAnyComponent(AnyOfIndices))
        && (NoneOfIndices.Length == 0 || !entity.HasAnyComponent(NoneOfIndices));

    public bool Equals(Matcher? other) =>
        other != null
        && (ReferenceEquals(this, other)
            || (_hash == other._hash
                && AllOfIndices.AsSpan().SequenceEqual(other.AllOfIndices)
                && AnyOfIndices.AsSpan().SequenceEqual(other.AnyOfIndices)
                && NoneOfIndices.AsSpan().SequenceEqual(other.NoneOfIndices)));

    public override bool Equals(object? obj) => obj is Matcher m && Equals(m);

    public override int GetHashCode() => _hash;

    /// <summary>"AllOf(Template).NoneOf(View)", with names when the matcher has them.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder();
        Append(sb, "AllOf", AllOfIndices);
        Append(sb, "AnyOf", AnyOfIndices);
        Append(sb, "NoneOf", NoneOfIndices);
        return sb.ToString();
    }

    private void Append(StringBuilder sb, string prefix, int[] indices)
    {
        if (indices.Length == 0)
        {
            return;
        }

        if (sb.Length > 0)
        {
            sb.Append('.');
        }

        sb.Append(prefix).Append('(');
        for (var i = 0; i < indices.Length; i++)
        {
            if (i > 0)
            {
                sb.Append(", ");
            }

            sb.Append(PoolMetaData.NameOf(ComponentNames, indices[i]));
        }

        sb.Append(')');
    }

    private static int[] MergeAllOf(IMatcher[] matchers, string operation)
    {
        ArgumentNullException.ThrowIfNull(matchers);
        var result = None;
        foreach (var m in matchers)
        {
            if (m is not Matcher matcher || matcher.AnyOfIndices.Length > 0 || matcher.NoneOfIndices.Length > 0)
            {
                throw new MatcherException(
                    "Cannot use " + m + " in " + operation + "!",
                    "Only all-of matchers can be combined; build any-of and none-of parts from their indices.");
            }

            result = Merge(result, matcher.AllOfIndices);
        }

        return result;
    }

    private static string[]? NamesOf(IMatcher[] matchers)
    {
        foreach (var m in matchers)
        {
            if (m is Matcher { ComponentNames: { } names })
            {
                return names;
            }
        }

        return null;
    }

    private static int[] Normalise(int[] indices)
    {
        ArgumentNullException.ThrowIfNull(indices);
        foreach (var index in indices)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(index, nameof(indices));
        }

        return Merge(None, indices);
    }

    private static int[] Merge(int[] a, int[] b)
    {
        if (b.Length == 0)
        {
            return a;
        }

        var set = new SortedSet<int>(a);
        set.UnionWith(b);
        var result = new int[set.Count];
        set.CopyTo(result);
        return result;
    }

    private static int Hash(int[] indices)
    {
        var h = new HashCode();
        h.Add(indices.Length);
        foreach (var i in indices)
        {
            h.Add(i);
        }

        return h.ToHashCode();
    }
}
