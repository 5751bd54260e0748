/*
 * Runs the AppsFlyer adapter, mostly inside a booted analytics service, against an SDK double that
 * records its calls in the static AppsFlyer.Calls. A typical test writes the context section,
 * boots, steps frames where the SDK has to begin, and then reads the recorded calls, the log lines
 * or the published events. The order matters: the adapter reads its keys when it starts, while the
 * SDK begins only when the scene component starts on the next step. The last two tests drive the
 * mock adapter directly, with no service.
 */
using System.Globalization;
using Tumbra.AttributionSdk;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Velmora.Framework.Services.Analytics.Adapters.Tasks;
using Velmora.Framework.Services.Analytics.SDK;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.Adapters;

public sealed class AppsFlyerAdapterTests : FrameworkStateTest
{
    private readonly AttributionTestBed _bed = new();

    public AppsFlyerAdapterTests()
    {
        LogEverything();
    }

    public override void Dispose()
    {
        _bed.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Filters the shared call list anew on each read, so it reflects calls made since the last
    /// look and leaves out those of the SDK's start.
    /// </summary>
    private static IEnumerable<AppsFlyerCall> Sent => AppsFlyer.Calls.Where(c => c.Operation == "sendEvent");

    /// <summary>
    /// No usable map and a map lacking the event are told apart by their log line; an empty map
    /// counts as the second.
    /// </summary>
    public static TheoryData<Dictionary<string, string>?, string> UnmappedEvents => new()
    {
        { null, "CustomEventTokenMap is not defined for this adapter." },
        { new Dictionary<string, string>(), "Event 'level_end' is not defined for this adapter." },
        { new Dictionary<string, string> { ["level_start"] = "tok1" }, "Event 'level_end' is not defined for this adapter." },
    };

    [Theory]
    [MemberData(nameof(UnmappedEvents))]
    public void An_event_outside_the_token_map_is_logged_and_never_reaches_the_sdk(Dictionary<string, string>? map, string line)
    {
        // A value of another type counts as no map.
        AttributionTestBed.WriteSection(("AppsFlyerCustomEventTokenMap", (object?)map ?? "not a map"));

        var service = _bed.Boot();
        // The service is ready in all three rows, so the token map is an optional setting, even
        // when its value has the wrong type.
        Assert.True(service.IsReady());

        service.TrackEvent("level_end", new Dictionary<string, string> { ["score"] = "5" });

        Assert.Contains(_bed.Lines(LogChannel.Log), m => m.EndsWith(line, StringComparison.Ordinal));
        Assert.Empty(Sent);
    }

    [Fact]
    public void A_mapped_event_passes_under_its_own_name_with_the_callers_values()
    {
        AttributionTestBed.WriteSection(("AppsFlyerCustomEventTokenMap", new Dictionary<string, string> { ["level_end"] = "x9tok" }));
        var service = _bed.Boot();

        service.TrackEvent("level_end", new Dictionary<string, string> { ["score"] = "5", ["mode"] = "hard" });

        // The map only decides whether the event may pass: the token "x9tok" isn't sent, and the
        // event keeps its key as its name. The space after the name in the next check rules out a
        // longer name with the same beginning.
        var call = Assert.Single(Sent);
        Assert.StartsWith("level_end ", call.Detail, StringComparison.Ordinal);
        Assert.Equal(new Dictionary<string, string> { ["score"] = "5", ["mode"] = "hard" }, call.Values);
    }

    /// <summary>
    /// Amounts are in hundredths and always get two decimals: 1999 becomes "19.99", 5 becomes
    /// "0.05" and 0 becomes "0.00". German and French formatting would write a comma, so those rows
    /// show that the current culture has no say.
    /// </summary>
    [Theory]
    [InlineData("", 1999, null, "USD", "19.99")]
    [InlineData("de-DE", 1999, null, "USD", "19.99")]
    [InlineData("fr-FR", 5, "EUR", "EUR", "0.05")]
    [InlineData("", 0, null, "USD", "0.00")]
    public void Revenue_is_an_af_purchase_in_whole_units_with_a_decimal_point(string culture, int amount, string? currency, string expectedCurrency, string expectedRevenue)
    {
        AttributionTestBed.WriteSection();
        var service = _bed.Boot();
        var parameters = currency == null ? null : new Dictionary<string, string> { ["isoCurrencyCode"] = currency };
        var before = CultureInfo.CurrentCulture;
        // The culture is set on the running thread, so it is put back in the finally block even
        // when an assertion fails; otherwise later tests on that thread would inherit it.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            var built = Assert.IsType<VxAppsFlyerEvent>(service.CreateServerRevenueEvent("AppsFlyer", amount, parameters));
            // Checked between the two calls, because building the server event must not send
            // anything; only TrackRevenue does.
            Assert.Empty(Sent);
            service.TrackRevenue(amount, parameters);

            var expected = new Dictionary<string, string> { ["af_currency"] = expectedCurrency, ["af_revenue"] = expectedRevenue, ["af_quantity"] = "1" };
            Assert.Equal("af_purchase", built.EventName);
            // Comparing lists checks the order of the pairs as well, which comparing the
            // dictionaries themselves would ignore.
            Assert.Equal(expected.ToList(), built.EventValues.ToList());
            var sent = Assert.Single(Sent);
            Assert.StartsWith("af_purchase ", sent.Detail, StringComparison.Ordinal);
            Assert.Equal(expected.ToList(), sent.Values!.ToList());
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void The_sdk_begins_on_the_components_start_after_start_returned_and_a_second_start_reuses_the_holder()
    {
        AttributionTestBed.WriteSection();
        var adapter = new AppsFlyerAdapter();
        _bed.Boot(adapters: [adapter]);

        // After booting, the adapter is ready and has already set the attribution id field, yet
        // the SDK has had no call. Being ready means the settings were read, not that the SDK
        // runs.
        Assert.True(adapter.IsReady());
        Assert.Empty(AppsFlyer.Calls);
        Assert.Equal("afid", VqAnalytics.GetAttributionIdField());
        _bed.Step();
        Assert.Equal(["initSDK", "startSDK", "setCustomerUserId"], AppsFlyer.Calls.Select(c => c.Operation));
        Assert.Equal(_bed.Users.GetUserId(), AppsFlyer.CustomerUserId);
        // The recorded detail says only that a key was given, and the last check of this test
        // makes sure the key itself appears in no log entry.
        Assert.Equal("developer key given, app id none, receiver 'AppsFlyerSceneComponent'", AppsFlyer.Calls[0].Detail);

        // A second start repeats all three SDK calls without a frame step. It finds the existing
        // scene object instead of making another, and the repeated attribution id field only draws
        // a warning.
        adapter.Start();

        // At once, not on a later start: the holder has started long ago.
        Assert.Equal(["initSDK", "startSDK", "setCustomerUserId", "initSDK", "startSDK", "setCustomerUserId"], AppsFlyer.Calls.Select(c => c.Operation));
        Assert.Single(_bed.Host.Runtime.Scenes.AllRootObjects(), o => o.Name == "AppsFlyerSceneComponent");
        Assert.Contains(_bed.Lines(LogChannel.Warning), m => m.EndsWith("Attribution Id Field cannot be sending twice.", StringComparison.Ordinal));
        Assert.DoesNotContain(_bed.Log.Entries, e => e.Message.Contains(AttributionTestBed.DeveloperKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Null gives the missing-property line and 42 the wrong-type line; both lead to the same state
    /// afterwards.
    /// </summary>
    public static TheoryData<object?, string> MissingKeys => new()
    {
        { null, "The context does not contain mandatory property 'AppsFlyerDevKey'. Analytics Service will not be initialized." },
        { 42, "The context does not contain a valid AppsFlyerDevKey. It should be type of System.String." },
    };

    [Theory]
    [MemberData(nameof(MissingKeys))]
    public void Without_a_developer_key_the_adapter_is_not_ready_stays_listed_and_starts_no_sdk(object? key, string error)
    {
        AttributionTestBed.WriteSection(("AppsFlyerDevKey", key));
        var service = _bed.Boot();
        // One step is enough for the SDK to begin when the key is good, so after two an empty call
        // list isn't merely a matter of looking too early.
        _bed.Step(2);

        // One adapter that isn't ready makes the whole service not ready.
        Assert.False(service.IsReady());
        // Also fixes the order that the index 1 used below relies on.
        Assert.Equal(["VelmorAnalytics", "AppsFlyer"], service.Implementations.Select(i => i.GetImplementationId()));
        Assert.False(service.Implementations[1].IsReady());
        Assert.Contains(_bed.Lines(LogChannel.Error), m => m.EndsWith(error, StringComparison.Ordinal));
        Assert.Contains(_bed.Lines(LogChannel.Error), m => m.EndsWith("'AppsFlyer' AnalyticsAdapter is not ready. Please check the Config.", StringComparison.Ordinal));
        Assert.Empty(AppsFlyer.Calls);

        // Still asked, and still answers that no map is there.
        service.Implementations[1].TrackEvent("level_end", null);
        Assert.Contains(_bed.Lines(LogChannel.Log), m => m.EndsWith("CustomEventTokenMap is not defined for this adapter.", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_the_section_the_adapter_logs_its_fatal_and_is_not_ready()
    {
        // The adapter is started by hand, with no section written and no service booted, to reach
        // the check that comes before any key is read.
        var adapter = new AppsFlyerAdapter();

        adapter.Start();

        Assert.False(adapter.IsReady());
        Assert.Contains(_bed.Lines(LogChannel.Error), m => m.EndsWith("The context 'AnalyticsService' is not defined. AppsFlyerAdapter will not be initialized.", StringComparison.Ordinal));
    }

    [Fact]
    public void An_sdk_that_raises_on_start_is_logged_and_still_gets_the_user_id()
    {
        // An empty key passes the reader (it is a text) and the SDK refuses it.
        AttributionTestBed.WriteSection(("AppsFlyerDevKey", string.Empty));
        var service = _bed.Boot();
        _bed.Step();

        // The failure comes after the settings were accepted, so adapter and service stay ready
        // although the SDK isn't running.
        Assert.True(service.IsReady());
        Assert.Contains(_bed.Lines(LogChannel.Error), m => m.EndsWith("AppsFlyer couldn't be initialized due to an exception.", StringComparison.Ordinal));
        Assert.Contains(_bed.Lines(LogChannel.Exception), m => m.Contains("developer key", StringComparison.Ordinal));
        Assert.False(AppsFlyer.IsStarted);
        // startSDK is missing from the calls, but the user id is still set, so the exception is
        // caught before that last step.
        Assert.Equal(["initSDK", "setCustomerUserId"], AppsFlyer.Calls.Select(c => c.Operation));
        Assert.Equal(_bed.Users.GetUserId(), AppsFlyer.CustomerUserId);
    }

    [Fact]
    public void The_id_task_retries_until_the_sdk_has_an_id_then_publishes_both_events_once()
    {
        AttributionTestBed.WriteSection();
        _bed.Boot();
        var task = new SendAppsFlyerAttributionIdToPalluxTask();

        // No frame has been stepped since booting, so the SDK hasn't begun and has no id yet. The
        // task then asks to be run again and publishes nothing.
        Assert.Equal(FrameControlledTaskExecutionState.Retry, task.Run());
        Assert.Empty(_bed.Published);

        Assert.True(_bed.StepUntil(() => AppsFlyer.getAppsFlyerId().Length > 0, limit: 10));
        // Drops whatever was published while stepping, so the count of two below belongs to the
        // two runs that follow.
        _bed.Published.Clear();
        Assert.Equal(FrameControlledTaskExecutionState.Done, task.Run());
        // A fresh task also answers Done but adds no events, so the mark that the id was sent
        // outlives the task that sent it.
        Assert.Equal(FrameControlledTaskExecutionState.Done, new SendAppsFlyerAttributionIdToPalluxTask().Run());

        var id = AppsFlyer.getAppsFlyerId();
        Assert.Equal(2, _bed.Published.Count);
        var mapping = Assert.IsType<TrackEventRequest>(_bed.Published[0]);
        Assert.Equal(("AppsFlyer", "appsflyer_id_mapping", true), (mapping.ImplementationId, mapping.EventName, mapping.OnlyOnce));
        Assert.Equal(new Dictionary<string, string> { ["appsflyer_id"] = id }, mapping.Parameters);
        var attribution = Assert.IsType<TrackingProviderAttributionEvent>(_bed.Published[1]);
        Assert.Equal(("AppsFlyer", id), (attribution.ImplementationId, attribution.AdvertisingId));
        Assert.Contains(_bed.Lines(LogChannel.Log), m => m.EndsWith("Attribution ID has already sent.", StringComparison.Ordinal));
    }

    [Fact]
    public void The_mock_adapter_only_logs()
    {
        // The mock is used without a service or a section and must cope with null payloads and
        // parameters.
        var mock = new MockAnalyticsAdapter();

        mock.Start();
        mock.TrackEvent("level_end", null);
        mock.TrackRevenue(1999, null);
        Assert.Null(mock.CreateServerRevenueEvent(5, null));
        mock.Enable(false);

        // Still ready after Enable(false), which the mock only logs.
        Assert.True(mock.IsReady());
        Assert.Equal("Mock", mock.GetImplementationId());
        var lines = _bed.Lines(LogChannel.Log).ToList();
        foreach (var text in new[] { "Mock Analytics starting", "Tracking Event: level_end", "Tracking Revenue: 1999", "Creating Server Revenue Event: 5", "Enable called with parameter: False" })
        {
            Assert.Contains(lines, m => m.EndsWith(text, StringComparison.Ordinal));
        }

        Assert.Empty(AppsFlyer.Calls);
    }

    [Fact]
    public void The_mock_adapters_other_operations_log_their_lines_and_the_attribution_adapter_only_explains_enable()
    {
        var mock = new MockAnalyticsAdapter();
        mock.AddConfigFromContext("extra", () => "x");
        mock.RemoveConfigFromContext("extra");
        mock.DestroyAnalyticsData();
        mock.Destroy();
        // This adapter is never started, so Enable and the two config calls have to work without a
        // start.
        var adapter = new AppsFlyerAdapter();
        adapter.Enable(true);
        adapter.AddConfigFromContext("extra", () => "x");
        adapter.RemoveConfigFromContext("extra");

        var lines = _bed.Lines(LogChannel.Log).ToList();
        foreach (var text in new[]
        {
            "Adding config from context: extra", "Removing config from context: extra", "Destroy Analytics Data called...", "Mock Analytics destroying",
            "AppsFlyer is fully iOS 14 compliant. So no need for enabling or disabling.",
        })
        {
            // Both adapters got the same add and remove calls, so a single matching line means
            // that only the mock logged them.
            Assert.Single(lines, m => m.EndsWith(text, StringComparison.Ordinal));
        }

        Assert.Empty(AppsFlyer.Calls);
    }
}
