/*
 * Describes how lenient Json.Deserialize is with texts that are not strict JSON. Structural
 * faults, such as a cut-off text or a missing colon, give null, while malformed numbers and hex
 * escapes raise a FormatException or an OverflowException. Null can thus mean a null literal, no
 * input or a broken text. The tables cover single values, the next tests arrays, objects and
 * depth, and the last one tries random damage and accepts only those endings.
 */
using Kelvane.Core.JsonUtil;
using Xunit;

namespace Tumbra.KelvaneCore.Tests.JsonUtil;

public sealed class JsonReadingTests
{
    /// <summary>
    /// Only the first value is read, so "1 2" gives 1. A number without a point or exponent becomes
    /// a long, and with either one a double. An unknown escape such as \q loses its backslash and
    /// is otherwise kept.
    /// </summary>
    public static TheoryData<string?, object?> Values => new()
    {
        { null, null },
        { "", null },
        { "   ", null },
        { "1 2", 1L },
        { "1", 1L },
        { "-0", 0L },
        { "007", 7L },
        { "1.0", 1.0 },
        { "1e3", 1000.0 },
        { "1E3", 1000.0 },
        { "5.", 5.0 },
        { "+1", null },
        { ".5", null },
        { "true", true },
        { "false", false },
        { "null", null },
        { "truex", null },
        { "\"a\\qb\"", "ab" },
        { "\"\\u0041\"", "A" },
        { "\"tab\\there\\/\\\"\"", "tab\there/\"" },
        { "\"cut off", null },
        { "\"cut off\\", null },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Scalars_read_as_their_kind_and_structural_faults_as_null(string? text, object? expected)
    {
        var value = Json.Deserialize(text);

        Assert.Equal(expected, value);
        if (expected != null)
        {
            // Keeps 1 apart from 1.0: the first must be a long and the second a double.
            Assert.IsType(expected.GetType(), value);
        }
    }

    [Theory]
    [InlineData("-")]
    [InlineData("12a")]
    [InlineData("1.2.3")]
    [InlineData("18446744073709551616")]
    [InlineData("\"\\u00")]
    [InlineData("\"\\uzzzz\"")]
    [InlineData("[1, -]")]
    public void Bad_numbers_and_escapes_raise_format_or_overflow_errors(string text)
    {
        // These faults are raised even from inside an array, as in [1, -]. 18446744073709551616 is
        // 2 to the power 64, one more than an unsigned 64-bit integer holds.
        var error = Record.Exception(() => Json.Deserialize(text));

        Assert.True(error is FormatException or OverflowException, error?.GetType().Name ?? "no error");
    }

    [Fact]
    public void Arrays_take_commas_as_optional_separators()
    {
        // Commas are skipped wherever they stand and add no null elements, so the doubled and the
        // trailing one leave three elements.
        Assert.Equal(new List<object?> { 1L, 2L, 3L }, Json.Deserialize("[1 2,,3,]"));
        Assert.Equal(new List<object?> { true, false, null, "x" }, Json.Deserialize("[true false null \"x\"]"));
    }

    [Fact]
    public void Objects_keep_the_last_of_a_repeated_key_and_null_out_an_unknown_word()
    {
        var repeated = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"a\":1,\"a\":2}"));
        Assert.Equal(2L, Assert.Single(repeated).Value);

        var word = Assert.IsType<Dictionary<string, object?>>(Json.Deserialize("{\"a\":truex,\"b\":1}"));
        // An unknown word costs an object only that member, and b is still read; in an array, as
        // below, it turns the whole result into null.
        Assert.Null(word["a"]);
        Assert.Equal(1L, word["b"]);

        Assert.Null(Json.Deserialize("[1, truex, 2]"));
    }

    [Theory]
    [InlineData("{\"a\" 1}")]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a")]
    [InlineData("[1, 2")]
    [InlineData("[1 : 2]")]
    [InlineData("[:]")]
    public void Missing_colons_cut_off_texts_and_stray_colons_give_null(string text)
    {
        Assert.Null(Json.Deserialize(text));
    }

    [Fact]
    public void A_reader_gives_the_same_values_as_a_text()
    {
        // The cast picks the TextReader overload, as a bare null would also fit the string one.
        Assert.Null(Json.Deserialize((TextReader?)null));
        var value = Json.Deserialize(new StringReader("{\"list\":[1,2.5,\"s\"],\"flag\":true}"));

        // Serialized text is compared, which covers the nested values in one step.
        Assert.Equal(Json.Serialize(Json.Deserialize("{\"list\":[1,2.5,\"s\"],\"flag\":true}")), Json.Serialize(value));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_reads_as_null_without_overflowing_the_stack()
    {
        Assert.Null(Json.Deserialize(new string('[', 100_000)));
        Assert.Null(Json.Deserialize(new string('[', 100_000) + new string(']', 100_000)));
        // Objects count towards the limit like arrays, and 513 of them are one level too many.
        Assert.Null(Json.Deserialize(string.Concat(Enumerable.Repeat("{\"a\":", 513)) + "1" + new string('}', 513)));

        var deepest = Json.Deserialize(new string('[', Json.MaxDepth) + "7" + new string(']', Json.MaxDepth));
        for (var i = 0; i < Json.MaxDepth; i++)
        {
            // Each pass takes off one list and checks that it holds a single element, so exactly
            // MaxDepth passes lead to the 7.
            deepest = Assert.Single(Assert.IsType<List<object?>>(deepest));
        }

        Assert.Equal(7L, deepest);
    }

    [Fact]
    public void Mutated_texts_end_in_a_value_null_or_a_format_or_overflow_error()
    {
        const string seed = "{\"impressionId\":\"abc\",\"revenue\":0.0125,\"list\":[1,-2,3e4,true,null,\"\\u00e9\\n\"],\"nested\":{\"a\":{\"b\":[]}}}";
        const string alphabet = "{}[],:\"\\ -+.eE0123456789abcdeftrunlx\u00e9\t\n";
        var random = new Random(20261227);
        // Counts values at index 0, nulls at 1 and accepted exceptions at 2.
        var outcomes = new int[3];
        for (var i = 0; i < 5000; i++)
        {
            var text = seed.ToCharArray().ToList();
            var edits = random.Next(1, 6);
            for (var e = 0; e < edits; e++)
            {
                // The index may equal the length, which is valid for inserting and cutting but not
                // for removing. In that case the guard on case 0 sends the edit to the default
                // branch, where taking the whole text changes nothing.
                var at = random.Next(text.Count + 1);
                switch (random.Next(3))
                {
                    case 0 when text.Count > 0 && at < text.Count:
                        text.RemoveAt(at);
                        break;
                    case 1:
                        text.Insert(at, alphabet[random.Next(alphabet.Length)]);
                        break;
                    default:
                        text = text.Take(at).ToList();
                        break;
                }
            }

            try
            {
                outcomes[Json.Deserialize(new string(text.ToArray())) == null ? 1 : 0]++;
            }
            catch (Exception error) when (error is FormatException or OverflowException)
            {
                outcomes[2]++;
            }
        }

        // Every mutation ended in one of the three accepted ways (an unexpected exception fails the test above);
        // each way was reached, so the mutations exercised all three.
        Assert.All(outcomes, count => Assert.True(count > 0));
    }
}
