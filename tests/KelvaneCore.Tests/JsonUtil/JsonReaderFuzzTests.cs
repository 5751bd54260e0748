/*
 * Feeds damaged and very deeply nested texts to five ways of reading JSON and checks how each one
 * ends. Run starts every reader afresh on the same text and labels the result through Outcome,
 * which turns a listed exception into its type name and fails the test on an unlisted one. Mutate
 * makes the damaged texts from the seeds with one shared random generator, so the order of its
 * calls decides every text. The deep texts come from a fixed table and also have their exact error
 * checked.
 */
using System.Text;
using Kelvane.Core.JsonUtil;
using Xunit;

#pragma warning disable CS0618 // The routine's reader is fuzzed beside the others.

namespace Tumbra.KelvaneCore.Tests.JsonUtil;

/// <summary>Damaged and hostile texts end in a value or one of the readers' documented errors, never anything else.</summary>
public sealed class JsonReaderFuzzTests
{
    private const int Cases = 20_000;

    /// <summary>
    /// The first seed is the only one shaped as a patch, so the Patch reader depends on it to reach
    /// a value. Not every seed is good for every reader even before mutation: JsonReader refuses
    /// the plus in 25E+2, and the routine's reader refuses 1e127 because it has an exponent without
    /// a decimal point.
    /// </summary>
    private static readonly string[] Seeds =
    [
        "[{\"op\":\"add\",\"path\":\"/a/b\",\"value\":{\"k\":[1,2.5e-3,true,null,\"\\u00e9\"]}},{\"op\":\"move\",\"from\":\"/x\",\"path\":\"/y\"}]",
        "{\"name\":\"A \\\"quoted\\\" \\\\ text\",\"n\":-12345678901.25E+2,\"z\":0,\"list\":[[],{},[{}]],\"t\":true,\"f\":false}",
        "[2147483647,2147483648,-2147483648,1e127,1e-128,1e400,0.000001,-0,5]",
        "{\n\t\"a\" : \"line\\nfeed\\ttab\\/\",\n\t\"b\" : [ 1 , 2 ]\n}",
    ];

    // Characters that matter to a JSON reader, a few that sit at the edges of its tables, and plain filler.
    private const string Alphabet = "{}[],:\"\\-+.eE0123456789tfnulrsa \t\n\r\u0085\u00a0\u00ff\u0100\u20ac/uqx";

    [Fact]
    public void Mutated_texts_end_in_a_value_or_a_documented_error()
    {
        // The fixed seed makes a failure repeatable. Adding a seed text, changing the alphabet or
        // taking one more random number changes the texts that follow.
        var random = new Random(20240305);
        var outcomes = new Dictionary<string, int>();
        for (var i = 0; i < Cases; i++)
        {
            var text = Mutate(Seeds[i % Seeds.Length], random);
            foreach (var (reader, outcome) in Run(text))
            {
                outcomes[reader + ": " + outcome] = outcomes.GetValueOrDefault(reader + ": " + outcome) + 1;
            }
        }

        // Each reader must have met both good and damaged texts, or the mutations are too mild to mean anything.
        foreach (var reader in new[] { "ReadObject", "IgnoreObject", "Patch", "Routine", "Fragment" })
        {
            Assert.Contains(outcomes.Keys, key => key == reader + ": value");
            Assert.Contains(outcomes.Keys, key => key.StartsWith(reader + ": ", StringComparison.Ordinal) && key != reader + ": value");
        }
    }

    private const string TooDeep = "Value nested deeper than 512 levels";

    /// <summary>A hostile text, and the error <see cref="JsonReader.ReadObject"/> ends it with.</summary>
    public static TheoryData<string, string, string> Deep => new()
    {
        { "arrays", new string('[', 100_000), TooDeep },
        { "closed arrays", new string('[', 100_000) + new string(']', 100_000), TooDeep },
        { "braces", new string('{', 100_000), "Unexpected token 'ObjectBegin' expected 'String'" },
        { "objects", JsonReaderTests.NestedObjects(100_000), TooDeep },
        { "mixed", string.Concat(Enumerable.Repeat("[{\"a\":", 50_000)), TooDeep },
        { "patch", "[" + string.Concat(Enumerable.Repeat("{\"op\":\"add\",\"path\":\"/\",\"value\":[", 20_000)), TooDeep },
    };

