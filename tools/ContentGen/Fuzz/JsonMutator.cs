/*
 * Damages a valid JSON text in a repeatable way. Mutate derives one Random from seed and case
 * number, chooses the kind of damage from the case number and hands that Random on to the helpers.
 * Most helpers parse the text, list its nodes with Collect, pick one and write the tree out again.
 * The sequence of random draws decides the outcome, so adding or moving a draw changes what
 * existing case numbers produce.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;

namespace Tumbra.ContentGen.Fuzz;

/// <summary>Turns one valid JSON file into a broken one in one of the ways a damaged disk, an editor or a bad hand makes them.</summary>
/// <remarks>The same seed and case number give the same mutation, so a failing case can be run again alone.</remarks>
public static class JsonMutator
{
    /// <summary>The kinds of damage, in the order the case numbers walk through them.</summary>
    public static readonly string[] Kinds =
    [
        "cut", "random bytes", "wrong type", "out of range", "not finite", "huge count", "deep nesting",
        "missing field", "byte-order mark", "null",
    ];

    /// <summary>
    /// Raw JSON texts around the limits of the number types: 2147483648 is one past the largest
    /// int, 1e39 fits a double but not a float, and 0.5 is no whole number.
    /// </summary>
    private static readonly string[] BadNumbers =
    [
        "-1", "-2147483648", "2147483647", "2147483648", "99999999999", "1e39", "-1e39", "1e300", "3.4e38", "1e-45", "-0", "0.5",
    ];

    /// <summary>Mutation number <paramref name="index"/> of <paramref name="valid"/>; the kind is <c>Kinds[index % Kinds.Length]</c>.</summary>
    public static byte[] Mutate(string valid, int seed, int index, out string kind)
    {
        // Not HashCode.Combine: it is salted per process, and a case must come out the same in every run.
        var random = new Random(unchecked(seed * 1_000_003 + index));
        // Ten consecutive cases cover the ten kinds once; case 23 gives 23 % 10 = 3, "out of
        // range". The index must not be negative.
        kind = Kinds[index % Kinds.Length];
        switch (kind)
        {
            case "cut":
                // The upper bound is exclusive, so at least the last character is lost, and a draw
                // of 0 leaves an empty text.
                return Encoding.UTF8.GetBytes(valid[..random.Next(valid.Length)]);
            case "random bytes":
                var bytes = Encoding.UTF8.GetBytes(valid);
                // Overwrites one to eight bytes. A position can be hit twice and a new byte can
                // equal the old one, so the text may even come out unchanged.
                for (var i = random.Next(1, 9); i > 0; i--)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }

                return bytes;
            case "byte-order mark":
                return [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(random.Next(2) == 0 ? valid : valid[..random.Next(valid.Length)])];
            case "deep nesting":
                // A depth of 3 would give [[[1]]] or {"a":{"a":{"a":1}}}. The drawn depths, 60 to
                // 2999, start just below the default limit of 64 in System.Text.Json and go far
                // beyond it.
                var depth = random.Next(60, 3000);
                var open = random.Next(2) == 0 ? "[" : "{\"a\":";
                var close = open == "[" ? "]" : "}";
                return Encoding.UTF8.GetBytes(ReplaceRandomNode(valid, random, _ => string.Concat(Enumerable.Repeat(open, depth)) + "1" + string.Concat(Enumerable.Repeat(close, depth))));
            case "not finite":
                // The first three are not JSON at all, the quoted two are strings in place of a
                // number, and 1e999 is well-formed but too large for a double.
                var literal = new[] { "NaN", "Infinity", "-Infinity", "\"NaN\"", "\"Infinity\"", "1e999" }[random.Next(6)];
                return Encoding.UTF8.GetBytes(ReplaceRandomNode(valid, random, node => node is JsonValue ? literal : null, numbersOnly: true));
            case "out of range":
                return Encoding.UTF8.GetBytes(ReplaceRandomNode(valid, random, _ => BadNumbers[random.Next(BadNumbers.Length)], numbersOnly: true));
            case "wrong type":
                return Encoding.UTF8.GetBytes(ReplaceRandomNode(valid, random, node => OtherType(node, random)));
            case "huge count":
                return Encoding.UTF8.GetBytes(Grow(valid, random));
            case "missing field":
                return Encoding.UTF8.GetBytes(RemoveField(valid, random));
            default:
                return Encoding.UTF8.GetBytes(ReplaceRandomNode(valid, random, _ => "null"));
        }
    }

    private static string? OtherType(JsonNode? node, Random random)
    {
        // Each arm offers only texts of another JSON type than the node has. Strings and booleans
        // are matched first, which leaves numbers for the last arm.
        var options = node switch
        {
            JsonObject => new[] { "[]", "\"text\"", "7", "true" },
            JsonArray => new[] { "{}", "\"text\"", "7", "false" },
            JsonValue v when v.TryGetValue<string>(out _) => new[] { "7", "[]", "{}", "true", "-3.5" },
            JsonValue v when v.TryGetValue<bool>(out _) => new[] { "1", "\"True\"", "[]" },
            _ => new[] { "\"12\"", "[]", "{}", "true", "\"\"" },
        };
        return options[random.Next(options.Length)];
    }

    // Replaces one node, picked at random among all (or all numbers), by the raw JSON text the function gives.
    private static string ReplaceRandomNode(string valid, Random random, Func<JsonNode?, string?> replacement, bool numbersOnly = false)
    {
        var root = JsonNode.Parse(valid);
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        if (numbersOnly)
        {
            // A number written as a string does not count here: "12" in quotes gives no double and
            // is removed from the list.
            nodes.RemoveAll(n => n is not JsonValue v || !v.TryGetValue<double>(out _));
        }

        if (nodes.Count == 0 || root == null)
        {
            return valid;
        }

        var target = nodes[random.Next(nodes.Count)];
        var text = replacement(target);
        if (text == null || target.Parent == null)
        {
            return text ?? valid;
        }

        // A marker string stands where the node was, so the raw text can go in unparsed (NaN is no JSON).
        var marker = "\u0001MARK" + random.Next().ToString(CultureInfo.InvariantCulture) + "\u0001";
        ReplaceInParent(target, JsonValue.Create(marker));
        // The quotes are part of the search text, so the raw replacement takes the place of the
        // whole string literal and not just its content.
        return root.ToJsonString().Replace("\"" + JsonEncoded(marker) + "\"", text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The serializer escapes control characters, so the marker has to be searched for in its
    /// escaped form. The slice cuts off the surrounding quotes.
    /// </summary>
    private static string JsonEncoded(string text) => JsonValue.Create(text).ToJsonString()[1..^1];

    private static void ReplaceInParent(JsonNode target, JsonNode replacement)
    {
        switch (target.Parent)
        {
            case JsonObject obj:
                obj[target.GetPropertyName()] = replacement;
                break;
            case JsonArray array:
                array[target.GetElementIndex()] = replacement;
                break;
        }
    }

    private static string Grow(string valid, Random random)
    {
        var root = JsonNode.Parse(valid);
        var arrays = new List<JsonNode>();
        Collect(root, arrays);
        var strings = arrays.Where(n => n is JsonValue v && v.TryGetValue<string>(out _)).ToList();
        arrays.RemoveAll(n => n is not JsonArray { Count: > 0 });
        // With both arrays and strings at hand, two draws in three grow an array. Without strings
        // the condition stops early and makes no draw.
        if (arrays.Count > 0 && (strings.Count == 0 || random.Next(3) > 0))
        {
            var array = (JsonArray)arrays[random.Next(arrays.Count)];
            var copies = random.Next(1000, 30000);
            var first = array[0]?.ToJsonString() ?? "null";
            var marker = "\u0001GROW\u0001";
            // The copies are multiplied as text, not as nodes: with three copies, [a,b] becomes
            // [a,b,marker] and then [a,b,a,a,a].
            array.Add(JsonValue.Create(marker));
            return root!.ToJsonString().Replace("\"" + JsonEncoded(marker) + "\"", string.Join(",", Enumerable.Repeat(first, copies)), StringComparison.Ordinal);
        }

        if (strings.Count > 0)
        {
            ReplaceInParent(strings[random.Next(strings.Count)], JsonValue.Create(new string('x', random.Next(100_000, 2_000_000))));
            return root!.ToJsonString();
        }

        return valid;
    }

    private static string RemoveField(string valid, Random random)
    {
        var root = JsonNode.Parse(valid);
        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        // Only object members are left to choose from, since removal goes by property name; array
        // elements drop out.
        nodes.RemoveAll(n => n.Parent is not JsonObject);
        if (nodes.Count == 0)
        {
            return valid;
        }

        var target = nodes[random.Next(nodes.Count)];
        ((JsonObject)target.Parent!).Remove(target.GetPropertyName());
        return root!.ToJsonString();
    }

    /// <summary>
    /// Lists a parent before its children. The root is left out because it has no parent in which
    /// it could be replaced or removed, and JSON nulls arrive as null references, so they are never
    /// picked.
    /// </summary>
    private static void Collect(JsonNode? node, List<JsonNode> into)
    {
        if (node == null)
        {
            return;
        }

        if (node.Parent != null)
        {
            into.Add(node);
        }

        switch (node)
        {
            case JsonObject obj:
                foreach (var (_, child) in obj.ToList())
                {
                    Collect(child, into);
                }

                break;
            case JsonArray array:
                foreach (var child in array.ToList())
                {
                    Collect(child, into);
                }

                break;
        }
    }
}
