/*
 * Damages two stored JSON records at random and checks that StoredRecordReader either returns a
 * record with fields in range or returns null, without throwing. Each of the 400 rounds mutates an
 * intact text, stores it through the real persistency service and reads it back with the parser of
 * that record type. The persistency must be awake and started before the first write.
 */
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Attribution;

public sealed class AttributionRecordFuzzTests : EngineFrameworkTest
{
    private const string AppDataText = "{\"fit\":1766000000,\"systemVersion\":2}";
    private const string SkanText = "{\"id\":\"APPLE-SKAN20\",\"ts\":1766086400,\"status\":0,\"skanStarted\":true,\"skanTS\":1766000000,\"crrSkanConversionValue\":5}";

    /// <summary>
    /// Characters JSON gives meaning to, so one replacement can leave text that still parses but
    /// holds a wrong value.
    /// </summary>
    private const string Alphabet = "{}[]\":,-0123456789.etrunfalsx ";

    /// <summary>Damage of the kinds a file meets: a byte changed, a piece cut off or repeated, a stretch dropped.</summary>
    private static string Mutate(Random random, string text)
    {
        var chars = text.ToCharArray();
        switch (random.Next(4))
        {
            case 0:
                chars[random.Next(chars.Length)] = Alphabet[random.Next(Alphabet.Length)];
                return new string(chars);
            case 1:
                // The cut is always shorter than the text and can be empty, a case the caller has
                // to allow for.
                return text[..random.Next(text.Length)];
            case 2:
                var at = random.Next(text.Length);
                // Inserts a copy of the text's tail at a random place, which can duplicate members
                // or closing braces.
                return text[..at] + text[random.Next(text.Length)..] + text[at..];
            default:
                var start = random.Next(text.Length);
                // The + 1 lets the removal reach the end of the text; a length of 0 leaves it
                // undamaged.
                return text.Remove(start, random.Next(text.Length - start + 1));
        }
    }

    [Fact]
    public void Damaged_records_are_read_as_records_this_code_writes_or_set_aside_and_never_raise()
    {
        var persistency = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        persistency.Awake();
        persistency.Start();
        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new Random(29);

        for (var i = 0; i < 400; i++)
        {
            var damaged = Mutate(random, AppDataText);
            persistency.SetString("app", damaged, false);
            var app = StoredRecordReader.Read(persistency, "app", PALXAppAttributionData.FromStoredJson);
            Assert.True(app == null || (app.FirstInstallTimestamp >= 0 && Enum.IsDefined(app.AttributionSystemVersion)));

            // An empty text is simply absent; any other refused text is moved aside.
            Assert.True(app != null || damaged.Length == 0 || !persistency.HasKey("app"));

            persistency.SetString("skan", Mutate(random, SkanText), false);
            var skan = StoredRecordReader.Read(persistency, "skan", PALXAppleSKANAppAttributionProviderData.FromStoredJson);
            // Conversion values are six bits wide, hence 63 as the top; -1 is accepted below them
            // and for both timestamps.
            Assert.True(skan == null || (skan.CurrentConversionValue is >= -1 and <= 63 && Enum.IsDefined(skan.AttributionStatus) &&
                                         skan.SKANAttributionProcessStartTimestamp >= -1 && skan.EstimatedAttributionTimestamp >= -1));
        }
    }
}