    [Theory]
    [MemberData(nameof(Deep))]
    public void A_hundred_thousand_nested_brackets_end_in_a_documented_error(string name, string text, string message)
    {
        foreach (var (reader, outcome) in Run(text))
        {
            // The routine's reader gives null for structure nested too deep, as the facade does.
            Assert.True(outcome != "value" || reader == "Routine", name + ": " + reader + " gave a value");
        }

        // Plain braces fail at the second one, where a key is due, so that row never reaches the
        // depth limit. In the mixed row each repeat opens two levels, so 50,000 repeats make
        // 100,000.
        Assert.Equal(message, Assert.Throws<ParseException>(() => new JsonReader(text, 0).ReadObject()).Message);
        Assert.Null(JsonRoutine.Deserialize(text));
    }

    /// <summary>Every reader over the text, each named with how it ended: "value" or the documented error's type.</summary>
    private static IEnumerable<(string Reader, string Outcome)> Run(string text)
    {
        // The listed types are the whole contract of each reader. IgnoreObject has no
        // ArgumentException because it skips strings without decoding their escapes.
        yield return ("ReadObject", Outcome(text, () => new JsonReader(text, 0).ReadObject(), typeof(ParseException), typeof(JsonOutOfRangeException), typeof(ArgumentException)));
        yield return ("IgnoreObject", Outcome(text, () => new JsonReader(text, 0).IgnoreObject(), typeof(ParseException), typeof(JsonOutOfRangeException)));
        yield return ("Patch", Outcome(text, () => JsonPatchOperationUtil.Parse(text), typeof(ParseException), typeof(JsonOutOfRangeException), typeof(ArgumentException)));
        yield return ("Routine", Outcome(text, () => JsonRoutine.Deserialize(text), typeof(FormatException), typeof(OverflowException)));
        yield return ("Fragment", Outcome(text, () => new JsonFragment(text, true), typeof(ArgumentException)));
    }

    /// <summary>
    /// The exception's exact type is compared, so a subclass of a documented error counts as
    /// undocumented.
    /// </summary>
    private static string Outcome(string text, Action read, params Type[] documented)
    {
        try
        {
            read();
            return "value";
        }
        catch (Exception e) when (documented.Contains(e.GetType()))
        {
            return e.GetType().Name;
        }
        catch (Exception e)
        {
            var shown = text.Length > 200 ? text.Substring(0, 200) + "…" : text;
            Assert.Fail("Undocumented " + e.GetType().Name + " (" + e.Message + ") for the text: " + shown);
            // Assert.Fail has already thrown here; the compiler needs this line because it would
            // otherwise see a path without a return value.
            throw;
        }
    }

    private static string Mutate(string seed, Random random)
    {
        var text = new StringBuilder(seed);
        var mutations = random.Next(1, 5);
        // Stops once the text is empty, since the edits below need a character at the chosen
        // index.
        for (var m = 0; m < mutations && text.Length > 0; m++)
        {
            var at = random.Next(text.Length);
            switch (random.Next(6))
            {
                case 0:
                    text.Remove(at, 1);
                    break;
                case 1:
                    text.Insert(at, Alphabet[random.Next(Alphabet.Length)]);
                    break;
                case 2:
                    text[at] = Alphabet[random.Next(Alphabet.Length)];
                    break;
                case 3:
                    // Cuts the text off before the chosen character; index 0 leaves nothing.
                    text.Length = at;
                    break;
                case 4:
                    // Copies 1 to 16 characters but never past the end: with 20 characters and
                    // index 18 the upper bound is Next(1, 3), so 1 or 2 are doubled.
                    var length = random.Next(1, Math.Min(16, text.Length - at) + 1);
                    text.Insert(at, text.ToString(at, length));
                    break;
                default:
                    // Leave this one as it is now: some cases must stay readable.
                    break;
            }
        }

        return text.ToString();
    }
}
