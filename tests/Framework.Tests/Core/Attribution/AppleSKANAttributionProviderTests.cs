/*
 * Drives the SKAdNetwork attribution provider through its start, its conversion value updates, the
 * close of its window and its stored record. The constructor installs a clock fixed at T and
 * writes the event-to-value map; a test then boots an AttributionRun, starts a provider on it and
 * reads the outcome from return values, ProviderData, the persisted JSON and the "attr_skan"
 * events. Storage carries over from one Boot to the next, which is how tests play a later launch.
 * The clock has to be moved before the call that should see the new time, because window
 * arithmetic is done against it.
 */
using System.Globalization;
using Tumbra.Engine;
using Velmora.Framework.Core.Attribution;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Services.Persistence;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Attribution;

public sealed class AppleSKANAttributionProviderTests : EngineFrameworkTest
{
    private const string Key = "palx-skan-attr-data";
    private const string FirstInstallKey = "f6e0c134-47f3-4b02-b86b-2070fbb126f3";
    /// <summary>
    /// Start time in Unix seconds. Expected times are written as offsets from it, such as T + 86400
    /// for one day later.
    /// </summary>
    private const long T = 1_766_000_000;

    private readonly DebuggableDateTimeProvider _clock;

    public AppleSKANAttributionProviderTests()
    {
        _clock = TestClock.Install(T);
        // Covers both sides of the accepted range 0 to 63: "top" is the highest usable value,
        // while "too-high" and "negative" fall just outside or below it. "six" holds a number as
        // text and "word" holds text that is no number.
        WriteSection(new Dictionary<string, object> { ["three"] = 3, ["five"] = 5, ["six"] = "6", ["word"] = "abc", ["negative"] = -2, ["too-high"] = 64, ["top"] = 63 });
    }

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Leaving window null omits the limit, so the provider falls back to 86400 seconds.
    /// </summary>
    private static void WriteSection(Dictionary<string, object> map, int? window = null)
    {
        var section = ContextBuilder.Create().BeginContext(PALXAttributionServiceConsts.Context.Name)
            .PutData(PALXAttributionServiceConsts.Context.KeySkanCustomEventMap, map, true);
        if (window != null)
        {
            section.PutData(PALXAttributionServiceConsts.Context.KeySkanAttrWindowTimeLimit, window.Value, true);
        }

        section.EndContext();
    }

    /// <summary>
    /// Awake comes before Start, and the first-start work happens in Start: after Awake alone no
    /// record exists yet.
    /// </summary>
    private static AppleSKANAttributionProvider Start(AttributionRun run)
    {
        var provider = new AppleSKANAttributionProvider(run.Service, run.Persistency, run.Analytics);
        provider.Awake();
        provider.Start();
        return provider;
    }

    /// <summary>
    /// Flattens each event to "key=value" pairs in payload order, so comparisons also fix the order
    /// of keys and of events since boot.
    /// </summary>
    private static List<string> Funnel(AttributionRun run) =>
        run.Analytics.Events.Where(e => e.Name == "attr_skan").Select(e => string.Join(",", e.Payload!.Select(kv => kv.Key + "=" + kv.Value))).ToList();

    [Fact]
    public void A_first_start_reports_0_for_the_first_install_key_and_records_the_start()
    {
        var run = AttributionRun.Boot();

        var provider = Start(run);

        // One start writes the whole record: the process start is T, the estimated attribution
        // time is a day later, and the value is 0.
        Assert.Equal(
            "{\"id\":\"APPLE-SKAN20\",\"ts\":" + Text(T + 86400) + ",\"status\":0,\"skanStarted\":true,\"skanTS\":" + Text(T) + ",\"crrSkanConversionValue\":0}",
            run.Persistency.GetString(Key, null));
        // The init event is sent before the start time is recorded, so its time left is worked out
        // from -1: -1 + 86400 - 1766000000 = -1765913601. The success event, sent after that,
        // shows the full 86400.
        Assert.Equal(
        [
            "method=method_init,cv=-1,attr_win_left=" + Text(-1 + 86400 - T) + ",attr_win_started=-1,est_attr_time=-1",
            "method=method_updatecv,status=attempt,crr_cv=-1,new_cv=0",
            "method=method_updatecv,status=success,cv=0,attr_win_left=86400,est_attr_time=" + Text(T + 86400),
        ],
            Funnel(run));
        Assert.Equal(86400, provider.GetAttributionWindowTimeLeft());
        // Off a device the native calls only log a warning, yet the update is still counted as a
        // success.
        Assert.True(Log.Contains(LogChannel.Warning, "[PALX_AppleSKAN_UpdateConversionValue] Native call cannot be executed besides an actual iOS device."));
        Assert.True(Log.Contains(LogChannel.Warning, "[PALX_AppleSKAN_IsSupported] Native call cannot be executed besides an actual iOS device."));
    }

