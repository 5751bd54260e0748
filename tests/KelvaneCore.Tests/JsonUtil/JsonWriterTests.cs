/*
 * Pins down the text that JsonWriter and JsonFragment produce and what they refuse. The writer
 * tests take a fresh writer and in-memory sink from the Writer helper, drive the writer call by
 * call and compare the whole text, so separators, breaks and tabs count as much as values. A bad
 * order of calls must raise InvalidOperationException, malformed text ArgumentException, and a
 * null sink, key or serialized text ArgumentNullException.
 */
using System.Text;
using Kelvane.Core.JsonUtil;
using Tumbra.KelvaneCore.Tests.KxLogger;
using Xunit;

namespace Tumbra.KelvaneCore.Tests.JsonUtil;

public sealed class JsonWriterTests : LoggerState
{
    [Fact]
    public void A_compact_object_has_no_spaces()
    {
        var (writer, text) = Writer(pretty: false);

        writer.ObjectBegin();
        writer.Put("a", 1);
        writer.PutNull("b");
        writer.ObjectEnd();

        Assert.Equal("{\"a\":1,\"b\":null}", text.ToString());
    }

    [Fact]
    public void An_indented_array_puts_each_element_on_its_own_line()
    {
        var (writer, text) = Writer(pretty: true);

        writer.ArrayBegin();
        writer.Write(1);
        writer.Write(2);
        writer.ArrayEnd();
        // A second top-level value is set off by a comma and a break. An empty array still gets
        // its opening break and a tab for the element that never comes.
        writer.ArrayBegin();
        writer.ArrayEnd();

        Assert.Equal("[\n\t1,\n\t2\n],\n[\n\t\n]", text.ToString());
    }

    [Fact]
    public void Nested_groups_indent_by_depth()
    {
        var (writer, text) = Writer(pretty: true);

        writer.ObjectBegin();
        writer.ObjectKey("list");
        // The 2 leaves no trace in the text. Elements sit at depth 2 and get two tabs; ArrayEnd
        // drops to depth 1, where the closing bracket and the next key stand.
        writer.ArrayBegin(2);
        writer.Write(true);
        writer.Write("x");
        writer.ArrayEnd();
        writer.Put("n", 2L);
        writer.ObjectEnd();

        Assert.Equal("{\n\t\"list\":[\n\t\ttrue,\n\t\t\"x\"\n\t],\n\t\"n\":2\n}", text.ToString());
    }

