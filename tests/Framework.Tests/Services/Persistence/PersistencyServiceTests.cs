/*
 * Exercises PersistencyService over in-memory adapters, checking what its cache answers, what
 * reaches each adapter, what listeners hear and what is logged. Tests obtain a service from
 * Started, which wakes and starts it, and then compare the service's answers with the adapter's
 * own Values, Calls and Saves. Waking already saves once, so save counts are read relative to
 * that. Adapters marked as future ones receive writes and are compared on reads, but the primary
 * adapters supply the cached values.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Persistence;

public sealed class PersistencyServiceTests : FrameworkStateTest
{
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Adapters must be filled before this call when a test wants their contents in the cache,
    /// because waking is what loads them. The order of the arguments is the order the service is
    /// given.
    /// </summary>
    private static PersistencyService Started(params IDataStoreAdapter[] adapters)
    {
        var service = new PersistencyService(adapters);
        service.Awake();
        service.Start();
        return service;
    }

    [Fact]
    public void A_fresh_installation_has_no_keys_and_every_read_gives_its_default()
    {
        var service = Started(new MemoryAdapter());
        var fired = 0;
        // Counts failure reports, so that merely falling back to a default is shown not to be
        // treated as an adapter failure.
        service.OnAdapterFailed += (_, _) => fired++;

        Assert.Empty(service.GetKeys());
        Assert.False(service.HasKey("a"));
        Assert.Equal(3, service.GetInt("a", 3));
        Assert.Equal(4L, service.GetLong("a", 4L));
        Assert.Equal(1.5f, service.GetFloat("a", 1.5f));
        Assert.Equal("d", service.GetString("a", "d"));
        Assert.True(service.GetBool("a", true));
        // The two-argument indexer takes its default as the second index, so null here is the
        // expected fallback and not a stored value.
        Assert.Null(service["a", null]);
        Assert.Equal(0, fired);
    }

    [Fact]
    public void After_dropping_writes_no_write_or_save_reaches_the_cache_or_the_adapters_and_one_warning_names_no_value()
    {
        var adapter = new MemoryAdapter();
        var service = Started(adapter);
        service.SetString("left", "before", true);
        // Empties cache and adapter first, so anything found in either one at the end must have
        // got past DropLaterWrites.
        service.DeleteAll();
        // Taken only now because waking has already counted as a save; the test needs the number
        // to stay put, not to be zero.
        var saves = adapter.Saves;
        service.DropLaterWrites();

        service.SetInt("i", 7, true);
        service.SetLong("l", 8L, true);
        service.SetFloat("f", 1.5f, true);
        service.SetString("s", "secret-value", true);
        service.SetBool("b", true, true);
        service["o"] = "item-value";
        service.PersistData();
        service.SyncDatabases();
        service.Destroy();

        Assert.True(service.WritesDropped);
        Assert.Empty(service.GetKeys());
        Assert.Empty(adapter.Values);
        Assert.Equal(saves, adapter.Saves);
        // Six writes followed by PersistData, SyncDatabases and Destroy must produce one warning
        // between them, not one each.
        var warning = Assert.Single(_log.Messages(LogChannel.Warning));
        Assert.Contains("[PERSISTENCE]", warning, StringComparison.Ordinal);
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("secret-value", StringComparison.Ordinal) || e.Message.Contains("item-value", StringComparison.Ordinal));
    }

    [Fact]
    public void A_key_written_under_two_kinds_is_read_as_the_first_kind_only()
    {
        var service = Started(new MemoryAdapter());

        // Both writes are kept under the same key, one per kind. The int came first, so GetInt
        // gives 5 while GetString falls back to "d" and logs the type mismatch.
        service.SetInt("a", 5, false);
        service.SetString("a", "x", false);

        Assert.True(service.HasKey("a"));
        Assert.Equal(5, service.GetInt("a", 0));
        Assert.Equal("d", service.GetString("a", "d"));
        Assert.Contains(_log.Entries, e => e.Channel == LogChannel.Warning &&
            e.Message.EndsWith("Key Type verification failed for a. Actual Type: System.Int32 Wanted Type: System.String", StringComparison.Ordinal));
        // The key is listed once for each kind stored under it, so callers of GetKeys can meet
        // duplicates. A single Remove below clears both entries.
        Assert.Equal(new object[] { "a", "a" }, service.GetKeys());
        Assert.Equal(-1L, service.GetLong("a", -1L));

        service.Remove("a");
        Assert.False(service.HasKey("a"));
        Assert.Empty(service.GetKeys());
    }

    [Fact]
    public void A_null_string_reads_back_as_null_not_as_the_default()
    {
        var service = Started(new MemoryAdapter());

        service.SetString("n", null, false);

        // HasKey separates a stored null from a missing key, which a read with a null default
        // could not do.
        Assert.True(service.HasKey("n"));
        Assert.Null(service.GetString("n", "default"));
    }

    /// <summary>
    /// The cases cover a fraction with no exact binary form, a negative value, the largest finite
    /// float and the smallest positive one. The comparison has no tolerance, so losing a single
    /// digit that matters in the conversion fails the test.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(-123.456f)]
    [InlineData(float.MaxValue)]
    [InlineData(1.401298E-45f)]
    public void A_float_reads_back_as_the_same_float_through_its_text_form(float value)
    {
        var service = Started(new MemoryAdapter());

        service.SetFloat("f", value, false);

        Assert.Equal(value, service.GetFloat("f", 0f));
    }

    [Fact]
    public void Keys_may_be_enumeration_members_compared_by_kind_and_number()
    {
        var service = Started(new MemoryAdapter());

        service.SetBool(ProbeSettingsType.SFX, false, true);

        Assert.False(service.GetBool(ProbeSettingsType.SFX, true));
        Assert.True(service.GetBool(ProbeSettingsType.MUSIC, true));
        // SFX has the number 0, yet neither its name nor a plain 0 finds it: a boxed enumeration
        // member equals only a member of the same type and number. Turning keys into text or
        // integers would make unrelated keys collide.
        Assert.False(service.HasKey("SFX"));
        Assert.False(service.HasKey(0));
    }

    [Fact]
    public void Listeners_hear_every_write_of_their_key_in_registration_order_but_not_removals()
    {
        var service = Started(new MemoryAdapter());
        var heard = new List<string>();
        void First(object key, object? value) => heard.Add("first " + key + "=" + value);
        void Second(object key, object? value) => heard.Add("second " + key + "=" + value);
        service.AddListener("k", First);
        service.AddListener("k", Second);
        // Registering the same handler twice is deliberate: it is then called twice per write,
        // once at each of its positions.
        service.AddListener("k", First);
        service.AddListener("other", Second);

        service.SetInt("k", 1, false);
        // Takes away one registration, the last one. First, Second, First becomes First, Second,
        // which is why the write of 2 is heard as "first" and then "second".
        service.RemoveListener("k", First);
        service["k"] = 2L;
        service.Remove("k");
        service.DeleteAll();
        // Heard by both handlers although the key was removed and everything deleted just before,
        // so listeners outlive the values they watch.
        service.SetBool("k", true, false);

        Assert.Equal(new[]
        {
            "first k=1", "second k=1", "first k=1",
            "first k=2", "second k=2",
            "first k=True", "second k=True",
        }, heard);
    }

    [Fact]
    public void A_failing_adapter_is_logged_once_and_neither_the_cache_nor_the_other_adapters_nor_the_listeners_miss_the_write()
    {
        // Passed ahead of the healthy adapter, so the healthy one gets the write only if the
        // service carries on after the exception.
        var failing = new MemoryAdapter { FailOn = "SetInt" };
        var healthy = new MemoryAdapter();
        var service = Started(failing, healthy);
        object? heard = null;
        service.AddListener("a", (_, v) => heard = v);
        // Discards whatever starting the service logged, so the single warning below belongs to
        // the failed write.
        _log.Clear();

        service.SetInt("a", 5, true);

        Assert.Equal(5, service.GetInt("a", 0));
        Assert.Equal(5, healthy.Values["a"]);
        Assert.Equal(5, heard);
        var warning = Assert.Single(_log.Entries, e => e.Channel == LogChannel.Warning);
        Assert.Contains("Future adapter got exception while writing: 'injected SetInt' when execution a command. Adapter: MemoryAdapter Trace: ", warning.Message, StringComparison.Ordinal);

        failing.FailOn = "PersistData";
        service.PersistData();
        // The flushed SetInt above is not in this count, because MemoryAdapter raises Saves for it
        // without recording "PersistData".
        Assert.Equal(2, healthy.Calls.Count(c => c == "PersistData")); // once at wake, once now
    }

    [Fact]
    public void A_future_adapter_that_disagrees_is_reported_once_per_key_with_the_full_payload()
    {
        var primary = new MemoryAdapter();
        var future = new DisagreeingFutureAdapter();
        var service = Started(primary, future);
        var reports = new List<(object? Sender, AdapterFailedEventArgs Args)>();
        service.OnAdapterFailed += (s, e) => reports.Add((s, e));

        service.SetInt("a", 5, false);
        // Repeated reads of one key must keep returning the primary's 5, not the future adapter's
        // 6, and must not add further reports.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(5, service.GetInt("a", 0));
        }

        // No adapter holds "b". The future one adds one to the default it is handed, so this read
        // disagrees as well and gives the second report, with 7 as the actual data.
        service.GetInt("b", 7);

        Assert.Equal(2, reports.Count);
        Assert.Same(service, reports[0].Sender);
        // The order matters here: the service's own four entries come first, then the one from
        // FillPayloadForKey, which reads 5 + 1 = 6.
        Assert.Equal(
            new[] { "adapter=probe-future", "storage_key=a", "actual_data=5", "actual_data_type=System.Int32", "probe_value=6" },
            reports[0].Args.Payload.Select(p => p.Key + "=" + p.Value));
        Assert.Equal("b", reports[1].Args.Payload["storage_key"]);
        Assert.Equal("7", reports[1].Args.Payload["actual_data"]);
    }

    [Fact]
    public void Waking_fills_the_cache_from_the_primary_adapters_in_the_kinds_they_hand_back()
    {
        var primary = new MemoryAdapter();
        primary.Values["i"] = 3;
        // Too large for an int, so it reads back correctly only if the cache keeps it as a long.
        primary.Values["l"] = 1L << 40;
        primary.Values["s"] = "text";
        primary.Values[ProbeSettingsType.SFX] = false;
        // There is no typed getter for a double, so this value is read back through the indexer.
        primary.Values["d"] = 2.5;
        var future = new DisagreeingFutureAdapter();
        future.Values["only-in-future"] = 1;

        var service = Started(primary, future);

        Assert.Equal(3, service.GetInt("i", 0));
        Assert.Equal(1L << 40, service.GetLong("l", 0));
        Assert.Equal("text", service.GetString("s", null));
        Assert.False(service.GetBool(ProbeSettingsType.SFX, true));
        Assert.Equal(2.5, service["d", null]);
        Assert.False(service.HasKey("only-in-future"));
        Assert.Equal(1, primary.Saves);
        // Waking also copies primary values into the future adapter. Values holds the plain 3;
        // only its GetInt would answer 4. The key found only in the future adapter is not taken
        // into the cache.
        Assert.Equal(3, future.Values["i"]);
    }

    [Fact]
    public void DeleteAll_forgets_every_key_wipes_the_adapters_and_keeps_the_listeners()
    {
        var adapter = new MemoryAdapter();
        var service = Started(adapter);
        service.SetInt("a", 1, false);
        service.SetString("b", "x", false);
        var heard = 0;
        // Added after the first write, so the final count of 1 comes from the write after
        // DeleteAll alone: the deletion is silent and the listener survives it.
        service.AddListener("a", (_, _) => heard++);

        service.DeleteAll();

        Assert.False(service.HasKey("a"));
        Assert.False(service.HasKey("b"));
        Assert.Empty(adapter.Values);
        service.SetInt("a", 2, false);
        Assert.Equal(1, heard);
    }
}
