/*
 * Pins the longest text a preference may hold, both when it is set and when it is read back from a
 * file. Each test runs once at the limit and once one character past it, and checks that an
 * overlong text costs only its own entry and is logged with its key.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

/// <summary>The longest text a value may hold, taken exactly at the limit and one character past it.</summary>
public sealed class PreferenceStoreLimitTests : IDisposable
{
    // 16 Mi characters, written out here so that a moved limit is noticed.
    private const int Limit = 16 * 1024 * 1024;

    /// <summary>
    /// xUnit creates a new instance of the class for each case, so each one gets its own folder and
    /// store file.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private string StoreFile => _dir.File(PreferenceStore.DefaultFileName);

    [Theory]
    [InlineData(Limit, true)]
    [InlineData(Limit + 1, false)]
    public void A_text_of_16_Mi_characters_is_stored_and_one_more_is_refused(int length, bool taken)
    {
        var store = new PreferenceStore(StoreFile);
        store.SetString("big", "old");
        using var logs = new LogCapture();

        Assert.Equal(taken, store.SetString("big", new string('x', length)));
        store.Save();

        var reopened = new PreferenceStore(StoreFile);
        // The refused text leaves the earlier "old" in place, which is where the length of 3 comes
        // from.
        Assert.Equal(taken ? length : 3, reopened.GetString("big").Length);
        Assert.Equal(!taken, logs.Contains(LogChannel.Error, "'big'"));
    }

    [Theory]
    [InlineData(Limit, true)]
    [InlineData(Limit + 1, false)]
    public void A_stored_text_of_16_Mi_characters_loads_and_one_more_is_dropped_alone(int length, bool loaded)
    {
        // The JSON is written by hand because SetString would refuse the longer text. The "n"
        // entry stands before it to show that a neighbour survives.
        File.WriteAllText(StoreFile, "{\"format\":1,\"entries\":[{\"k\":\"n\",\"t\":\"int\",\"v\":7},{\"k\":\"big\",\"t\":\"string\",\"v\":\""
            + new string('y', length) + "\"}]}");
        using var logs = new LogCapture();

        var store = new PreferenceStore(StoreFile);

        Assert.Equal((7, loaded), (store.GetInt("n"), store.HasKey("big")));
        // A dropped key reads like one that was never stored, so GetString gives an empty text.
        Assert.Equal(loaded ? length : 0, store.GetString("big").Length);
        Assert.Equal(!loaded, logs.Contains(LogChannel.Error, "key 'big'"));
    }
}