    [Fact]
    public void The_conversion_value_only_rises()
    {
        var run = AttributionRun.Boot();
        var provider = Start(run);
        // One minute into the window leaves 86400 - 60 = 86340 seconds, and an accepted update
        // moves the estimated time to a day from now.
        TestClock.Set(_clock, T + 60);

        Assert.True(provider.SendAttributionProviderEvent("five", null));
        Assert.False(provider.SendAttributionProviderEvent("three", null));
        // The first-install key is not in the map, yet it resolves to 0. That makes it a real
        // attempt, refused as lower than 5 rather than as unknown.
        Assert.False(provider.SendAttributionProviderEvent(FirstInstallKey, null));

        Assert.Equal(5, provider.ProviderData!.CurrentConversionValue);
        Assert.Contains("\"crrSkanConversionValue\":5", run.Persistency.GetString(Key, null), StringComparison.Ordinal);
        // Skips the three events of the start, checked in the test above. Refusals report the kept
        // value, cv=5, not the one asked for.
        Assert.Equal(
        [
            "method=method_updatecv,status=attempt,crr_cv=0,new_cv=5",
            "method=method_updatecv,status=success,cv=5,attr_win_left=86340,est_attr_time=" + Text(T + 60 + 86400),
            "method=method_updatecv,status=attempt,crr_cv=5,new_cv=3",
            "method=method_updatecv,status=fail,reason=cv_lower,cv=5,attr_win_left=86340,est_attr_time=" + Text(T + 60 + 86400),
            "method=method_updatecv,status=attempt,crr_cv=5,new_cv=0",
            "method=method_updatecv,status=fail,reason=cv_lower,cv=5,attr_win_left=86340,est_attr_time=" + Text(T + 60 + 86400),
        ],
            Funnel(run).Skip(3));
    }

    /// <summary>
    /// These keys fail while the value is being looked up, before any attempt is reported, so the
    /// event count must not change. The value stays at the 0 set by the start.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unknown")]
    [InlineData("word")]
    [InlineData("negative")]
    [InlineData("too-high")]
    public void An_event_without_a_usable_conversion_value_is_refused_without_an_attempt(string? key)
    {
        var run = AttributionRun.Boot();
        var provider = Start(run);
        var before = Funnel(run).Count;

        Assert.False(provider.SendAttributionProviderEvent(key, null));

        Assert.Equal(before, Funnel(run).Count);
        Assert.Equal(0, provider.ProviderData!.CurrentConversionValue);
    }

    [Fact]
    public void The_highest_six_bit_value_63_is_taken()
    {
        var run = AttributionRun.Boot();
        var provider = Start(run);

        Assert.True(provider.SendAttributionProviderEvent("top", null));
        Assert.Equal(63, provider.ProviderData!.CurrentConversionValue);
    }

    [Fact]
    public void A_value_given_as_text_counts_as_its_number()
    {
        var run = AttributionRun.Boot();
        var provider = Start(run);

        Assert.True(provider.SendAttributionProviderEvent("six", null));
        Assert.Equal(6, provider.ProviderData!.CurrentConversionValue);
    }

