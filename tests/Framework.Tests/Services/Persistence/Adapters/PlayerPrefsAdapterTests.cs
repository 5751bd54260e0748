/*
 * Checks the preference adapter against the file it writes, both through PersistencyService and on
 * its own. Tests write values, look at the raw entries in a PreferenceStore, then open a new store
 * on the same path, which stands for the next run because only saved data can reach it. Values are
 * entries under their own keys, and lists of keys joined by "||" tell a later run what exists and
 * of which kind. Enumeration keys can be rebuilt from those lists only while their type is
 * registered in EnumKindRegistry, static state that the constructor fills and Dispose clears.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Persistence;

public sealed class PlayerPrefsAdapterTests : FrameworkStateTest
{
    /// <summary>
    /// A typed text is the value, then #T#, the type's full name, #T# and its assembly name. 42L is
    /// therefore stored as "42" followed by this suffix, and the reader needs the suffix to know it
    /// is a long and not a string.
    /// </summary>
    private const string LongSuffix = "#T#System.Int64#T#mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    /// <summary>
    /// The same layout for an enumeration key inside a key list, where the member's name comes
    /// before the suffix. It carries this test assembly's name, so renaming the enum, its namespace
    /// or the assembly breaks the expected lists.
    /// </summary>
    private const string ProbeKindSuffix = "#T#Tumbra.Framework.Tests.Services.Persistence.ProbeSettingsType#T#Tumbra.Framework.Tests, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public PlayerPrefsAdapterTests()
    {
        EnumKindRegistry.Register<ProbeSettingsType>();
    }

    private string PrefsPath => _folder.File(PreferenceStore.DefaultFileName);

    public override void Dispose()
    {
        EnumKindRegistry.ResetForTests();
        _log.Dispose();
        _folder.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Builds a service over one adapter and brings it up in order, Awake before Start. The key
    /// lists in the store are read during this, so entries a test seeds must be there before the
    /// call.
    /// </summary>
    private static PersistencyService Started(PreferenceStore store, bool onlyUseStrings = false, string prefix = "")
    {
        var service = new PersistencyService([new PlayerPrefsAdapter(onlyUseStrings, prefix, store)]);
        service.Awake();
        service.Start();
        return service;
    }

    [Fact]
    public void What_one_run_writes_the_next_reads_back_in_the_stored_layout()
    {
        var store = new PreferenceStore(PrefsPath);
        var first = Started(store);
        first.SetInt("i", -7, false);
        first.SetLong("l", 1L << 40, false);
        first.SetFloat("f", 0.1f, false);
        first.SetString("s", "text with ünïcode", false);
        first.SetBool("b", true, false);
        first.SetBool(ProbeSettingsType.SFX, false, false);
        first.SetBool(ProbeSettingsType.NOTIFICATIONS_ENABLED, true, false);
        first.PersistData();

        Assert.Equal("i", store.GetString("database_int_Keys"));
        Assert.Equal("f", store.GetString("database_float_Keys"));
        // Longs have no list of their own: they are stored as typed text and join the strings, in
        // the order they were written.
        Assert.Equal("l||s", store.GetString("database_string_Keys"));
        Assert.Equal("b||SFX" + ProbeKindSuffix + "||NOTIFICATIONS_ENABLED" + ProbeKindSuffix, store.GetString("database_bool_Keys"));
        Assert.False(store.HasKey("database_long_Keys"));
        Assert.Equal(-7, store.GetInt("i"));
        Assert.Equal("1099511627776" + LongSuffix, store.GetString("l"));
        Assert.Equal(0.1f, store.GetFloat("f"));
        Assert.Equal("text with ünïcode", store.GetString("s"));
        Assert.Equal(1, store.GetInt("b"));
        Assert.Equal(0, store.GetInt("SFX", -1));
        Assert.Equal(1, store.GetInt("NOTIFICATIONS_ENABLED", -1));

        var second = Started(new PreferenceStore(PrefsPath));

        // Each default differs from the stored value, so a read that fell back would fail the
        // assert.
        Assert.Equal(-7, second.GetInt("i", 0));
        Assert.Equal(1L << 40, second.GetLong("l", 0));
        Assert.Equal(0.1f, second.GetFloat("f", 0));
        Assert.Equal("text with ünïcode", second.GetString("s", null));
        Assert.True(second.GetBool("b", false));
        Assert.False(second.GetBool(ProbeSettingsType.SFX, true));
        Assert.True(second.GetBool(ProbeSettingsType.NOTIFICATIONS_ENABLED, false));
        Assert.Contains(ProbeSettingsType.SFX, second.GetKeys());

        // Reads of another kind than the stored one give the caller's default.
        Assert.Equal("d", second.GetString("i", "d"));
        Assert.Equal(-1, second.GetInt("s", -1));
        Assert.Equal(-1L, second.GetLong("i", -1));
        Assert.Equal(9, second.GetInt("l", 9));
        Assert.False(second.GetBool("f", false));
        Assert.Equal(2f, second.GetFloat(ProbeSettingsType.SFX, 2f));
    }

    [Fact]
    public void A_store_in_the_stored_format_is_read_with_kinds_found_by_name_alone()
    {
        var store = new PreferenceStore(PrefsPath);
        // "gone" is listed without a value, and "both" is in two lists with one value, so the
        // loader has to settle each case.
        store.SetString("database_int_Keys", "a||gone||both");
        store.SetString("database_string_Keys", "t||both");
        // The assembly named here is not the one that holds the enum, so the key resolves only if
        // the lookup goes by the type's full name.
        store.SetString("database_bool_Keys", "SFX#T#Tumbra.Framework.Tests.Services.Persistence.ProbeSettingsType#T#Assembly-CSharp, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null");
        store.SetInt("a", 5);
        store.SetInt("both", 8);
        store.SetString("t", "42" + LongSuffix);
        store.SetInt("SFX", 0);
        store.Save();

        var service = Started(new PreferenceStore(PrefsPath));

        Assert.Equal(5, service.GetInt("a", 0));
        Assert.Equal(42L, service.GetLong("t", 0));
        Assert.False(service.GetBool(ProbeSettingsType.SFX, true));
        Assert.Equal(8, service.GetInt("both", 0)); // int lists are read before string lists
        Assert.False(service.HasKey("gone"));

        // The wake saved the lists as read: the key whose value was gone is dropped, the enumeration key is
        // listed once, in this run's form.
        var saved = new PreferenceStore(PrefsPath);
        Assert.Equal("a||both", saved.GetString("database_int_Keys"));
        Assert.Equal("SFX" + ProbeKindSuffix, saved.GetString("database_bool_Keys"));
    }

    [Fact]
    public void Key_lists_follow_the_writes_only_on_a_save_and_an_empty_list_leaves_no_entry()
    {
        var store = new PreferenceStore(PrefsPath);
        var adapter = new PlayerPrefsAdapter(false, "", store);

        adapter.SetInt("n", 5, false);
        Assert.Equal(5, store.GetInt("n"));
        Assert.False(store.HasKey("database_int_Keys"));

        adapter.SetString("a", "1", false);
        adapter.SetString("b", "2", false);
        adapter.SetString("c", "3", true);
        Assert.Equal("n", store.GetString("database_int_Keys"));
        Assert.Equal("a||b||c", store.GetString("database_string_Keys"));

        adapter.Remove("b");
        // Removing takes the value out at once while the stored list still names it. Loading copes
        // with such a stale name by dropping it, as the seeded "gone" key shows.
        Assert.False(store.HasKey("b"));
        Assert.Equal("a||b||c", store.GetString("database_string_Keys"));
        adapter.PersistData();
        Assert.Equal("a||c", store.GetString("database_string_Keys"));

        adapter.Remove("a");
        adapter.Remove("c");
        adapter.PersistData();
        Assert.False(store.HasKey("database_string_Keys"));
        Assert.Equal(new object[] { "n" }, adapter.GetKeys());
    }

    [Fact]
    public void A_long_written_with_flush_is_saved_in_its_typed_text_and_read_back_as_a_long()
    {
        var store = new PreferenceStore(PrefsPath);
        var adapter = new PlayerPrefsAdapter(false, "", store);
        // Taken after construction, so the count below covers just the one write: value and key
        // list go out in a single save.
        var saves = store.SaveCount;

        adapter.SetLong("t", 42L, true);

        Assert.Equal("42" + LongSuffix, new PreferenceStore(PrefsPath).GetString("t"));
        Assert.Equal("t", new PreferenceStore(PrefsPath).GetString("database_string_Keys"));
        Assert.Equal(saves + 1, store.SaveCount);
        Assert.Equal(42L, adapter["t", null]);
        Assert.Equal(42L, adapter.GetLong("t", 0));
    }

    [Fact]
    public void In_string_only_mode_every_value_is_a_text_entry_listed_as_a_string()
    {
        var store = new PreferenceStore(PrefsPath);
        var adapter = new PlayerPrefsAdapter(true, "", store);

        adapter.SetBool("k", true, false);
        adapter.SetInt("i", 12, false);
        adapter.SetFloat("f", 2.5f, false);
        adapter.PersistData();

        // With the first constructor argument true, numbers and booleans become plain text,
        // without a type suffix. The typed getters parse that text, so "12" comes back as the int
        // 12.
        Assert.Equal("True", store.GetString("k"));
        Assert.Equal("12", store.GetString("i"));
        Assert.Equal("2.5", store.GetString("f"));
        Assert.Equal("k||i||f", store.GetString("database_string_Keys"));
        Assert.True(adapter.GetBool("k", false));
        Assert.Equal(12, adapter.GetInt("i", 0));
        Assert.Equal(2.5f, adapter.GetFloat("f", 0));
    }

    [Fact]
    public void A_prefix_is_put_before_every_entry_the_adapter_touches()
    {
        var store = new PreferenceStore(PrefsPath);
        var service = Started(store, prefix: "p_");

        service.SetInt("a", 1, false);
        service.SetLong("l", 2, false);
        service.SetBool(ProbeSettingsType.SFX, true, false);
        service.PersistData();

        // Key lists are prefixed along with the values, while the names inside the lists stay
        // bare, as "a" below shows.
        Assert.All(store.Keys, k => Assert.StartsWith("p_", k, StringComparison.Ordinal));
        Assert.Equal("a", store.GetString("p_database_int_Keys"));
        Assert.Equal(2L, Started(new PreferenceStore(PrefsPath), prefix: "p_").GetLong("l", 0));
        Assert.Empty(Started(new PreferenceStore(PrefsPath)).GetKeys());
    }

    [Fact]
    public void A_key_of_an_enumeration_not_registered_in_this_run_is_kept_in_its_list_until_one_that_knows_it()
    {
        var store = new PreferenceStore(PrefsPath);
        Started(store).SetBool(ProbeSettingsType.SFX, false, true);
        EnumKindRegistry.ResetForTests();

        var unaware = Started(new PreferenceStore(PrefsPath));
        Assert.Empty(unaware.GetKeys());
        Assert.True(_log.Contains(LogChannel.Error, "Something went wrong rebuilding our object!"));
        // The flush rewrites the lists, which would lose the unresolved entry if only resolved
        // keys were written back.
        unaware.SetInt("other", 1, true);

        EnumKindRegistry.Register<ProbeSettingsType>();
        var aware = Started(new PreferenceStore(PrefsPath));
        Assert.False(aware.GetBool(ProbeSettingsType.SFX, true));
        Assert.Equal(1, aware.GetInt("other", 0));
    }

    /// <summary>
    /// The note has the three-part shape of a typed text: value "a", type "b", assembly "c". As no
    /// such type can be found, the reader must hand back the whole text and not just "a".
    /// </summary>
    [Fact]
    public void A_text_that_contains_the_type_separator_stays_the_same_text_after_a_restart()
    {
        Started(new PreferenceStore(PrefsPath)).SetString("note", "a#T#b#T#c", true);

        var next = Started(new PreferenceStore(PrefsPath));

        Assert.Equal("a#T#b#T#c", next.GetString("note", null));
    }

    [Fact]
    public void A_value_of_another_kind_is_kept_in_its_typed_text_and_a_kind_without_text_conversion_is_refused()
    {
        var store = new PreferenceStore(PrefsPath);
        var service = Started(store);

        // A double goes in through the indexer and, like a long, takes the typed text form, which
        // lets the next run return a double and not a string.
        service["d"] = 2.5;
        service.PersistData();

        Assert.Equal("2.5#T#System.Double#T#mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089", store.GetString("d"));
        Assert.Equal(2.5, Started(new PreferenceStore(PrefsPath))["d", null]);

        var adapter = new PlayerPrefsAdapter(false, "", store);
        // The refusal comes at the write, since the text could not be turned back into an object
        // on load.
        var error = Assert.Throws<InvalidOperationException>(() => adapter["x"] = new object());
        Assert.Equal("Can't convert object: 'System.Object' of type: 'System.Object' to a string, because: We can't convert it back from a string! ", error.Message);
    }

    [Fact]
    public void DeleteAll_wipes_the_whole_store_and_every_list()
    {
        var store = new PreferenceStore(PrefsPath);
        // This key is in none of the adapter's lists, so it disappears only if the wipe covers the
        // store itself.
        store.SetString("someone-else", "x");
        var adapter = new PlayerPrefsAdapter(false, "", store);
        adapter.SetInt("a", 1, true);

        adapter.DeleteAll();
        adapter.PersistData();

        Assert.Empty(store.Keys);
        Assert.Empty(adapter.GetKeys());
        Assert.Equal(7, adapter.GetInt("a", 7));
    }

    [Fact]
    public void Values_written_without_flush_survive_a_normal_quit_also_those_written_by_quit_handlers()
    {
        // The host's data folder is the test's folder, so the adapter built without a store ends
        // up writing the file at PrefsPath.
        using (var host = new TestHost(_folder.Path))
        {
            var service = new PersistencyService([new PlayerPrefsAdapter(false, "")]);
            service.Awake();
            service.Start();
            service.SetInt("late", 3, false);
            new SceneObject("quitter").AddBehaviour(new WriteOnQuit(service));
            host.Step();

            // Nothing calls PersistData, so the quit has to save, and it must do so after the quit
            // handlers or "atQuit" would be missing from the list.
            host.Host.Quit();
        }

        var store = new PreferenceStore(PrefsPath);
        Assert.Equal("late||atQuit", store.GetString("database_int_Keys"));
        var next = Started(store);
        Assert.Equal(3, next.GetInt("late", 0));
        Assert.Equal(1, next.GetInt("atQuit", 0));
    }

    private sealed class WriteOnQuit(IPersistencyService service) : Behaviour
    {
        protected override void OnApplicationQuit() => service.SetInt("atQuit", 1, false);
    }
}
