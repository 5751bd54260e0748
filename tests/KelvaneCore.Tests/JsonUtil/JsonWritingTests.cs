/*
 * Fixes the text that Json.Serialize and Json.SerializeHumanReadable give for each kind of value,
 * and what happens when a value fails or nests too deeply. Serialize turns nested values into one
 * compact string, while the readable form breaks objects over tab-indented lines. One test also
 * reads its result back with Json.Deserialize to show that nothing was lost.
 */
using System.Collections;
using Kelvane.Core.JsonUtil;
using Xunit;

namespace Tumbra.KelvaneCore.Tests.JsonUtil;

public sealed class JsonWritingTests
{
    private enum Colour
    {
        Teal,
    }

    /// <summary>
    /// Characters outside ASCII are escaped with lower-case hex, so an emoji becomes its two
    /// surrogates, d83d and de00. A decimal keeps its scale, 1.50, while 0.1 + 0.2 is rounded to
    /// 0.3. An enum is written by name as a string.
    /// </summary>
    public static TheoryData<object?, string> Values => new()
    {
        { null, "null" },
        { "a\tb", "\"a\\tb\"" },
        { "\u00e9", "\"\\u00e9\"" },
        { "\u007f", "\"\\u007f\"" },
        { "a/b", "\"a/b\"" },
        { "\"\\\b\f\n\r\u0001", "\"\\\"\\\\\\b\\f\\n\\r\\u0001\"" },
        { "\U0001F600", "\"\\ud83d\\ude00\"" },
        { 0.1 + 0.2, "0.3" },
        { 1e15, "1E+15" },
        { 0.00001, "1E-05" },
        { 0.0001, "0.0001" },
        { 1e7f, "1E+07" },
        { 0.1f, "0.1" },
        { 1.50m, "1.50" },
        { double.NaN, "NaN" },
        { double.PositiveInfinity, "Infinity" },
        { double.NegativeInfinity, "-Infinity" },
        { float.NaN, "NaN" },
        { (byte)7, "7" },
        { -12L, "-12" },
        { ulong.MaxValue, "18446744073709551615" },
        { 'x', "\"x\"" },
        { Colour.Teal, "\"Teal\"" },
        { true, "true" },
        { new List<object?> { 1, null, "s" }, "[1,null,\"s\"]" },
        { new int[0], "[]" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Values_are_written_compactly_by_kind(object? value, string expected)
    {
        Assert.Equal(expected, Json.Serialize(value));
    }

    [Fact]
    public void Dictionaries_of_any_kind_keep_their_order_and_write_keys_as_text()
    {
        var map = new Dictionary<string, object?> { ["d"] = 0.1, ["f"] = 0.1f, ["n"] = null };
        Assert.Equal("{\"d\":0.1,\"f\":0.1,\"n\":null}", Json.Serialize(map));

        // Inserted as 2 then 1, but a SortedDictionary enumerates by key, so 1 comes first. Number
        // keys are quoted, as JSON allows only string keys.
        var byNumber = new SortedDictionary<int, string> { [2] = "b", [1] = "a" };
        Assert.Equal("{\"1\":\"a\",\"2\":\"b\"}", Json.Serialize(byNumber));

        IReadOnlyDictionary<string, int> readOnly = new System.Collections.ObjectModel.ReadOnlyDictionary<string, int>(new Dictionary<string, int> { ["x"] = 1 });
        Assert.Equal("{\"x\":1}", Json.Serialize(readOnly));
    }

    [Fact]
    public void Other_kinds_are_quoted_text_and_a_json_text_form_reads_back()
    {
        var id = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");
        Assert.Equal("\"0f8fad5b-d9cb-469f-a165-70867728950e\"", Json.Serialize(id));
        // The date is written month first, as the invariant culture has it, not in ISO 8601 form.
        Assert.Equal("\"12/27/2026 19:30:00\"", Json.Serialize(new DateTime(2026, 12, 27, 19, 30, 0)));

        // The text from ToJsonText is stored as a string, with its quotes escaped, not as a nested
        // object. Getting at revenue therefore takes two Deserialize calls, one for the outer text
        // and one for the string inside.
        var stored = Json.Serialize(new Dictionary<string, object?> { ["imp-1"] = new Revenue() });
        Assert.Equal("{\"imp-1\":\"{\\\"revenue\\\":0.25,\\\"currencyType\\\":\\\"USD\\\"}\"}", stored);
        var inner = Assert.IsType<string>(Assert.IsType<Dictionary<string, object?>>(Json.Deserialize(stored))["imp-1"]);
        Assert.Equal(0.25, Assert.IsType<Dictionary<string, object?>>(Json.Deserialize(inner))["revenue"]);
    }

    [Fact]
    public void The_human_readable_form_breaks_objects_into_tab_indented_lines()
    {
        Assert.Equal("{\n\n}", Json.SerializeHumanReadable(new Dictionary<string, object?>()));
        Assert.Equal("[1,2,3]", Json.SerializeHumanReadable(new List<object?> { 1, 2, 3 }));

        var example = new Dictionary<string, object?>
        {
            ["a"] = new List<object?> { 1, new Dictionary<string, object?> { ["b"] = true } },
        };
        // Tabs follow object depth alone: the list stays on one line and adds no level, so b has
        // two tabs for its two objects.
        Assert.Equal("{\n\t\"a\" : [1,{\n\t\t\"b\" : true\n\t}]\n}", Json.SerializeHumanReadable(example));
        Assert.Equal(5, Json.SerializeHumanReadable(example).Split('\n').Length);

        Assert.Equal(Json.SerializeHumanReadable(example), new JsonToStringWrapper(example).ToString());
    }

    [Fact]
    public void A_sequence_that_throws_is_closed_where_it_failed_and_the_document_goes_on()
    {
        var console = Console.Out;
        using var captured = new StringWriter();
        // Console.Out belongs to the whole process, so the finally block puts the old writer back
        // even if Serialize throws.
        Console.SetOut(captured);
        string written;
        try
        {
            written = Json.Serialize(new Dictionary<string, object?> { ["list"] = new Failing(), ["after"] = 1 });
        }
        finally
        {
            Console.SetOut(console);
        }

        Assert.Equal("{\"list\":[1,2],\"after\":1}", written);
        var lines = captured.ToString().Split(Environment.NewLine);
        Assert.StartsWith("KxJson SerializeArray threw an exception: System.InvalidOperationException: third", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, line => line.Contains(nameof(Failing), StringComparison.Ordinal));
    }

    [Fact]
    public void A_value_nested_past_the_limit_or_refering_to_itself_raises_a_clear_error()
    {
        var cyclic = new List<object?>();
        cyclic.Add(cyclic);
        Assert.Contains("512", Assert.Throws<InvalidOperationException>(() => Json.Serialize(cyclic)).Message, StringComparison.Ordinal);

        // Wraps the 1 in exactly MaxDepth lists, from the inside out. That many pass, as the
        // number itself is no level; one more list throws.
        object? deep = 1;
        for (var i = 0; i < Json.MaxDepth; i++)
        {
            deep = new List<object?> { deep };
        }

        Assert.Equal(new string('[', Json.MaxDepth) + "1" + new string(']', Json.MaxDepth), Json.Serialize(deep));
        Assert.Throws<InvalidOperationException>(() => Json.Serialize(new List<object?> { deep }));
    }

    private sealed class Revenue : IJsonTextForm
    {
        public string ToJsonText() => Json.Serialize(new Dictionary<string, object?> { ["revenue"] = 0.25, ["currencyType"] = "USD" });
    }

    /// <summary>
    /// An iterator runs as it is read, so 1 and 2 are already written when the third step throws,
    /// and the list closes as [1,2].
    /// </summary>
    private sealed class Failing : IEnumerable
    {
        public IEnumerator GetEnumerator()
        {
            yield return 1;
            yield return 2;
            throw new InvalidOperationException("third");
        }
    }
}
