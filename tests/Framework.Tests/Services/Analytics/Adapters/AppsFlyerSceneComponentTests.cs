/*
 * Exercises the scene component that takes the AppsFlyer SDK's callbacks and turns them into
 * published events and payloads kept by the analytics service. The component finds its service
 * through an adapter handed to the static SetAdapter, so a test boots first, sets the adapter and
 * then calls back. On the main thread a callback has its effect within the call; from another
 * thread it waits for the next step. OnInitialize is static as well and is raised when the
 * component starts.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.Adapters;

public sealed class AppsFlyerSceneComponentTests : FrameworkStateTest
{
    private const string Step1 = "Exception occured during execution in step: 1";

    private readonly AttributionTestBed _bed = new();

    public AppsFlyerSceneComponentTests()
    {
        LogEverything();
    }

    /// <summary>
    /// How far the link from component to service is set up: complete, no adapter at all, or an
    /// adapter whose service is null.
    /// </summary>
    public enum Setup
    {
        Adapter,
        NoAdapter,
        AdapterWithoutService,
    }

    public override void Dispose()
    {
        _bed.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_conversion_before_any_adapter_logs_one_exception_naming_step_1_and_publishes_nothing()
    {
        // Booting with an empty adapter list keeps an AppsFlyer adapter from being started and
        // linked to the component.
        var service = _bed.Boot(adapters: []);
        var component = NewComponent();

        component.onConversionDataSuccess("{\"af_status\":\"Organic\"}");
        // Gives deferred work two frames to show up, so the checks below also cover late events
        // and further exceptions.
        _bed.Step(2);

        var exception = Assert.Single(_bed.Lines(LogChannel.Exception));
        Assert.Contains(Step1, exception, StringComparison.Ordinal);
        Assert.Empty(_bed.Published);
        Assert.Null(service.GetTrackingProviderConversionPayload("AppsFlyer"));
    }

    [Fact]
    public void Conversion_and_app_open_data_are_published_with_null_values_kept_null()
    {
        var service = BootWithAdapter();
        var component = NewComponent();
        const string json = "{\"media_source\":null,\"is_first_launch\":true,\"clicks\":3,\"ratio\":0.5,\"campaign\":\"spring\"}";
        // Values become text on the way: true turns into "True", 3 into "3" and 0.5 into "0.5",
        // while null stays null and keeps its key.
        var copied = new Dictionary<string, string?> { ["media_source"] = null, ["is_first_launch"] = "True", ["clicks"] = "3", ["ratio"] = "0.5", ["campaign"] = "spring" };

        component.onConversionDataSuccess(json);
        component.onAppOpenAttribution(json);
        component.onAppOpenAttribution(json);

        // Each callback publishes the provider's event first and the tracking request second, so
        // three callbacks give six events. The conversion request is marked as once only; the app
        // open ones aren't, and both go out.
        Assert.Equal(
            ["TrackingProviderConversion", "TrackEvent", "TrackingProviderAppOpenAttribution", "TrackEvent", "TrackingProviderAppOpenAttribution", "TrackEvent"],
            _bed.Published.Select(e => e.Type));
        var requests = _bed.Requests.ToList();
        Assert.Equal([("appsflyer_conversion_event", true), ("appsflyer_appopenttribution", false), ("appsflyer_appopenttribution", false)], requests.Select(r => (r.EventName, r.OnlyOnce)));
        Assert.All(requests, r => Assert.Equal(copied.ToList(), r.Parameters!.Select(p => new KeyValuePair<string, string?>(p.Key, p.Value)).ToList()));
        // TryGetValue tells a key that is present with null from a key that was lost.
        Assert.True(service.GetTrackingProviderConversionPayload("AppsFlyer")!.TryGetValue("media_source", out var media) && media == null);
        Assert.Equal("spring", service.GetTrackingProviderAppOpenAttributionPayload("AppsFlyer")!["campaign"]);
        Assert.Empty(_bed.Lines(LogChannel.Exception));
    }

    /// <summary>
    /// A JSON null, broken JSON and an array all count as no data and give a warning. The last two
    /// rows carry good data but lack the adapter or its service, which is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(Setup.Adapter, "null", LogChannel.Warning, "AppOpenAttributionData is null. May be a SDK internal error?")]
    [InlineData(Setup.Adapter, "{not json", LogChannel.Warning, "AppOpenAttributionData is null. May be a SDK internal error?")]
    [InlineData(Setup.Adapter, "[1,2]", LogChannel.Warning, "AppOpenAttributionData is null. May be a SDK internal error?")]
    [InlineData(Setup.NoAdapter, "{\"a\":\"b\"}", LogChannel.Error, "AppsFlyer Adapter cannot be null at this point. Please contact with the infra team.")]
    [InlineData(Setup.AdapterWithoutService, "{\"a\":\"b\"}", LogChannel.Error, "Analytics Service that registered to Adapter cannot be null at this point. Please contact with the infra team.")]
    public void An_app_open_attribution_that_cannot_be_published_is_logged_and_dropped(Setup setup, string data, LogChannel channel, string line)
    {
        var service = _bed.Boot(adapters: []);
        if (setup != Setup.NoAdapter)
        {
            var adapter = new AppsFlyerAdapter();
            adapter.SetService(setup == Setup.Adapter ? service : null);
            AppsFlyerSceneComponent.SetAdapter(adapter);
        }

        NewComponent().onAppOpenAttribution(data);

        Assert.Contains(_bed.Lines(channel), m => m.EndsWith(line, StringComparison.Ordinal));
        Assert.Empty(_bed.Published);
        Assert.Null(service.GetTrackingProviderAppOpenAttributionPayload("AppsFlyer"));
    }

    [Fact]
    public void A_callback_from_another_thread_runs_in_the_next_drain_exactly_as_on_the_main_thread()
    {
        BootWithAdapter();
        var component = NewComponent();

        var worker = new Thread(() =>
        {
            component.onConversionDataSuccess("{\"af_status\":\"Organic\"}");
            component.onConversionDataFail("timeout");
        });
        worker.Start();
        // Waiting for the thread makes sure both callbacks were made before the checks, and the
        // time limit turns a hang into a failure.
        Assert.True(worker.Join(TimeSpan.FromSeconds(30)));

        // Nothing may be published before the step, because the work was only queued by the other
        // thread.
        Assert.Empty(_bed.Published);
        Assert.Contains(_bed.Lines(LogChannel.Log), m => m.EndsWith("onConversionDataSuccess is called on separate thread. Calling on main thread.", StringComparison.Ordinal));
        _bed.Step();

        // The failed conversion leaves a log line but no tracking request, so just the successful
        // one is listed.
        Assert.Equal(["appsflyer_conversion_event"], _bed.Requests.Select(r => r.EventName));
        Assert.Equal("Organic", _bed.Service!.GetTrackingProviderConversionPayload("AppsFlyer")!["af_status"]);
        Assert.Contains(_bed.Lines(LogChannel.Log), m => m.EndsWith("onConversionDataFail timeout", StringComparison.Ordinal));
    }

    [Fact]
    public void OnInitialize_runs_once_at_the_start_and_a_handler_added_later_never_runs()
    {
        var runs = new List<string>();
        AppsFlyerSceneComponent.OnInitialize += () => runs.Add("before");
        // Kept in a variable because removing a handler needs the same delegate; a second lambda
        // with the same body wouldn't match.
        Action removed = () => runs.Add("removed");
        AppsFlyerSceneComponent.OnInitialize += removed;
        AppsFlyerSceneComponent.OnInitialize -= removed;

        NewComponent();
        // Adding the component doesn't raise the event yet; its start comes with the next step.
        Assert.Empty(runs);
        _bed.Step();
        Assert.Equal(["before"], runs);

        AppsFlyerSceneComponent.OnInitialize += () => runs.Add("after");
        _bed.Step(3);

        Assert.Equal(["before"], runs);
    }

    /// <summary>
    /// Links an adapter to the service and the component without starting it, so no section or
    /// developer key is needed and the SDK isn't begun.
    /// </summary>
    private Velmora.Framework.Services.Analytics.AnalyticsService BootWithAdapter()
    {
        var service = _bed.Boot(adapters: []);
        var adapter = new AppsFlyerAdapter();
        adapter.SetService(service);
        AppsFlyerSceneComponent.SetAdapter(adapter);
        return service;
    }

    private static AppsFlyerSceneComponent NewComponent() => new SceneObject("AppsFlyerSceneComponent").AddBehaviour<AppsFlyerSceneComponent>();
}