    /// <summary>
    /// As a double, 0.1 + 0.2 is slightly more than 0.3, so the output is rounded, not round-trip
    /// exact. The rows fit 15 significant digits for double and 7 for float: 1e14 is spelled out,
    /// while 1e15 and 1e7f switch to an exponent.
    /// </summary>
    public static TheoryData<Action<JsonWriter>, string> Numbers => new()
    {
        { w => w.Write(0.1 + 0.2), "0.3" },
        { w => w.Write(1e15), "1E+15" },
        { w => w.Write(1e14), "100000000000000" },
        { w => w.Write(0.00001), "1E-05" },
        { w => w.Write(0.0001), "0.0001" },
        { w => w.Write(1e7f), "1E+07" },
        { w => w.Write(0.1f), "0.1" },
        { w => w.Write(double.NaN), "NaN" },
        { w => w.Write(double.PositiveInfinity), "Infinity" },
        { w => w.Write(float.NegativeInfinity), "-Infinity" },
        { w => w.Write(-12), "-12" },
        { w => w.Write(long.MinValue), "-9223372036854775808" },
        { w => w.Write((string?)null), "null" },
        { w => w.Write(false), "false" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Scalars_are_written_in_the_invariant_culture(Action<JsonWriter> write, string expected)
    {
        var (writer, text) = Writer(pretty: false);

        write(writer);

        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Strings_escape_control_characters_and_keep_other_letters()
    {
        var (writer, text) = Writer(pretty: false);

        writer.Write("\t\u00e9\u007f");
        // Code points 1 and 85 hex are control characters and become escapes. A0 lies just past
        // the control range, which ends at 9F, so it stays as it is, like the slash and the
        // surrogate pair.
        writer.Write("\"\\\b\f\n\r\u0001\u0085\u00a0/\U0001F600");

        Assert.Equal("\"\\t\u00e9\\u007F\",\"\\\"\\\\\\b\\f\\n\\r\\u0001\\u0085\u00a0/\U0001F600\"", text.ToString());
    }

    /// <summary>
    /// The last call of each row is the illegal one. In the second row key a is used up by the
    /// inner object, which needs a key of its own before a value.
    /// </summary>
    public static TheoryData<Action<JsonWriter>, string> Misuse => new()
    {
        { w => { w.ObjectBegin(); w.Write(1); }, "Attempted to write a value when an object key was expected." },
        { w => { w.ObjectBegin(); w.ObjectKey("a"); w.ObjectBegin(); w.Write(1); }, "Attempted to write a value when an object key was expected." },
        { w => { w.ObjectBegin(); w.ArrayEnd(); }, "Attempted to end an array while inside an object." },
        { w => w.ArrayEnd(), "Attempted to end an array while not in an array." },
        { w => { w.ArrayBegin(); w.ObjectEnd(); }, "Attempted to end an object while inside an array." },
        { w => w.ObjectEnd(), "Attempted to end an object while not in an object." },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Sequences_that_would_be_malformed_are_refused(Action<JsonWriter> misuse, string message)
    {
        var (writer, _) = Writer(pretty: false);

        var error = Assert.Throws<InvalidOperationException>(() => misuse(writer));

        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Serialized_text_is_reindented_to_the_writers_layout()
    {
        var (writer, text) = Writer(pretty: true);

        // Only whitespace changes. The number keeps its spelling 2.5e-3, where Write with the same
        // value would give 0.0025.
        writer.WriteSerialized("{\"a\": [1, 2.5e-3, true]}");

        Assert.Equal("{\n\t\"a\":[\n\t\t1,\n\t\t2.5e-3,\n\t\ttrue\n\t]\n}", text.ToString());
    }

    public static TheoryData<string, string> Accepted => new()
    {
        { "\"a\\\\\"", "\"a\\\\\"" },
        { " \"\\\"\\/\\b\\f\\n\\r\\t\\u00eF\" ", "\"\\\"\\/\\b\\f\\n\\r\\t\\u00eF\"" },
        { "[ -1.5E+3 , 0e-0 ]", "[-1.5E+3,0e-0]" },
        { "{ }", "{}" },
        { "[null,false]", "[null,false]" },
        { "\"\u00e9\u0100\"", "\"\u00e9\u0100\"" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Well_formed_serialized_text_is_copied_without_its_whitespace(string json, string expected)
    {
        var (writer, text) = Writer(pretty: false);

        writer.WriteSerialized(json);

        Assert.Equal(expected, text.ToString());
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "1-2", "Serialized json string has - not at beginning or immediately after exponent at index 1.  String: 1-2" },
        { "1.2.3", "Serialized json string has an unexpected decimal at index 3.  String: 1.2.3" },
        { "1e2.5", "Serialized json string has an unexpected decimal at index 3.  String: 1e2.5" },
        { "1e2E3", "Serialized JSON string has a number with multiple exponents at index 3.  String: 1e2E3" },
        { "12x", "Unexpected character x in serialized JSON string at index 2.  String: 12x" },
        { "\"a\\q\"", "Unexpected escape sequence \\q in JSON string at index 2.  String: \"a\\q\"" },
        { "\"\\u12G4\"", "Unexpected character G where hex digit expected in serialized JSON string at index 5.  String: \"\\u12G4\"" },
        { "\"\\u12", "Unexpected end of string where hex digit is expected in serialized JSON string at index 1.  String: \"\\u12" },
        { "\"\\u1234", "Unexpected end of string where hex digit is expected in serialized JSON string at index 1.  String: \"\\u1234" },
        { "\"a\u0001\"", "Unescaped control character 1 found in JSON string at index 2.  String: \"a\u0001\"" },
        { "1 \"a\"", "Unexpected string start in serialized json string at index 2.  String: 1 \"a\"" },
        { ",1", "Unexpected comma in serialized JSON string at index 0.  String: ,1" },
        { "true 1", "Unexpected number start 1 in serialized json string at index 5.  String: true 1" },
        { "[\"a\":1]", "Unexpected colon not after a string terminator for an object key at index 4.  String: [\"a\":1]" },
        { "1 [", "Unexpected array start in serialized JSON string at index 2.  String: 1 [" },
        { "[1,]", "Serialized JSON string will unexpectedly terminate an array at index 3.  String: [1,]" },
        { "]", "Serialized JSON string will unexpectedly terminate an array at index 0.  String: ]" },
        { "tru", "Unexpected token in serialized JSON string at index 0.  String: tru" },
        { "[nul]", "Unexpected token in serialized JSON string at index 1.  String: [nul]" },
        { "\"a\" {", "Unexpected object start in serialized JSON string at index 4.  String: \"a\" {" },
        { "{\"a\":}", "Serialized JSON string will unexpectedly terminate an object at index 5.  String: {\"a\":}" },
        { "[1}", "Serialized JSON string will unexpectedly terminate an object at index 2.  String: [1}" },
        { "[x]", "Unexpected character 'x' in serialized JSON string at index 1.  String: [x]" },
        { "\"abc", "String unterminated in serialized JSON string.  String: \"abc" },
        { "\"abc\\", "String unterminated in serialized JSON string.  String: \"abc\\" },
        { "1,", "Ending comma in serialized JSON string.  String: 1," },
        { new string('[', 513), "Serialized JSON string is nested deeper than 512 levels at index 512.  String: " + new string('[', 513) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Malformed_serialized_text_is_refused_with_its_fault_and_the_whole_text(string json, string message)
    {
        // Nothing is open in this writer, so a lone ] is refused; after ArrayBegin the same
        // bracket would close the array.
        var (writer, _) = Writer(pretty: false);

        var error = Assert.Throws<ArgumentException>(() => writer.WriteSerialized(json));

        Assert.Equal(message, error.Message);
        Assert.EndsWith(".  String: " + json, error.Message);
    }

    [Fact]
    public void Serialized_text_may_carry_members_and_open_or_close_the_writers_groups()
    {
        var (writer, text) = Writer(pretty: false);

        writer.ObjectBegin();
        // Inside an object a bare member is legal. The writer counts it, so the Put that follows
        // adds a comma.
        writer.WriteSerialized("\"b\":2");
        writer.Put("c", 3);
        writer.ObjectEnd();
        writer.ArrayBegin();
        // Leaves the inner array open, so the next Write adds 2 to it and ArrayEnd closes it
        // rather than the outer one.
        writer.WriteSerialized("[1");
        writer.Write(2);
        writer.ArrayEnd();
        // Empty text adds neither value nor comma, so only one comma stands before the 3.
        writer.WriteSerialized("");
        writer.Write(3);
        // Takes the text from [[1,2],3 to [[1,2],3,4] and closes the outer array, so no ArrayEnd
        // follows.
        writer.WriteSerialized(new StringBuilder("4]"), validate: true);

        Assert.Equal("{\"b\":2,\"c\":3},[[1,2],3,4]", text.ToString());
    }

    [Fact]
    public void Unchecked_serialized_text_is_copied_as_it_is()
    {
        var (writer, text) = Writer(pretty: true);

        writer.ArrayBegin();
        writer.Write(1);
        // The blanks survive because the text is not laid out anew, yet the writer still counts it
        // as one element and puts comma, break and tab before it.
        writer.WriteSerialized(new StringBuilder("{ \"as\" : \"is\" }"), validate: false);
        writer.ArrayEnd();

        Assert.Equal("[\n\t1,\n\t{ \"as\" : \"is\" }\n]", text.ToString());
    }

    [Fact]
    public void Missing_sinks_keys_and_texts_are_reported_as_failed_preconditions_and_refused()
    {
        using var console = new ConsoleCapture();
        var (writer, _) = Writer(pretty: false);
        writer.ObjectBegin();

        Assert.Throws<ArgumentNullException>(() => new JsonWriter(null!, false));
        Assert.Throws<ArgumentNullException>(() => writer.ObjectKey(null!));
        Assert.Throws<ArgumentNullException>(() => writer.WriteSerialized((string)null!));
        Assert.Throws<ArgumentNullException>(() => writer.WriteSerialized((StringBuilder)null!, true));

        var lines = console.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line per refused call: a precondition that logged twice or kept silent would change
        // the count.
        Assert.Equal(4, lines.Length);
        Assert.All(lines, line => Assert.Contains("[Kelvane.Core.ErrorHandling.PreconditionsFail] ERROR: Precondition Failed! Object is null when it's supposed to be not null. ", line));
    }

    [Fact]
    public void Fragments_built_alike_are_equal_and_embed_without_a_second_check()
    {
        var first = Built();
        var second = Built();
        // Indented, while the fragments put into it are compact; their text goes in unchanged, so
        // inner stays on one line.
        var outer = new JsonFragment(true);

        outer.ObjectBegin();
        outer.Put("inner", first);
        outer.ObjectKey("list");
        outer.ArrayBegin();
        outer.Write(second);
        // The constructor drops the blanks, giving [1,2], and checks the text even with false as
        // second argument, as the single-quoted key below shows.
        outer.Write(new JsonFragment("[1, 2]", false));
        outer.ArrayEnd();
        outer.ObjectEnd();
        var copy = new StringBuilder("<");
        first.WriteTo(copy);

        Assert.Equal(first, second);
        Assert.True(first.Equals((object)second));
        Assert.False(first.Equals("{\"a\":[1.5,\"x\"]}"));
        Assert.NotEqual(first, new JsonFragment(false));
        Assert.Equal(first.GetHashCode(), second.GetHashCode());
        Assert.Equal("{\"a\":[1.5,\"x\"]}", first.ToString());
        Assert.Equal("<{\"a\":[1.5,\"x\"]}", copy.ToString());
        Assert.Equal("{\n\t\"inner\":{\"a\":[1.5,\"x\"]},\n\t\"list\":[\n\t\t{\"a\":[1.5,\"x\"]},\n\t\t[1,2]\n\t]\n}", outer.ToString());
        Assert.Equal(string.Empty, new JsonFragment(null, false).ToString());
        Assert.Throws<ArgumentException>(() => new JsonFragment("{'a':1}", false));

        // Builds a new object per call, so equal results show that Equals and GetHashCode go by
        // content and not by reference.
        static JsonFragment Built()
        {
            var fragment = new JsonFragment(false);
            fragment.ObjectBegin();
            fragment.ObjectKey("a");
            fragment.ArrayBegin();
            fragment.Write(1.5);
            fragment.Write("x");
            fragment.ArrayEnd();
            fragment.ObjectEnd();
            return fragment;
        }
    }

    private static (JsonWriter Writer, StringWriter Text) Writer(bool pretty)
    {
        // StringWriter otherwise takes its line ending from the platform. A fixed line feed lets
        // the expected texts hold on Windows too when the writer ends lines through its sink.
        var text = new StringWriter { NewLine = "\n" };
        return (new JsonWriter(text, pretty), text);
    }
}
