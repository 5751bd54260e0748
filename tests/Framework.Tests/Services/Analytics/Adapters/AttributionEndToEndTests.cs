/*
 * Runs the analytics service with the attribution SDK over whole game runs and checks what it
 * publishes and uploads. A test writes the "AnalyticsService" section, boots an AttributionTestBed
 * and then steps frames, since both the SDK start and the publications happen on frames. Results
 * are read from the bed's Published list, from the static AppsFlyer state and, where a
 * FakeCollector is running, from its uploads. Conversion data arrives on another thread, so a test
 * waits for the callback and then steps before looking. A second run needs the first bed disposed,
 * the process-wide state reset and a new bed on the same folder.
 */
using Tumbra.AttributionSdk;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Analytics.Adapters;
using Velmora.Framework.Services.Analytics.Adapters.Events;
using Velmora.Framework.Services.Analytics.SDK;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.Adapters;

/// <summary>The attribution side from the service's start to what it publishes, over the desktop SDK.</summary>
public sealed class AttributionEndToEndTests : FrameworkStateTest
{
    public AttributionEndToEndTests()
    {
        LogEverything();
    }

    [Fact]
    public void With_the_age_gate_verified_the_sdk_starts_publishes_its_id_once_and_hands_over_conversion_and_app_open_data()
    {
        using var bed = new AttributionTestBed();
        AttributionTestBed.WriteSection();
        var service = bed.Boot();

        // Added, started and ready; the SDK itself waits for the holder's start on the next frame.
        Assert.True(service.IsReady());
        Assert.IsType<AppsFlyerAdapter>(service.GetImplementationById("AppsFlyer"));
        Assert.Empty(AppsFlyer.Calls);
        bed.Step();
        // The whole list is compared in order, so an extra SDK call or a start before the init
        // fails here.
        Assert.Equal(["initSDK", "startSDK", "setCustomerUserId"], AppsFlyer.Calls.Select(c => c.Operation));
        Assert.Equal(bed.Users.GetUserId(), AppsFlyer.CustomerUserId);
        Assert.Equal(string.Empty, AppsFlyer.getAppsFlyerId());

        // The id task ran on the first step and found no id yet; it waits its interval even once the SDK has one.
        Assert.Empty(bed.Published);
        // The one task left is the id poll; its count dropping to 0 further down shows that the
        // poll ends once it has published.
        Assert.Equal(1, FrameControlledTaskManager.GlobalInstance.Count);
        // The limit of 10 frames keeps this inside the poll's interval: the SDK already has an id
        // while the task has not looked again, so nothing may be published yet.
        Assert.True(bed.StepUntil(() => AppsFlyer.getAppsFlyerId().Length > 0, limit: 10));
        Assert.Empty(bed.Published.OfType<TrackingProviderAttributionEvent>());
        Assert.True(bed.StepUntil(() => bed.Published.OfType<TrackingProviderAttributionEvent>().Any()));
        Assert.Equal(0, FrameControlledTaskManager.GlobalInstance.Count);
        var id = AppsFlyer.getAppsFlyerId();
        Assert.NotEmpty(id);

        // The conversion answer comes from the SDK's thread and is published only after the next drain.
        Assert.True(AppsFlyer.WaitForConversionCallback(TimeSpan.FromSeconds(30)));
        // One frame would be enough for the conversion data; the other frames give a poll that
        // failed to stop the time to publish a second id, which the Assert.Single checks below
        // would catch.
        bed.Step(400);
        var mapping = Assert.Single(bed.Requests, r => r.EventName == "appsflyer_id_mapping");
        Assert.Equal(new Dictionary<string, string> { ["appsflyer_id"] = id }, mapping.Parameters);
        Assert.True(mapping.OnlyOnce);
        Assert.Equal(id, Assert.Single(bed.Published.OfType<TrackingProviderAttributionEvent>()).AdvertisingId);

        var conversion = Assert.Single(bed.Requests, r => r.EventName == "appsflyer_conversion_event");
        Assert.True(conversion.OnlyOnce);
        Assert.Equal("True", conversion.Parameters!["is_first_launch"]);
        // The indexer throws on a missing key, so media_source has to be present with a null
        // value, not left out.
        Assert.Null(conversion.Parameters["media_source"]);
        Assert.Equal("Organic", service.GetTrackingProviderConversionPayload("AppsFlyer")!["af_status"]);

        // App-open attribution only when asked, by name on the next frame, every time.
        Assert.True(AppsFlyer.SimulateAppOpenAttribution("{\"deep_link_value\":\"level_7\"}"));
        Assert.DoesNotContain(bed.Requests, r => r.EventName == "appsflyer_appopenttribution");
        bed.Step();
        Assert.True(AppsFlyer.SimulateAppOpenAttribution("{\"deep_link_value\":\"level_8\"}"));
        bed.Step();

        var appOpens = bed.Requests.Where(r => r.EventName == "appsflyer_appopenttribution").ToList();
        Assert.Equal(["level_7", "level_8"], appOpens.Select(r => r.Parameters!["deep_link_value"]));
        Assert.All(appOpens, r => Assert.False(r.OnlyOnce));
        // The payload getter keeps only the latest data: level_8 has replaced level_7, although
        // both were published as requests.
        Assert.Equal("level_8", service.GetTrackingProviderAppOpenAttributionPayload("AppsFlyer")!["deep_link_value"]);
        Assert.Empty(bed.Lines(LogChannel.Exception));
        Assert.DoesNotContain(bed.Log.Entries, e => e.Message.Contains(AttributionTestBed.DeveloperKey, StringComparison.Ordinal));
    }

