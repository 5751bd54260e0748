/*
 * Exercises AdsRunner in both directions. Calls going down to the SDK are read from a recording
 * bridge, and messages coming up are posted by name to a scene object and observed through static
 * events, the error log and the preference store. Because the runner and the native interface keep
 * static state, each test resets both before and after itself. Message tests subscribe their
 * handlers, create the receiver object and only then call Deliver, which posts and steps the host
 * so that the assertions can follow at once.
 */
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

public sealed class AdsRunnerTests : IDisposable
{
    /// <summary>
    /// Scene object that Deliver addresses. It has to equal the name the native interface gives its
    /// receiver, otherwise posted messages find no target; the start test looks up the same name
    /// among the root objects.
    /// </summary>
    private const string Receiver = "KelvaneMobileAdsObject";

    private readonly TestHost host = new();
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();
    private readonly LogCapture log = new();
    private readonly List<string> raised = new();

    /// <summary>
    /// The field initialisers have already run here, so the host and the recording bridge are in
    /// place when the static state is reset.
    /// </summary>
    public AdsRunnerTests()
    {
        NativeInterface.Reset();
        AdsRunner.Reset();
    }

    /// <summary>
    /// Static state is reset first, while the bridge and the host still exist, and the host goes
    /// last.
    /// </summary>
    public void Dispose()
    {
        AdsRunner.Reset();
        NativeInterface.Reset();
        log.Dispose();
        bridge.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Both details are JSON texts held as strings inside the outer JSON object, so the outer
    /// serializer escapes their quotes. The invariant culture keeps the decimal point: under a
    /// comma culture 0.0125 would be written 0,0125 and break the inner JSON.
    /// </summary>
    private static string Impression(string slotType, string impressionId = "imp-1", double revenue = 0.0125) =>
        Kelvane.Core.JsonUtil.Json.Serialize(new Dictionary<string, object?>
        {
            ["impressionDetails"] = "{\"impressionId\":\"" + impressionId + "\",\"slotType\":\"" + slotType + "\",\"network\":\"net\"}",
            ["revenueDetails"] = "{\"revenue\":" + revenue.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"currencyType\":\"USD\"}",
        });

    /// <summary>
    /// Posting alone is not enough: the step after it lets the host deliver the message, so
    /// handlers have run when this returns.
    /// </summary>
    private void Deliver(string entryPoint, string message)
    {
        host.Runtime.Messages.Post(Receiver, entryPoint, message);
        host.Step();
    }

    [Fact]
    public void Start_without_a_context_reports_the_engine_version_makes_the_receiver_once_and_logs_the_sdk_version()
    {
        bridge.Answer("version", "9.1.0");
        var runner = new AdsRunner();
        var options = new AdClientConfigOptions();
        // Drops whatever the constructors called, so the First lookups below find calls made by
        // Start.
        bridge.Calls.Clear();

        runner.Start(null, "app", 3, options, "1.0.0");
        runner.Start(null, "app", 3, options, "1.0.0");

        var targeting = bridge.SdkCalls.First(c => c.Method == "addCustomTargetingParameterToUserContext");
        // The first argument is the context object, checked separately below; the rest are the key
        // and the value of the targeting parameter.
        Assert.Equal(new[] { "Text:\"client.engineVersion\"", "Text:\"11.2.1\"" }, targeting.ArgTexts.Skip(1));
        var start = bridge.SdkCalls.First(c => c.Method == "start");
        // With a null context passed in, the targeting call must use the very object that was the
        // first argument of the first TessarContext call, not a second one.
        Assert.Equal(targeting.Args[0].AsObject!.Target, bridge.SdkCalls.First(c => c.ClassName.EndsWith("TessarContext", StringComparison.Ordinal)).Args[0].AsObject!.Target);
        Assert.Equal(8, start.Args.Length);
        Assert.Equal(new[] { "Text:\"app\"", "Int:3" }, start.ArgTexts.Skip(3).Take(2));
        // Start ran twice, yet one receiver may exist, or every native message could be handled
        // twice. The version line below is logged per start, hence two.
        Assert.Single(host.Runtime.Scenes.AllRootObjects(), o => o.Name == Receiver);
        Assert.Equal(2, log.Messages(LogChannel.Log).Count(m => m == "Tessar SDK version: 9.1.0"));
    }

    [Fact]
    public void Environment_and_mediator_pass_their_names()
    {
        var runner = new AdsRunner();
        bridge.Calls.Clear();

        runner.SetEnvironment(AdsRunner.KXAPEnvironment.production);
        runner.SetDefaultMediator(AdsRunner.Mediator.admob);
        AdsRunner.MemoryThreshold = 64;

        // Enum values cross the bridge as their member names, so renaming a member changes what
        // the SDK receives. The threshold goes over as a long although it is set from 64. Single
        // also fails if a call carries more than one argument.
        Assert.Equal(new[] { "setEnvironment:Text:\"production\"", "setDefaultMediator:Text:\"admob\"", "setMemoryThresholdValue:Long:64" }, bridge.SdkCalls.Select(c => c.Method + ":" + c.ArgTexts.Single()));
        Assert.Equal(64, AdsRunner.MemoryThreshold);
    }

    /// <summary>
    /// Messages split at the first colon, so "helium:a:b" gives the SDK helium and the text "a:b",
    /// and "gam:" gives an empty text. SDK names match by exact case, which turns "Helium" into
    /// unknown. For impressions the source comes first in the message but second in the event. A
    /// track call has eight fields, and the last keeps its own colons: "m:x:y".
    /// </summary>
    [Theory]
    [InlineData("OnSessionStartSuccess", "helium:a:b", "success helium a:b")]
    [InlineData("OnSessionStartSuccess", "Helium:x", "success unknown x")]
    [InlineData("OnSessionStartFailure", "admob:no fill", "failure admob no fill")]
    [InlineData("OnMediatorSdkInitializationFinished", "gam:", "mediator gam ")]
    [InlineData("OnRequestIDFATrackingAuthorizationCompletion", "3", "idfa 3")]
    [InlineData("OnDidTrackImpression", "src:{\"a\":1}", "impression {\"a\":1} src")]
    [InlineData("OnMakeTrackCall", "c:k:p:cl:f:g:v:m:x:y", "track c|k|p|cl|f|g|v|m:x:y")]
    public void Session_messages_raise_their_events(string entryPoint, string message, string expected)
    {
        // Every handler writes to the same list with its own prefix, so a message that raised a
        // wrong or additional event would break the single expected entry.
        AdsRunner.SessionStartSuccess += (sdk, text) => raised.Add("success " + sdk + " " + text);
        AdsRunner.SessionStartFailure += (sdk, text) => raised.Add("failure " + sdk + " " + text);
        AdsRunner.MediatorSdkInitializationFinished += (sdk, text) => raised.Add("mediator " + sdk + " " + text);
        AdsRunner.RequestIDFATrackingAuthorizationCompletion += text => raised.Add("idfa " + text);
#pragma warning disable CS0618
        AdsRunner.DidTrackImpression += (json, source) => raised.Add("impression " + json + " " + source);
#pragma warning restore CS0618
        AdsRunner.MakeTrackCall += (c, k, p, cl, f, g, v, m) => raised.Add("track " + string.Join("|", c, k, p, cl, f, g, v, m));
        NativeInterface.CreateNativeMessageReceiver();

        Deliver(entryPoint, message);

        Assert.Equal(new[] { expected }, raised);
    }

    /// <summary>
    /// The rows cover a missing separator, three track fields instead of eight, a JSON array in
    /// place of an object, null or absent members, details given as an object rather than a string,
    /// details without an impression id, and broken JSON at the inner and outer level.
    /// </summary>
    [Theory]
    [InlineData("OnSessionStartSuccess", "no separator")]
    [InlineData("OnMakeTrackCall", "a:b:c")]
    [InlineData("OnDidTrackImpression", "no separator")]
    [InlineData("OnDidTrackImpressionData", "[1,2]")]
    [InlineData("OnDidTrackImpressionData", "{\"impressionDetails\":null,\"revenueDetails\":null}")]
    [InlineData("OnDidTrackImpressionData", "{\"impressionDetails\":\"{}\"}")]
    [InlineData("OnDidTrackImpressionData", "{\"impressionDetails\":{\"impressionId\":\"x\"},\"revenueDetails\":\"{}\"}")]
    [InlineData("OnDidTrackImpressionData", "{\"impressionDetails\":\"{\\\"slotType\\\":\\\"banner\\\"}\",\"revenueDetails\":\"{}\"}")]
    [InlineData("OnDidTrackImpressionData", "{\"impressionDetails\":\"not json\",\"revenueDetails\":\"{}\"}")]
    [InlineData("OnDidTrackImpressionData", "{\"a\":12a}")]
    public void Messages_not_in_the_sdks_form_are_dropped_with_one_error_naming_the_entry_point(string entryPoint, string message)
    {
        AdsRunner.SessionStartSuccess += (_, _) => raised.Add("success");
        AdsRunner.MakeTrackCall += (_, _, _, _, _, _, _, _) => raised.Add("track");
#pragma warning disable CS0618
        AdsRunner.DidTrackImpression += (_, _) => raised.Add("impression");
#pragma warning restore CS0618
        AdsRunner.DidTrackImpressionData += _ => raised.Add("data");
        NativeInterface.CreateNativeMessageReceiver();

        Deliver(entryPoint, message);

        Assert.Empty(raised);
        Assert.Contains(entryPoint, log.Messages(LogChannel.Error).Last(), StringComparison.Ordinal);
        // The null default comes back when the key is absent, so null here means a dropped message
        // wrote no revenue under either key.
        Assert.Null(host.Runtime.Preferences.GetString(AdsRunner.BannerRevenueKey, null!));
        Assert.Null(host.Runtime.Preferences.GetString(AdsRunner.FullScreenRevenueKey, null!));
    }

    /// <summary>
    /// The slot type is matched without regard to case and also by number: "BANNER" and "1" both
    /// select the banner key. Interstitial, rewarded and "2" share the full screen key.
    /// </summary>
    [Theory]
    [InlineData("Banner", "bannerRevenueData")]
    [InlineData("BANNER", "bannerRevenueData")]
    [InlineData("1", "bannerRevenueData")]
    [InlineData("interstitial", "fullScreenRevenueData")]
    [InlineData("rewarded", "fullScreenRevenueData")]
    [InlineData("2", "fullScreenRevenueData")]
    public void Impression_revenue_is_stored_under_its_kind_and_survives_a_new_store(string slotType, string key)
    {
        AdImpressionData? seen = null;
        AdsRunner.DidTrackImpressionData += data => seen = data;
        NativeInterface.CreateNativeMessageReceiver();

        Deliver("OnDidTrackImpressionData", Impression(slotType));

        Assert.Equal("imp-1", seen!.GetAdImpressionDetails()!.impressionId);
        // A second store opened on the same file shows that the value reached the disk and not
        // just the memory of the running store.
        var reopened = new PreferenceStore(host.Runtime.Preferences.FilePath);
        // The stored object maps the impression id to the revenue details, kept as a JSON string.
        // That nesting is why the quotes are escaped twice.
        Assert.Equal("{\"imp-1\":\"{\\\"revenue\\\":0.0125,\\\"currencyType\\\":\\\"USD\\\"}\"}", reopened.GetString(key, null!));
        var other = key == AdsRunner.BannerRevenueKey ? AdsRunner.FullScreenRevenueKey : AdsRunner.BannerRevenueKey;
        Assert.Null(reopened.GetString(other, null!));
    }

    [Fact]
    public void A_second_impression_replaces_the_first_and_nothing_is_stored_without_a_subscriber()
    {
        NativeInterface.CreateNativeMessageReceiver();
        // The message is valid and the receiver exists, but with no subscriber to
        // DidTrackImpressionData the revenue is not saved either.
        Deliver("OnDidTrackImpressionData", Impression("banner", "first"));
        Assert.Null(host.Runtime.Preferences.GetString(AdsRunner.BannerRevenueKey, null!));

        AdsRunner.DidTrackImpressionData += _ => raised.Add("data");
        Deliver("OnDidTrackImpressionData", Impression("banner", "first"));
        Deliver("OnDidTrackImpressionData", Impression("banner", "second", 0.5));

        // Each key holds the latest impression alone: "first" is gone rather than joined by
        // "second".
        Assert.Equal("{\"second\":\"{\\\"revenue\\\":0.5,\\\"currencyType\\\":\\\"USD\\\"}\"}", host.Runtime.Preferences.GetString(AdsRunner.BannerRevenueKey, null!));
        // Reading back takes two parses, one for the outer object and one for the revenue string
        // found under the impression id.
        var stored = (Dictionary<string, object?>)Kelvane.Core.JsonUtil.Json.Deserialize(host.Runtime.Preferences.GetString(AdsRunner.BannerRevenueKey, null!))!;
        Assert.Equal(0.5, AdRevenueDetails.CreateFromJson((string)stored["second"]!)!.revenue);
    }

    /// <summary>
    /// Built directly, the data object accepts null members and even a JSON array, and answers null
    /// from its getters instead of throwing.
    /// </summary>
    [Fact]
    public void Impression_data_whose_members_hold_null_has_no_records()
    {
        var data = new AdImpressionData("{\"impressionDetails\":null,\"revenueDetails\":null}");

        Assert.Null(data.GetAdImpressionDetails());
        Assert.Null(data.GetAdRevenueDetails());
        Assert.Null(new AdImpressionData("[]").GetAdImpressionDetails());
    }

    [Fact]
    public void A_track_context_keeps_empty_fields_as_none_and_prints_them_as_nothing()
    {
        // The second and fifth arguments are empty. They are stored as null, and the text form
        // still prints their labels with nothing after the colon.
        var context = new TrackContext("1", "", "p", "c", "", "g", "v", "m:x");

        Assert.Null(context.Kingdom);
        Assert.Equal("counter:1 kingdom: phylum:p class:c family: genus:g value:v milestone:m:x", context.ToString());
    }
}