    /// <summary>
    /// Time left is 86400 minus the elapsed seconds: 0 is still open, -1 is closed. Closing changes
    /// the status to 1 only if an estimated time was recorded.
    /// </summary>
    [Theory]
    [InlineData(86400, 5000L, true, 0)] // the last second of the window still counts
    [InlineData(86401, 5000L, false, 1)] // closed with an estimated time: Attributed
    [InlineData(86401, -1L, false, 0)] // closed before any estimated time: left as it was
    public void Once_the_window_has_closed_updates_are_refused_and_the_record_is_marked_attributed(long after, long estimated, bool accepted, int status)
    {
        // This first boot leaves its data in storage, so the next one counts as a later launch of
        // a known install. The prepared record then already has a started process and value 3.
        AttributionRun.Boot();
        var run = AttributionRun.Boot(prepare: p => p.SetString(Key,
            "{\"id\":\"APPLE-SKAN20\",\"ts\":" + Text(estimated) + ",\"status\":0,\"skanStarted\":true,\"skanTS\":" + Text(T) + ",\"crrSkanConversionValue\":3}", true));
        // Set before Start, so the provider meets the closed window while starting and not only
        // when the event comes.
        TestClock.Set(_clock, T + after);

        var provider = Start(run);
        Assert.Equal(accepted, provider.SendAttributionProviderEvent("five", null));

        Assert.Equal(accepted ? 5 : 3, provider.ProviderData!.CurrentConversionValue);
        Assert.Contains("\"status\":" + status, run.Persistency.GetString(Key, null), StringComparison.Ordinal);
        if (!accepted)
        {
            // The start and the event saw the closed window and reported nothing; an update reports why it is refused.
            Assert.Empty(Funnel(run));
            // Takes the number directly instead of a key, and reports the attempt and its refusal
            // where the event call stayed silent.
            Assert.False(provider.SendUpdateConversionValue(5));
            Assert.Equal(
            [
                "method=method_updatecv,status=attempt,crr_cv=3,new_cv=5",
                "method=method_updatecv,status=fail,reason=attr_window_completed,cv=3,attr_win_left=" + Text(86400 - after) + ",est_attr_time=" + Text(estimated),
            ],
                Funnel(run));
        }
    }

    [Fact]
    public void A_configured_window_length_replaces_the_day()
    {
        WriteSection(new Dictionary<string, object> { ["five"] = 5 }, window: 100);
        var run = AttributionRun.Boot();
        var provider = Start(run);
        // The window opened at T when the provider started, so 101 seconds leaves 100 - 101 = -1
        // and it is closed.
        TestClock.Set(_clock, T + 101);

        Assert.False(provider.SendAttributionProviderEvent("five", null));
        Assert.True(provider.IsAttributionWindowCompleted());
        // Attributed rather than unchanged, because the start had already recorded an estimated
        // time.
        Assert.Equal(PALXAttributionStatus.Attributed, provider.ProviderData!.AttributionStatus);
    }

    [Fact]
    public void An_install_older_than_this_system_never_starts_the_process()
    {
        // Two boots are needed: on the very first, missing attribution data just means a new
        // install. Missing on the second, it marks an install that predates the data, hence
        // Version1.
        AttributionRun.Boot(prepare: p => p.Remove(PALXAttributionServiceConsts.PersistencyKeyAppAttributionData));
        var run = AttributionRun.Boot(prepare: p => p.Remove(PALXAttributionServiceConsts.PersistencyKeyAppAttributionData));

        var provider = Start(run);
        Assert.False(provider.SendAttributionProviderEvent("five", null));

        Assert.Equal(PALXAttributionSystemVersion.Version1, provider.AttributionSystemVersion);
        Assert.Null(provider.ProviderData);
        Assert.False(run.Persistency.HasKey(Key));
        Assert.Empty(Funnel(run));
        // With no record the refusal reports -1 for the value, the time left and the estimated
        // time.
        Assert.False(provider.SendUpdateConversionValue(5));
        Assert.Equal(["method=method_updatecv,status=attempt,crr_cv=-1,new_cv=5", "method=method_updatecv,status=fail,reason=not_supported,cv=-1,attr_win_left=-1,est_attr_time=-1"], Funnel(run));
    }

    [Fact]
    public void A_later_start_goes_on_from_the_stored_record_without_starting_again()
    {
        Start(AttributionRun.Boot());
        TestClock.Set(_clock, T + 3600);
        var run = AttributionRun.Boot();

        var provider = Start(run);

        // An hour later 86400 - 3600 = 82800 seconds remain. The init event is the only one: the
        // stored value is kept and no first-install update is sent.
        Assert.Equal(["method=method_init,cv=0,attr_win_left=82800,attr_win_started=" + Text(T) + ",est_attr_time=" + Text(T + 86400)], Funnel(run));
        Assert.Equal(T, provider.ProviderData!.SKANAttributionProcessStartTimestamp);
        Assert.True(provider.SendAttributionProviderEvent("five", null));
    }

