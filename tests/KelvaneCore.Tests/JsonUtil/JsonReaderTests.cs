/*
 * Pins down the exact behaviour of JsonReader and the types around it: values, errors and their
 * locations, nesting depth, string slices and token sets. Most reads are rows of one table, each a
 * text with a delegate that calls the reader and the value or Fails it should end in. The separate
 * tests cover what a row cannot show, such as the state of a copied reader or an overridden
 * ThrowError. NestedObjects builds deep input for the depth test here and for the fuzz tests.
 */
using Kelvane.Core.JsonUtil;
using Xunit;

namespace Tumbra.KelvaneCore.Tests.JsonUtil;

public sealed class JsonReaderTests
{
    /// <summary>What a read should end in: a value, or an error of a kind whose message starts with a text.</summary>
    public sealed record Fails(Type Kind, string MessageStart);

    /// <summary>
    /// Shared by the rows where the reader runs off the end of the text or meets a character code
    /// above 255 outside a string.
    /// </summary>
    private static readonly Fails OutOfRange = new(typeof(JsonOutOfRangeException), "");

    /// <summary>
    /// A number needs a character after it, which is why 5} reads as 5 while a bare 5 is out of
    /// range, and why most number rows end in a comma. Digits are gathered into one whole number
    /// and scaled once: -12345678901.5e-1 is -123456789015 with one decimal place and exponent -1,
    /// hence 10 to the power -2. Expected values repeat that product, because they are compared as
    /// exact doubles and a literal could differ in the last bit. The last row ignores the reader it
    /// is given and makes its own, to start at index 2.
    /// </summary>
    public static TheoryData<string, string, Func<JsonReader, object?>, object?> Reads => new()
    {
        { "int before a brace", "5}", r => r.ReadInt(), 5 },
        { "int at the very end", "5", r => r.ReadInt(), OutOfRange },
        { "a code above 255 where a token is due", "\u0100", r => r.ReadObject(), OutOfRange },
        { "a code above 255 after a number", "[1\u0100]", r => r.ReadObject(), OutOfRange },
        { "the text ends inside a string", "\"abc", r => r.ReadString(), OutOfRange },
        { "the text ends inside a word", "nul", r => { r.ReadNull(); return null; }, OutOfRange },
        { "the text ends before a value", "  ", r => r.ReadObject(), OutOfRange },
        { "codes 133 and 160 are whitespace", "\u0085\u00a0 7,", r => r.ReadInt(), 7 },
        { "a lone minus is 0", "-,", r => r.ReadInt(), 0 },
        { "int of null", "null", r => r.ReadInt(), null },
        { "a fraction and an exponent", "1.25e2,", r => r.ReadDouble(), 125.0 },
        { "a negative exponent", "2E-3,", r => r.ReadDouble(), 0.002 },
        { "a plus in the exponent", "1e+3,", r => r.ReadDouble(), new Fails(typeof(ParseException), "Unexpected character after number") },
        { "a letter after digits", "12x,", r => r.ReadDouble(), new Fails(typeof(ParseException), "Unexpected character after number") },
        { "2^31 through the slow path", "2147483648,", r => r.ReadLong(), 2147483648L },
        { "2^31 does not fit an int", "2147483648,", r => r.ReadInt(), new Fails(typeof(ParseException), "Number out of range") },
        { "the smallest int", "-2147483648,", r => r.ReadInt(), int.MinValue },
        { "int truncates toward zero", "-7.9,", r => r.ReadInt(), -7 },
        { "beyond 64 bits", "1e19,", r => r.ReadLong(), new Fails(typeof(ParseException), "Number out of range") },
        { "the top of the power table", "1e127,", r => r.ReadDouble(), 1 * Math.Pow(10, 127) },
        { "the bottom of the power table", "1e-128,", r => r.ReadDouble(), 1 * Math.Pow(10, -128) },
        { "above the power table", "1e200,", r => r.ReadDouble(), 1 * Math.Pow(10, 200) },
        { "below the power table", "1e-200,", r => r.ReadDouble(), 1 * Math.Pow(10, -200) },
        { "many digits", "-12345678901.5e-1]", r => r.ReadDouble(), -123456789015 * Math.Pow(10, -2) },
        { "float", "0.5,", r => r.ReadFloat(), 0.5f },
        { "object start at null", "null", r => r.ReadObjectStart(), false },
        { "object start at a number", "5,", r => r.ReadObjectStart(), new Fails(typeof(ParseException), "Unexpected token 'Number' expected 'Null, ObjectBegin'") },
        { "array start at a string", "\"a\"", r => r.ReadArrayStart(), new Fails(typeof(ParseException), "Unexpected token 'String' expected 'Null, ArrayBegin'") },
        { "members without a comma", "{\"a\":1 \"b\":true}", r => r.ReadDictionary(), new Dictionary<string, object?> { ["a"] = 1.0, ["b"] = true } },
        { "a comma before the first key", "{,\"a\":null}", r => r.ReadDictionary(), new Dictionary<string, object?> { ["a"] = null } },
        { "a comma before the closing brace", "{\"a\":1,}", r => r.ReadDictionary(), new Fails(typeof(ParseException), "Unexpected token 'ObjectEnd' expected 'String'") },
        { "a key without a colon", "{\"a\" 1}", r => r.ReadDictionary(), new Fails(typeof(ParseException), "Unexpected token 'Number' expected 'Colon'") },
        { "a comma before the closing bracket", "[1,]", r => r.ReadList(), new Fails(typeof(ParseException), "Unexpected token: ArrayEnd") },
        { "numbers read as doubles", "[1,\"x\",[],{}]", r => r.ReadObject(), new List<object?> { 1.0, "x", new List<object?>(), new Dictionary<string, object?>() } },
        { "an escaped backslash ends before the quote", "\"ab\\\\\",", r => r.ReadString()!.Value.ToString(), "ab\\" },
        { "an escaped quote does not end the string", "\"a\\\"b\" ", r => r.ReadString()!.Value.ToString(), "a\"b" },
        { "escapes decode", "\"\\b\\f\\n\\r\\t\\/\\u00e9\\u00E9\"", r => r.ReadObject(), "\b\f\n\r\t/\u00e9\u00e9" },
        { "a skipped bad escape", "[\"a\\qb\", 1]", r => { r.IgnoreObject(); return "skipped"; }, "skipped" },
        { "a bad escape read", "[\"a\\qb\", 1]", r => r.ReadObject(), new Fails(typeof(ArgumentException), "Invalid escape sequence 'q' at pos 4.  String: [\"a\\qb\", 1]") },
        { "a bad hex digit read", "\"\\u00zz\"", r => r.ReadObject(), new Fails(typeof(ArgumentException), "Invalid hex character at position 5.  String: \"\\u00zz\"") },
        { "true", "true,", r => r.ReadBool(), true },
        { "false", "false]", r => r.ReadBool(), false },
        { "a broken boolean", "fals,", r => r.ReadBool(), new Fails(typeof(ParseException), "Unexpected string when bool expected at '0'") },
        { "a broken null", "  nulx", r => { r.ReadNull(); return null; }, new Fails(typeof(ParseException), "Unexpected string when null expected at '2'") },
        { "an unknown token", "[x]", r => r.ReadObject(), new Fails(typeof(ParseException), "Unexpected token: Undefined") },
        { "an empty array", "[ ]", r => r.ReadArrayStart() && r.ReadArrayInitial(), false },
        { "peek keeps the token", " {}", r => (r.Peek(), r.Peek(), r.ReadObjectStart()), (JsonToken.ObjectBegin, JsonToken.ObjectBegin, true) },
        { "an offset start", "xx[2]", r => new JsonReader("xx[2]", 2).ReadList(), new List<object?> { 2.0 } },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_read_gives_its_value_or_its_error(string name, string text, Func<JsonReader, object?> read, object? expected)
    {
        var reader = new JsonReader(text, 0);
        // An expected Fails is a description of an error, not a value, so these rows must return
        // before the comparison below.
        if (expected is Fails fails)
        {
            var error = Record.Exception(() => read(reader));
            Assert.True(error != null, name + ": no error");
            // IsType wants the exact type, so a derived exception would not pass.
            Assert.IsType(fails.Kind, error);
            Assert.StartsWith(fails.MessageStart, error.Message);
            return;
        }

        var value = read(reader);
        Assert.Equal(expected, value);
        if (expected != null)
        {
            // Pins the boxed type as well, so that ReadInt gives an int and ReadLong a long. A
            // null has no type to check.
            Assert.IsType(expected.GetType(), value);
        }
    }

    [Fact]
    public void A_fault_on_the_second_line_reports_its_place_with_a_caret_in_the_context()
    {
        // The x stands at index 8 and the reader has consumed it when it fails, so the position is
        // 9. The second line begins at index 2, which gives column 9 - 2 = 7. Lines and columns
        // count from 0.
        const string text = "{\n\t\"a\": x}";

        var error = Assert.Throws<ParseException>(() => new JsonReader(text, 0).ReadDictionary());

        Assert.Equal("Unexpected token: Undefined", error.Message);
        Assert.Equal(1, error.Location.Line);
        Assert.Equal(7, error.Location.Column);
        Assert.Equal(9, error.Location.Position);
        // The newline and the tab each become a space, which keeps the context on one line, and
        // the caret goes in at the position, after the x.
        Assert.Equal("{  \"a\": x^}", error.Location.Context);
        // The text form puts the column before the line.
        Assert.Equal("(7,1) {  \"a\": x^}", error.Location.ToString());
        Assert.Equal("x", error.LastToken);
    }

    [Fact]
    public void The_context_holds_32_characters_either_side()
    {
        var text = new string('a', 40) + "\n" + new string('b', 40);

        var location = TextLocation.Create(text, 0, 45, 32);

        Assert.Equal((1, 4), (location.Line, location.Column));
        Assert.Equal(new string('a', 27) + " bbbb^" + new string('b', 32), location.Context);
        Assert.Equal("^", TextLocation.Create("", 0, 0, 32).Context);
    }

    [Theory]
    [InlineData(512, true)]
    [InlineData(513, false)]
    public void Arrays_nest_512_deep_and_no_deeper(int depth, bool reads)
    {
        // The outermost bracket counts as level 1, so 512 brackets are the most that pass and the
        // 513th fails.
        var text = new string('[', depth) + new string(']', depth);

        var read = Record.Exception(() => new JsonReader(text, 0).ReadObject());
        // Skipping a value must obey the same limit as reading it, or a deep value in an ignored
        // member could still exhaust the stack.
        var ignored = Record.Exception(() => new JsonReader(text, 0).IgnoreObject());
        var objects = Record.Exception(() => new JsonReader(NestedObjects(depth), 0).ReadDictionary());

        foreach (var error in new[] { read, ignored, objects })
        {
            if (reads)
            {
                Assert.Null(error);
            }
            else
            {
                Assert.Contains("nested deeper than 512 levels", Assert.IsType<ParseException>(error).Message);
            }
        }
    }

    [Fact]
    public void The_same_letter_written_plainly_and_escaped_is_two_unequal_strings_each_equal_to_the_text()
    {
        // Two JsonStrings are compared by their raw characters, but a JsonString and a string by
        // the decoded text. Equality is therefore not transitive: both equal "A" and still differ
        // from each other.
        var plain = new JsonReader("\"A\"", 0).ReadString()!.Value;
        var escaped = new JsonReader("\"\\u0041\"", 0).ReadString()!.Value;

        Assert.False(plain == escaped);
        Assert.True(plain != escaped);
        Assert.True(plain == "A" && "A" == plain && escaped == "A" && escaped.Equals((object)"A"));
        Assert.False(escaped == "AB" || escaped == "" || escaped == (string?)null);
        // The hashes agree because they are taken from decoded characters; raw ones would give the
        // two spellings different hashes.
        Assert.Equal(plain.GetHashCode(), escaped.GetHashCode());
        Assert.Equal((1, 1, 6), (plain.Length, escaped.Length, escaped.EscapedLength));
        // Equal slices may come from different texts and offsets, since the characters are
        // compared and not the source.
        Assert.True(plain == new JsonReader("[\"A\"]", 1).ReadString()!.Value);
    }

    [Fact]
    public void A_string_hashes_its_decoded_characters_from_1_by_33()
    {
        // Each step multiplies by 33 and adds the character: 1 * 33 + 97 = 130, then 130 * 33 + 98
        // = 4388.
        Assert.Equal(((1 * 33) + 'a') * 33 + 'b', new JsonString("ab").GetHashCode());
        Assert.Equal(1, new JsonString("").GetHashCode());
        Assert.True(new JsonString("").IsEmpty);

        const string whole = "whole";
        // A slice that covers its whole source and has no escapes gives back the same string
        // instance, without a copy.
        Assert.Same(whole, new JsonString(whole).ToString());
        // The arguments are start and length: two characters from index 2 of "whole" are "ol".
        Assert.Equal("ol", new JsonString(whole, 2, 2).ToString());
        // Start and length count raw characters. The four taken here are a, backslash, n and b,
        // which decode to three.
        Assert.Equal("a\nb", new JsonString("xa\\nby", 1, 4).ToString());
        Assert.Equal(3, new JsonString("xa\\nby", 1, 4).Length);
    }

    /// <summary>
    /// The slash is the character just before 0 and g the one just after f, so both refused rows
    /// test the edge of a valid range.
    /// </summary>
    [Theory]
    [InlineData('0', 0)]
    [InlineData('9', 9)]
    [InlineData('a', 10)]
    [InlineData('F', 15)]
    [InlineData('g', -1)]
    [InlineData('/', -1)]
    public void Hex_digits_of_either_case_parse(char c, int expected)
    {
        Assert.Equal(expected, JsonString.ParseHexDigit(c));
    }

    [Fact]
    public void Token_sets_print_their_names_in_ascending_order()
    {
        // The order comes from the values of the flags and not from the order they were combined
        // in. Parse errors list the expected tokens in this same form, so renumbering the tokens
        // would change their messages.
        Assert.Equal("Null, ObjectBegin", (JsonToken.ObjectBegin | JsonToken.Null).ToString());
        Assert.Equal("ArrayEnd, Comma", (JsonToken.Comma | JsonToken.ArrayEnd).ToString());
    }

    [Fact]
    public void Lists_and_dictionaries_of_a_callers_parser()
    {
        var reader = new JsonReader("[{\"a\":1,\"b\":2},null,{}]", 0);

        // The outer parser calls the inner one once for each element, and each must leave the
        // reader just after its own value. A null element stays null, while {} gives an empty
        // dictionary.
        var list = JsonReaderUtils.ParseList(reader, r => JsonReaderUtils.ParseDictionary(r, inner => inner.ReadInt()));

        Assert.NotNull(list);
        Assert.Equal(3, list.Count);
        Assert.Equal(new Dictionary<string, int?> { ["a"] = 1, ["b"] = 2 }, list[0]);
        Assert.Null(list[1]);
        Assert.Empty(list[2]!);
        Assert.Null(JsonReaderUtils.ParseList(new JsonReader("null", 0), r => r.ReadInt()));
    }

    [Fact]
    public void A_copied_reader_goes_on_from_the_same_place()
    {
        var reader = new JsonReader("[1,2]", 0);
        reader.ReadArrayStart();
        reader.ReadInt();

        // Both readers now stand just after the 1. Only the copy moves past the comma, so the
        // original must still find that comma and then the 2; a shared position would make it
        // fail.
        var copy = new JsonReader(reader);
        copy.ReadArrayNext();

        Assert.Equal(2, copy.ReadInt());
        Assert.True(reader.ReadArrayNext());
        Assert.Equal(2, reader.ReadInt());
    }

    [Fact]
    public void An_overridden_error_is_raised_in_place_of_the_parse_exception()
    {
        var reader = new StrictReader("[x]");

        var error = Assert.Throws<InvalidDataException>(() => reader.ReadObject());

        Assert.Equal("Unexpected token: Undefined", error.Message);
        // ThrowError can choose another exception but cannot let reading go on: if the override
        // returns, a ParseException follows.
        Assert.Throws<ParseException>(() => new SilentReader("[x]").ReadObject());
    }

    /// <summary>
    /// Nests objects under the key a: depth 2 gives {"a":{"a":1}}. For a depth of 1 or more the
    /// closing brace also ends the number, which the reader needs.
    /// </summary>
    internal static string NestedObjects(int depth)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < depth; i++)
        {
            text.Append("{\"a\":");
        }

        text.Append("1");
        text.Append('}', depth);
        return text.ToString();
    }

    private sealed class StrictReader(string text) : JsonReader(text)
    {
        public override void ThrowError(string message) => throw new InvalidDataException(message);
    }

    /// <summary>An override that raises nothing: reading must still stop.</summary>
    private sealed class SilentReader(string text) : JsonReader(text)
    {
        public override void ThrowError(string message)
        {
        }
    }
}