    [Fact]
    public void The_next_run_on_the_same_data_folder_keeps_the_install_id_and_reports_no_first_launch()
    {
        // Declared before the second bed and therefore disposed after it, so the folder outlives
        // both runs.
        using var folder = new TempFolder("tumbra-attribution");
        string firstId;
        using (var first = new AttributionTestBed(folder.Path))
        {
            AttributionTestBed.WriteSection();
            first.Boot();
            Assert.True(first.StepUntil(() => AppsFlyer.getAppsFlyerId().Length > 0));
            firstId = AppsFlyer.getAppsFlyerId();
        }

        // A new process: every process-wide piece starts over, the data folder stays.
        Dispose();
        LogEverything();
        using var second = new AttributionTestBed(folder.Path);
        AttributionTestBed.WriteSection();
        second.Boot();
        Assert.True(second.StepUntil(() => second.Published.OfType<TrackingProviderAttributionEvent>().Any()));
        Assert.True(AppsFlyer.WaitForConversionCallback(TimeSpan.FromSeconds(30)));
        second.Step();

        Assert.Equal(firstId, AppsFlyer.getAppsFlyerId());
        Assert.Equal(firstId, second.Published.OfType<TrackingProviderAttributionEvent>().Single().AdvertisingId);
        // The service does publish the conversion request again in the second run; only its flag
        // changes. Holding back a repeat is left to the studio adapter.
        Assert.Equal("False", second.Requests.Single(r => r.EventName == "appsflyer_conversion_event").Parameters!["is_first_launch"]);
    }

