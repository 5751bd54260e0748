/*
 * Turns the JSON text of the kinds table into an object graph that has passed its consistency
 * checks. Parse deserializes the text and then runs Validate, which walks pools, kinds and fields
 * in table order and stops at the first broken rule, since Require throws. Malformed JSON is
 * rethrown as KindTableException, the type the rule checks use too. Two dictionaries carry names
 * and types from pool to pool, so a kind shared by several pools can be compared.
 */
using System.Text.Json;

namespace Tumbra.Tools.AccessorGen;

/// <summary>The component kinds of every entity pool, as read from the kinds table.</summary>
public sealed class KindTable
{
    public List<PoolTable> Pools { get; set; } = new();

    /// <summary>
    /// Property names match in any case, so "pools" fills Pools. Comments are skipped, but a
    /// trailing comma is a parse error.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    /// <summary>Parses and checks a table; <see cref="KindTableException"/> when it is malformed or inconsistent.</summary>
    public static KindTable Parse(string json)
    {
        KindTable? table;
        try
        {
            table = JsonSerializer.Deserialize<KindTable>(json, Options);
        }
        catch (JsonException e)
        {
            throw new KindTableException("The kinds table is not valid JSON: " + e.Message);
        }

        // The JSON literal null deserializes to null without an exception; blank text has already
        // failed above as invalid JSON.
        if (table == null)
        {
            throw new KindTableException("The kinds table is empty.");
        }

        table.Validate();
        return table;
    }

    private void Validate()
    {
        // A table of just {} gets here with the default empty list.
        if (Pools.Count == 0)
        {
            throw new KindTableException("The kinds table has no pools.");
        }

        // Keeps the first pool and kind seen for each component type; later pools are compared
        // with that one.
        var typeOwners = new Dictionary<string, (PoolTable Pool, KindRow Kind)>(StringComparer.Ordinal);
        var kindNames = new Dictionary<string, PoolTable>(StringComparer.Ordinal);
        foreach (var pool in Pools)
        {
            Require(Identifier(pool.Marker), "A pool has no valid marker.");
            Require(!string.IsNullOrWhiteSpace(pool.PoolName), "Pool " + pool.Marker + " has no pool name.");
            Require(Identifier(pool.IdsClass) && Identifier(pool.MatcherClass), "Pool " + pool.Marker + " needs an ids class and a matcher class.");
            for (var i = 0; i < pool.Kinds.Count; i++)
            {
                var kind = pool.Kinds[i];
                var where = pool.Marker + " kind " + kind.Kind;
                // Ids must equal list positions: the third kind needs id 2, so inserting a kind
                // means renumbering those after it.
                Require(kind.Id == i, where + " has id " + kind.Id + " but stands at position " + i + "; ids run from 0 in table order.");
                // Identifier runs first so that indexing the first character cannot fail on an
                // empty name.
                Require(Identifier(kind.Kind) && char.IsUpper(kind.Kind[0]), where + ": the kind name must be a PascalCase identifier.");
                Require(Identifier(kind.Type), where + ": the component type must be an identifier.");
                Require(!string.IsNullOrWhiteSpace(kind.Meaning), where + " has no meaning.");
                var fieldNames = new HashSet<string>(StringComparer.Ordinal);
                foreach (var field in kind.Fields)
                {
                    Require(Identifier(field.Name) && char.IsLower(field.Name[0]), where + ": field '" + field.Name + "' must be a camelCase identifier.");
                    Require(!string.IsNullOrWhiteSpace(field.Type), where + ": field '" + field.Name + "' has no type.");
                    Require(fieldNames.Add(field.Name), where + ": field '" + field.Name + "' appears twice.");
                }

                if (kindNames.TryGetValue(kind.Kind, out var otherPool) && otherPool != pool)
                {
                    // One accessor set serves every pool, so a kind name may recur only as the same shared type.
                    var first = otherPool.Kinds.First(k => k.Kind == kind.Kind);
                    Require(first.Type == kind.Type, where + " reuses the kind name of " + otherPool.Marker + " with another component type.");
                }

                kindNames[kind.Kind] = pool;
                if (typeOwners.TryGetValue(kind.Type, out var owner))
                {
                    Require(owner.Pool != pool, where + ": component type " + kind.Type + " appears twice in one pool.");
                    // Equal ids mean a shared component stands at the same position in each pool
                    // that has it.
                    Require(owner.Kind.Kind == kind.Kind && owner.Kind.Id == kind.Id && owner.Kind.Unique == kind.Unique && SameFields(owner.Kind, kind),
                        where + ": component type " + kind.Type + " is shared with " + owner.Pool.Marker + ", so its kind name, id, uniqueness and fields must be the same there.");
                }
                else
                {
                    typeOwners.Add(kind.Type, (pool, kind));
                }
            }
        }
    }

    /// <summary>
    /// The counts are compared first because Zip stops at the shorter list. Field order matters: x,
    /// y differs from y, x.
    /// </summary>
    private static bool SameFields(KindRow a, KindRow b) =>
        a.Fields.Count == b.Fields.Count && a.Fields.Zip(b.Fields).All(p => p.First.Name == p.Second.Name && p.First.Type == p.Second.Type);

    /// <summary>
    /// Dots and angle brackets fail, so a component type cannot be qualified or generic; field
    /// types are only checked for being non-blank.
    /// </summary>
    private static bool Identifier(string? s) =>
        !string.IsNullOrEmpty(s) && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    private static void Require(bool condition, string message)
    {
        if (!condition)
        {
            throw new KindTableException(message);
        }
    }
}
