/*
 * Checks a key and value store that keeps its values as text, notifies listeners per key and
 * persists into the preference store. Woken builds a store over the test's data folder and
 * preferences and runs Awake and then Start, which is when it loads; files, backups and older keys
 * therefore have to be in place before that call. Calling Woken again in the same test plays the
 * next run of the game, since folder and preferences are the same.
 */
using System.Globalization;
using Tumbra.Engine;
using Tumbra.Game.Tests.Shell.Migration;
using Tumbra.TestSupport;
using Velmora.Tumbra.Util;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Util;

/// <summary>The earlier version's store: its text form, listeners, backup-only persisting and what it restores.</summary>
public sealed class FilePersistenceTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// Read when the test object is made, before a test can switch the culture, so that Dispose can
    /// put it back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _host.Dispose();
        _log.Dispose();
    }

    private PreferenceStore Preferences => _host.Runtime.Preferences;

    [Fact]
    public void Values_round_trip_by_type_as_invariant_text_whatever_the_players_culture()
    {
        // German writes a decimal comma, so text formatted or parsed by the current culture would
        // turn 1234.5 into something else.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        var store = Woken();

        store.SetFloat("f", 1234.5f, false);
        store.SetFloat("tiny", 1e-7f, false);
        store.SetLong("l", long.MinValue, false);
        store.SetInt("i", -42, false);
        store.SetBool("b", true, false);
        store.SetString("s", "Grüße, 1,5", false);

        Assert.Equal(1234.5f, store.GetFloat("f", 0));
        Assert.Equal(1e-7f, store.GetFloat("tiny", 0));
        Assert.Equal(long.MinValue, store.GetLong("l", 0));
        Assert.Equal(-42, store.GetInt("i", 0));
        Assert.True(store.GetBool("b", false));
        Assert.Equal("Grüße, 1,5", store.GetString("s", string.Empty));
        var text = store.Snapshot();
        Assert.Equal("1234.5", text["f"]);
        Assert.Equal("-9223372036854775808", text["l"]);
        Assert.Equal("True", text["b"]);

        // Absent keys, and texts that are not of the type asked, give the default; the key is named, the value not.
        Assert.Equal(7, store.GetInt("absent", 7));
        Assert.Equal(7, store.GetInt("s", 7));
        Assert.True(store.HasKey("s"));
        Assert.False(store.HasKey("absent"));
        // Only the unreadable value is reported: the absent key gave its default without an error.
        Assert.Single(_log.Messages(LogChannel.Error), m => m == "[PERSISTENCE] The value of \"s\" is no Int32; the default is used.");
    }

    [Fact]
    public void A_key_listener_is_called_once_when_added_and_after_each_set_of_its_key_until_removed()
    {
        var store = Woken();
        var calls = new List<string>();
        Action listener = () => calls.Add("a:" + store.GetInt("a", -1));
        Action second = () => calls.Add("second");

        store.AddKeyListener("a", listener);
        // The call on adding comes even though the key has no value yet, hence the default of −1.
        Assert.Equal(["a:-1"], calls);

        store.SetInt("a", 1, false);
        store.SetInt("other", 1, false);
        store.AddKeyListener("a", second);
        store.SetString("a", "2", true);
        // Setting "other" calls nobody. Adding the second listener calls only that one, and the
        // next set calls both in the order they were added. The text "2" reads back as a number
        // because values are stored as text.
        Assert.Equal(["a:-1", "a:1", "second", "a:2", "second"], calls);

        store.RemoveKeyListener("a", listener);
        // Removing a listener from a key that never had one must pass quietly.
        store.RemoveKeyListener("never", listener);
        store.SetInt("a", 3, false);
        Assert.Equal(["a:-1", "a:1", "second", "a:2", "second", "second"], calls);
    }

    [Fact]
    public void Persisting_writes_only_the_preference_store_backup_and_remove_always_persists()
    {
        var store = Woken();
        // Waking may save as well, so the later counts are relative to this one.
        var saves = Preferences.SaveCount;

        store.SetInt("star", 12, false);
        Assert.False(Preferences.HasKey("star"));
        Assert.Equal(saves, Preferences.SaveCount);

        store.SetString("name", "x", true);
        // "star" was set without persisting; the next persisting set writes the whole store, not
        // just its own key.
        Assert.Equal("12", Preferences.GetString("star"));
        Assert.Equal("x", Preferences.GetString("name"));
        // The key list is joined with "||" in the order the keys were set; the migration flag
        // leads because waking the store put it there.
        Assert.Equal("is_old_data_migrated||star||name", Preferences.GetString("keys-Persistence"));
        Assert.Equal(1, Preferences.GetInt("usingBackup-Persistence"));
        Assert.Equal(saves + 1, Preferences.SaveCount);

        // Remove takes no persist flag: it updates the key list and saves by itself.
        store.Remove("star");
        Assert.Equal("is_old_data_migrated||name", Preferences.GetString("keys-Persistence"));
        Assert.Equal(saves + 2, Preferences.SaveCount);

        store.Destroy();
        Assert.False(File.Exists(LegacyFiles.DataPath(_host.DataFolder)));
        Assert.False(File.Exists(LegacyFiles.SignaturePath(_host.DataFolder)));

        // What it persisted comes back in the next run, from the backup.
        var next = Woken();
        Assert.Equal("x", next.GetString("name", string.Empty));
        Assert.False(next.HasKey("star"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void It_restores_a_file_whose_signature_matches_and_says_so_only_then(bool signed)
    {
        // Null asks for the signature that belongs to the content. The other case signs a
        // different text, "{}", so the signature is well formed but does not match.
        LegacyFiles.Write(_host.DataFolder, [new Dictionary<string, string> { ["star"] = "5" }], signed ? null : LegacyFiles.Sign(["{}"]));
        LegacyFiles.WriteBackup(Preferences, new Dictionary<string, string> { ["highscore"] = "70" });

        var store = Woken();

        var restored = "[PERSISTENCE] Successfully restored. (" + _host.DataFolder + "/persist)";
        Assert.Equal(signed ? 1 : 0, _log.Messages(LogChannel.Log).Count(m => m == restored));
        Assert.Equal(signed ? 5 : -1, store.GetInt("star", -1));
        // The backup's value is there in both cases, so a restored file does not keep the backup
        // from being read.
        Assert.Equal(70, store.GetInt("highscore", -1));
        // Neither source holds the flag; the store adds it only when no file was restored.
        Assert.Equal(!signed, store.HasKey("is_old_data_migrated"));
    }

    [Theory]
    [InlineData(null, "True")]
    [InlineData("bestScore", "False")]
    [InlineData("saved.game", "False")]
    public void Without_a_valid_file_it_starts_from_the_backup_unless_a_still_older_version_left_data(string? olderKey, string migrated)
    {
        if (olderKey != null)
        {
            // Written as a plain preference, outside the backup's own format, as the sign of older
            // data.
            Preferences.SetString(olderKey, "1");
        }

        LegacyFiles.WriteBackup(Preferences, new Dictionary<string, string> { ["highscore"] = "70" });

        var store = Woken();

        Assert.Equal(migrated, store.GetString("is_old_data_migrated", string.Empty));
        // With older data present the backup is left out, so the default of −1 comes back and the
        // flag reads "False".
        Assert.Equal(olderKey == null ? 70 : -1, store.GetInt("highscore", -1));
    }

    private FilePersistence Woken()
    {
        var store = new FilePersistence(LegacyFiles.Settings, _host.DataFolder, Preferences);
        store.Awake();
        store.Start();
        return store;
    }
}