    /// <summary>
    /// The first record is cut short. The others parse as JSON but hold one unacceptable field: a
    /// started flag given as text, status 2, value 64, a null id, and a start time of -7.
    /// </summary>
    [Theory]
    [InlineData("{\"id\":\"APPLE-SKAN20\"")]
    [InlineData("{\"id\":\"APPLE-SKAN20\",\"ts\":-1,\"status\":0,\"skanStarted\":\"yes\",\"skanTS\":-1,\"crrSkanConversionValue\":-1}")]
    [InlineData("{\"id\":\"APPLE-SKAN20\",\"ts\":-1,\"status\":2,\"skanStarted\":true,\"skanTS\":5,\"crrSkanConversionValue\":1}")]
    [InlineData("{\"id\":\"APPLE-SKAN20\",\"ts\":-1,\"status\":0,\"skanStarted\":true,\"skanTS\":5,\"crrSkanConversionValue\":64}")]
    [InlineData("{\"id\":null,\"ts\":-1,\"status\":0,\"skanStarted\":true,\"skanTS\":5,\"crrSkanConversionValue\":1}")]
    [InlineData("{\"ts\":-1,\"status\":0,\"skanStarted\":true,\"skanTS\":-7,\"crrSkanConversionValue\":1,\"id\":\"APPLE-SKAN20\"}")]
    public void An_unreadable_record_is_set_aside_and_the_process_starts_afresh(string stored)
    {
        AttributionRun.Boot();
        var run = AttributionRun.Boot(prepare: p => p.SetString(Key, stored, true));

        var provider = Start(run);

        // The rejected text is kept unchanged under a suffixed key, so it survives when the fresh
        // record is written under the normal key.
        Assert.Equal(stored, run.Persistency.GetString(Key + StoredRecordReader.UnreadableSuffix, null));
        Assert.True(provider.ProviderData!.IsSKANAttributionProcessStarted);
        Assert.Equal(T, provider.ProviderData.SKANAttributionProcessStartTimestamp);
        Assert.Equal(0, provider.ProviderData.CurrentConversionValue);
    }

    [Fact]
    public void Before_its_first_start_the_provider_reports_nothing_and_writes_nothing()
    {
        var run = AttributionRun.Boot();
        var provider = new AppleSKANAttributionProvider(run.Service, run.Persistency, run.Analytics);
        // Start is left out on purpose, so the provider holds no record when the event arrives.
        provider.Awake();

        Assert.False(provider.SendAttributionProviderEvent("five", null));

        // A refused event must not create a record, or the later Start would take the process for
        // one already begun.
        Assert.False(run.Persistency.HasKey(Key));
        Assert.Equal("method=method_updatecv,status=fail,reason=not_supported,cv=-1,attr_win_left=-1,est_attr_time=-1", Funnel(run).Last());

        // The first start then reports the first-install value as on any first start.
        provider.Start();
        Assert.Equal(0, provider.ProviderData!.CurrentConversionValue);
        Assert.True(provider.ProviderData.IsSKANAttributionProcessStarted);
    }

    [Fact]
    public void A_record_that_cannot_be_persisted_is_logged_and_the_provider_goes_on_in_memory()
    {
        // Only writes under this key fail, so the rest of the boot can still persist its own data.
        var run = AttributionRun.Boot(prepare: p => p.FailWritesOf = Key);

        var provider = Start(run);
        Assert.True(provider.SendAttributionProviderEvent("five", null));

        // The rise from 0 to 5 is kept in ProviderData although nothing reached storage; a failed
        // write is logged, not thrown to the caller.
        Assert.Equal(5, provider.ProviderData!.CurrentConversionValue);
        Assert.False(run.Persistency.HasKey(Key));
        Assert.Contains(Log.Messages(LogChannel.Error), m => m.Contains("Cannot persist app attribution data to disk, exception: disk full", StringComparison.Ordinal));
    }
}