    /// <summary>
    /// With true the first run ends through Quit, with false its bed is only disposed, as after a
    /// kill. The second run must record nothing twice in either case, so the sent marks cannot
    /// depend on the quit handlers.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_collector_gets_the_id_mapping_under_afid_and_the_conversion_once_per_installation(bool firstRunQuits)
    {
        using var collector = FakeCollector.Start();
        using var folder = new TempFolder("tumbra-attribution");
        string id;
        using (var first = new AttributionTestBed(folder.Path, collector.BaseUrl))
        {
            AttributionTestBed.WriteSection();
            first.Boot();
            Assert.True(first.StepUntil(() => first.Published.OfType<TrackingProviderAttributionEvent>().Any()));
            Assert.True(AppsFlyer.WaitForConversionCallback(TimeSpan.FromSeconds(30)));
            // Waits for the conversion record and for an empty queue, so that the exact counts
            // below are not taken halfway through an upload.
            first.Host.StepUntil(() => Named(collector, AppsFlyerSceneComponent.EventAppsFlyerConversion).Any() && !VqA.HasPendingEvents(), "the first run's records");
            id = AppsFlyer.getAppsFlyerId();

            // The id reaches the collector twice: as a single id_mapping upload on the attribution
            // path, and as an ordinary appsflyer_id_mapping record.
            var mapping = Assert.Single(collector.Uploads, u => u.Path == FakeCollector.AttributionPath);
            var record = Event.FromJson(mapping.Body);
            Assert.Equal("id_mapping", record.d!["ev"]);
            Assert.Equal(id, record.p!["afid"]);
            // The buffered id_mapping record read in VelmorAnalyticsAdapterTests holds the id
            // under adid; the uploaded body must hold it under afid only.
            Assert.False(record.p.ContainsKey("adid"));
            Assert.Equal(id, Assert.Single(Named(collector, "appsflyer_id_mapping")).p!["appsflyer_id"]);
            Assert.Equal("True", Assert.Single(Named(collector, AppsFlyerSceneComponent.EventAppsFlyerConversion)).p!["is_first_launch"]);

            // The SDK calls back a second time in the same run: the payload is replaced, the studio adapter records nothing.
            var component = SceneObject.Find("AppsFlyerSceneComponent")!.GetBehaviour<AppsFlyerSceneComponent>()!;
            component.onConversionDataSuccess("{\"af_status\":\"Non-organic\",\"media_source\":\"again\"}");

            // App-open attribution is recorded every time.
            Assert.True(AppsFlyer.SimulateAppOpenAttribution("{\"deep_link_value\":\"level_7\"}"));
            first.Step();
            Assert.True(AppsFlyer.SimulateAppOpenAttribution("{\"deep_link_value\":\"level_7\"}"));
            first.Step();
            // A record that must not exist cannot be waited for. This marker is tracked after the
            // suspects, so once it has arrived and nothing is pending, a wrongly recorded repeat
            // would have arrived too.
            Track("first_run_done");
            first.Host.StepUntil(() => Named(collector, "first_run_done").Any() && !VqA.HasPendingEvents(), "the marker record");
            Assert.Equal("Non-organic", first.Service!.GetTrackingProviderConversionPayload("AppsFlyer")!["af_status"]);
            Assert.Single(Named(collector, AppsFlyerSceneComponent.EventAppsFlyerConversion));
            Assert.Equal(["level_7", "level_7"], Named(collector, AppsFlyerSceneComponent.EventAppsFlyerAppOpenAttribution).Select(e => e.p!["deep_link_value"]));
            // The log line shows that the second callback did reach the adapter and was skipped
            // there, not lost on the way.
            Assert.Contains(first.Lines(LogChannel.Log),
                m => m.Contains("Event appsflyer_conversion_event sent previously. Skipping resending", StringComparison.Ordinal));
            if (firstRunQuits)
            {
                first.Quit();
            }
        }

        // The next run on the same data folder, after a quit or a kill: the SDK keeps its id and calls back once more;
        // nothing of it is recorded again.
        Dispose();
        LogEverything();
        // Taken between the runs, so that Skip(before) leaves only the second run's uploads.
        var before = collector.Uploads.Count;
        using var second = new AttributionTestBed(folder.Path, collector.BaseUrl);
        AttributionTestBed.WriteSection();
        second.Boot();
        Assert.True(second.StepUntil(() => second.Published.OfType<TrackingProviderAttributionEvent>().Any()));
        Assert.True(AppsFlyer.WaitForConversionCallback(TimeSpan.FromSeconds(30)));
        second.Step();
        Assert.Single(second.Requests, r => r.EventName == AppsFlyerSceneComponent.EventAppsFlyerConversion);
        Track("second_run_done");
        second.Host.StepUntil(() => Named(collector, "second_run_done").Any() && !VqA.HasPendingEvents(), "the second run's records");

        var names = collector.Uploads.Skip(before).Select(u => Event.FromJson(u.Body).d?.GetValueOrDefault("ev")).ToList();
        Assert.Equal(id, AppsFlyer.getAppsFlyerId());
        // Proves that the second run uploaded something; without it the two absence checks below
        // would also pass on an empty list.
        Assert.Contains("post_login", names);
        Assert.DoesNotContain(AppsFlyerSceneComponent.EventAppsFlyerConversion, names);
        Assert.DoesNotContain("appsflyer_id_mapping", names);
        // Counts over both runs, so the one mapping is still the first run's.
        Assert.Single(collector.Uploads, u => u.Path == FakeCollector.AttributionPath);
        Assert.DoesNotContain(collector.Bodies, b => b.Contains(AttributionTestBed.DeveloperKey, StringComparison.Ordinal));
    }

    [Fact]
    public void Until_the_age_gate_is_verified_the_sdk_is_never_started()
    {
        using var bed = new AttributionTestBed();
        AttributionTestBed.WriteSection();
        var service = bed.Boot(ageGateVerified: false);
        // The first test sees the SDK start after a single frame, so 60 frames leave ample room
        // for an unwanted start.
        bed.Step(60);

        Assert.True(service.IsReady());
        Assert.Null(service.GetImplementationById("AppsFlyer"));
        Assert.Empty(AppsFlyer.Calls);
        Assert.Empty(bed.Published);
    }

    /// <summary>
    /// Looks the service up on each call, so the marker goes to the run that is loaded at that
    /// moment.
    /// </summary>
    private static void Track(string name) => ServiceLocator.Instance.GetService<IAnalyticsService>().TrackEvent(name, null);

    /// <summary>The records named <paramref name="name"/> among the uploads, in arrival order.</summary>
    private static IEnumerable<Event> Named(FakeCollector collector, string name) =>
        collector.Bodies.Select(Event.FromJson).Where(e => e.d != null && e.d.GetValueOrDefault("ev") == name);
}
