/*
 * Checks how text messages from the native ad SDK turn into C# events on the ad classes, and how
 * ad objects create and destroy their native halves. The constructor clears the class-wide
 * registries and initialises the native interface over a recording bridge; Make then scripts the
 * native object that an ad's constructor will receive. A message to an ad instance starts with
 * that object's hash, which is how it finds its ad. The two table-driven tests look up the
 * receiving method by reflection, so rows of plain strings and numbers can drive them. Registries
 * and static events outlive a test, so they are reset both before and after it.
 */
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

/// <summary>
/// xUnit builds a new instance for each test and for each theory row, so the constructor and
/// Dispose run around every single case.
/// </summary>
public sealed class AdObjectTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom before the constructor body, so the host and the
    /// recording bridge exist when the registries are reset and the native interface is
    /// initialised. Dispose releases them in the reverse order.
    /// </summary>
    private readonly TestHost host = new();
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();
    private readonly LogCapture log = new();
    /// <summary>
    /// Holds what Make has built, so that Dispose can release ads the test itself left open.
    /// </summary>
    private readonly List<IDisposable> ads = new();

    public AdObjectTests()
    {
        // The reset also covers NativeInterface, so it has to come before Initialize; the other
        // way round it would undo the initialisation.
        AdRegistries.Reset();
        NativeInterface.Initialize();
    }

    public void Dispose()
    {
        // Ads go first, while the bridge that records their native destroy calls is still
        // installed. An ad the test already disposed is disposed again here, so the fixture relies
        // on a second Dispose doing no harm.
        foreach (var ad in ads)
        {
            ad.Dispose();
        }

        AdRegistries.Reset();
        log.Dispose();
        bridge.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Builds an ad whose native object has a known hash. With Make("createPrestitialAd", 34, ...),
    /// for example, a message starting with "34" is addressed to that ad.
    /// </summary>
    private T Make<T>(string createMethod, int hash, Func<T> create)
        where T : IDisposable
    {
        // The answer must be in place before create runs, because the ad asks the bridge for its
        // native object while it is being constructed.
        bridge.Answer(createMethod, new FakeNativeObject(createMethod, hash));
        var ad = create();
        ads.Add(ad);
        return ad;
    }

    /// <summary>Every entry point of the receiver with the class it routes to, the type value it passes and the event that value raises.</summary>
    public static TheoryData<string, string, int, string> EntryPoints => new()
    {
        { "OnSessionStartSuccess", "AdsRunner", 0, "SessionStartSuccess" },
        { "OnSessionStartFailure", "AdsRunner", 1, "SessionStartFailure" },
        { "OnMediatorSdkInitializationFinished", "AdsRunner", 2, "MediatorSdkInitializationFinished" },
        { "OnRequestIDFATrackingAuthorizationCompletion", "AdsRunner", 3, "RequestIDFATrackingAuthorizationCompletion" },
        { "OnDidTrackImpression", "AdsRunner", 4, "DidTrackImpression" },
        { "OnDidTrackImpressionData", "AdsRunner", 5, "DidTrackImpressionData" },
        { "OnMakeTrackCall", "AdsRunner", 6, "MakeTrackCall" },
        { "OnBannerAdDisplayed", "BannerAd", 0, "AdDisplayed" },
        { "OnBannerAdClicked", "BannerAd", 1, "AdClicked" },
        { "OnBannerAdFailedToDisplay", "BannerAd", 2, "AdFailedToDisplay" },
        { "OnBannerAdFailedMemoryThreshold", "BannerAd", 3, "AdFailedMemoryThreshold" },
        { "OnInterstitialAdLoaded", "InterstitialAd", 0, "AdLoaded" },
        { "OnInterstitialAdDisplayed", "InterstitialAd", 1, "AdDisplayed" },
        { "OnInterstitialAdClicked", "InterstitialAd", 2, "AdClicked" },
        { "OnInterstitialAdDismissed", "InterstitialAd", 3, "AdDismissed" },
        { "OnInterstitialAdSkipped", "InterstitialAd", 4, "AdSkipped" },
        { "OnInterstitialAdFailedToDisplay", "InterstitialAd", 5, "AdFailedToDisplay" },
        { "OnInterstitialAdFailedToLoad", "InterstitialAd", 6, "AdFailedToLoad" },
        { "OnInterstitialAdFailedMemoryThreshold", "InterstitialAd", 7, "AdFailedMemoryThreshold" },
        { "OnPrestitialAdLoaded", "PrestitialAd", 0, "AdLoaded" },
        { "OnPrestitialAdDisplayed", "PrestitialAd", 1, "AdDisplayed" },
        { "OnPrestitialAdClicked", "PrestitialAd", 2, "AdClicked" },
        { "OnPrestitialAdDismissed", "PrestitialAd", 3, "AdDismissed" },
        { "OnPrestitialAdSkipped", "PrestitialAd", 4, "AdSkipped" },
        { "OnPrestitialAdFailedToDisplay", "PrestitialAd", 5, "AdFailedToDisplay" },
        { "OnPrestitialAdFailedToLoad", "PrestitialAd", 6, "AdFailedToLoad" },
        { "OnPrestitialAdFailedMemoryThreshold", "PrestitialAd", 7, "AdFailedMemoryThreshold" },
        { "OnRewardedAdLoaded", "RewardedAd", 0, "AdLoaded" },
        { "OnRewardedAdDisplayed", "RewardedAd", 1, "AdDisplayed" },
        { "OnRewardedAdClicked", "RewardedAd", 2, "AdClicked" },
        { "OnRewardedAdDismissed", "RewardedAd", 3, "AdDismissedWithResult" },
        { "OnRewardedAdFailedToDisplay", "RewardedAd", 4, "AdFailedToDisplay" },
        { "OnRewardedAdFailedToLoad", "RewardedAd", 5, "AdFailedToLoad" },
        { "OnRewardedAdFailedMemoryThreshold", "RewardedAd", 6, "AdFailedMemoryThreshold" },
        { "OnDapIconLoaded", "DynamicAdPlacement", 0, "DAPIconLoaded" },
        { "OnDAPIconDisplayed", "DynamicAdPlacement", 1, "DAPIconDisplayed" },
        { "OnDAPIconClicked", "DynamicAdPlacement", 2, "DAPIconClicked" },
        { "OnDAPIconFailedToDisplay", "DynamicAdPlacement", 3, "DAPIconFailedToDisplay" },
        { "OnDAPFailedMemoryThreshold", "DynamicAdPlacement", 4, "DAPFailedMemoryThreshold" },
        { "OnFullScreenAdDisplayed", "DynamicAdPlacement", 5, "FullScreenAdDisplayed" },
        { "OnFullSreenAdClicked", "DynamicAdPlacement", 6, "FullSreenAdClicked" },
        { "OnFullScreenAdFailedToDisplay", "DynamicAdPlacement", 7, "FullScreenAdFailedToDisplay" },
        { "OnFullScreenAdFailedToLoad", "DynamicAdPlacement", 8, "FullScreenAdFailedToLoad" },
        { "OnFullScreenAdLoaded", "DynamicAdPlacement", 9, "FullScreenAdLoaded" },
        { "OnFullScreenAdDismissed", "DynamicAdPlacement", 10, "FullScreenAdDismissed" },
        { "OnCreditAvailable", "Credit", 0, "CreditAvailable" },
        { "OnValidationSuccess", "Credit", 1, "ValidationSuccess" },
        { "OnValidationFailure", "Credit", 2, "ValidationFailure" },
        { "OnCustomContentLoaded", "CustomContentLoader", 0, "ContentLoaded" },
        { "OnCustomContentFailedToLoad", "CustomContentLoader", 1, "ContentFailedToLoad" },
        { "OnHandledClick", "CustomContentLoader", 2, "HandledClick" },
        { "OnFailedHandleClick", "CustomContentLoader", 3, "FailedHandleClick" },
    };

    /// <summary>
    /// The type value in a row is not passed to the entry point, which takes only the message. It
    /// selects the payload for AdsRunner and is compared with the enum at the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void Each_entry_point_routes_to_its_class_with_its_type(string entryPoint, string target, int typeValue, string expectedEvent)
    {
        // Collects the names of the events in the order they are raised, so a wrong, missing or
        // repeated event shows up in the final comparison.
        var raised = new List<string>();
        switch (target)
        {
            // AdsRunner's events are static, so there is no instance to record from. All seven are
            // subscribed in every case, so a message routed to the wrong one is seen too.
            case "AdsRunner":
                AdsRunner.SessionStartSuccess += (_, _) => raised.Add("SessionStartSuccess");
                AdsRunner.SessionStartFailure += (_, _) => raised.Add("SessionStartFailure");
                AdsRunner.MediatorSdkInitializationFinished += (_, _) => raised.Add("MediatorSdkInitializationFinished");
                AdsRunner.RequestIDFATrackingAuthorizationCompletion += _ => raised.Add("RequestIDFATrackingAuthorizationCompletion");
#pragma warning disable CS0618
                // The event is marked obsolete, which the compiler reports as CS0618. It still has
                // its own entry point, so it stays covered.
                AdsRunner.DidTrackImpression += (_, _) => raised.Add("DidTrackImpression");
#pragma warning restore CS0618
                AdsRunner.DidTrackImpressionData += _ => raised.Add("DidTrackImpressionData");
                AdsRunner.MakeTrackCall += (_, _, _, _, _, _, _, _) => raised.Add("MakeTrackCall");
                // Type 5 takes JSON whose two values are themselves JSON held in strings, hence
                // the doubled escaping. The other types get colon-separated text with eight
                // fields, as many as the MakeTrackCall handler has parameters.
                Receive(entryPoint, typeValue == 5
                    ? "{\"impressionDetails\":\"{\\\"impressionId\\\":\\\"i\\\",\\\"slotType\\\":\\\"banner\\\"}\",\"revenueDetails\":\"{\\\"revenue\\\":1}\"}"
                    : "admob:a:b:c:d:e:f:g");
                break;
            case "Credit":
                Credit.CreditAvailable += _ => raised.Add("CreditAvailable");
                var credit = Credit.CreateFromJSON("{\"impressionId\":\"imp\"}")!;
                // Validation results come back through these callbacks and not through events, so
                // Validate has to be called before the message arrives. The message carries the
                // same impressionId as the credit.
                credit.Validate(_ => raised.Add("ValidationSuccess"), (_, _) => raised.Add("ValidationFailure"));
                // One payload serves all three Credit types: it holds a reward as well as an error
                // code, and the entry point alone decides the outcome.
                Receive(entryPoint, "{\"impressionId\":\"imp\",\"reward\":{},\"errorCode\":\"1\"}");
                break;
            default:
                // These classes raise events on an instance, so one is made with hash 21 and every
                // public event on it is recorded.
                var recorder = EventRecorder.On(MakeTarget(target, 21));
                // Custom content messages separate their parts with "|", the other classes with
                // ":". The four fields after the hash are enough for each type in the table, and a
                // type that needs fewer still raises its event.
                Receive(entryPoint, target == "CustomContentLoader" ? "21|slot|L1:slot:e30=" : "21:a:b:c:d");
                raised.AddRange(recorder.Raised.Select(r => r.Event));

                // Delivered items are the receiver's to dispose; left alone they would warn from a later test.
                foreach (var item in recorder.Raised.Select(r => r.Args).OfType<CustomContentLoader.ContentLoadedEventArgs>().SelectMany(a => a.customContents ?? Array.Empty<CustomContent>()))
                {
                    item.Dispose();
                }

                break;
        }

        // Comparing with a one-element array demands exactly one event, not merely that the
        // expected one is among them.
        Assert.Equal(new[] { expectedEvent }, raised);
        // Pins the number behind each enum name, so reordering or inserting a member fails here
        // even when routing within C# still agrees with itself.
        Assert.Equal(typeValue, TypeValueOf(target, expectedEvent));
    }

    /// <summary>
    /// Finds the entry point by its exact public name; a renamed or missing method gives null and
    /// fails the case. An exception thrown inside it would arrive wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void Receive(string entryPoint, string message) =>
        typeof(NativeMessageReceiver).GetMethod(entryPoint)!.Invoke(new NativeMessageReceiver(), new object[] { message });

    /// <summary>
    /// Looks up the NativeMessageType enum nested in the target class; "+" is how reflection writes
    /// a nested type's name.
    /// </summary>
    private static int TypeValueOf(string target, string expectedEvent)
    {
        var enumType = typeof(NativeMessageReceiver).Assembly.GetType("Kelvane.Ads.Engine." + target + "+NativeMessageType")!;
        // Event and enum names agree except for the rewarded dismissal, whose event is
        // AdDismissedWithResult and whose enum member is AdDismissed.
        var name = expectedEvent switch
        {
            "AdDismissedWithResult" => "AdDismissed",
            _ => expectedEvent,
        };
        return (int)Enum.Parse(enumType, name);
    }

    /// <summary>
    /// Pairs each class with the bridge method its constructor calls. AdsRunner and Credit are
    /// absent because their case branches never ask for an instance, so those names would throw.
    /// </summary>
    private IDisposable MakeTarget(string target, int hash) => target switch
    {
        "BannerAd" => Make("createBannerView", hash, () => new BannerAd("banner")),
        "InterstitialAd" => Make("createInterstitialAd", hash, () => new InterstitialAd("inter")),
        "PrestitialAd" => Make("createPrestitialAd", hash, () => new PrestitialAd("pre")),
        "RewardedAd" => Make("createRewardedAd", hash, () => new RewardedAd("rv")),
        "DynamicAdPlacement" => Make("createDAPView", hash, () => new DynamicAdPlacement("dap", "HOME")),
        "CustomContentLoader" => Make("createCustomContentLoader", hash, () => new CustomContentLoader()),
        _ => throw new ArgumentException(target),
    };

    /// <summary>Message, type value, expected event and its argument fields (surface, stage, credit), or none for a dropped message.</summary>
    public static TheoryData<string, string, int, string?, string?, string?, bool?> MessageTable => new()
    {
        { "InterstitialAd", "7:MAIN", 3, "AdDismissed", "MAIN", null, null },
        { "InterstitialAd", "7", 3, null, null, null, null },
        { "InterstitialAd", "7:extra:fields", 4, "AdSkipped", null, null, null },
        { "InterstitialAd", "7:low:MAIN", 7, "AdFailedMemoryThreshold", "MAIN", "low", null },
        { "InterstitialAd", "7:", 1, "AdDisplayed", null, null, null },
        { "InterstitialAd", "7:MAIN", 99, "", null, null, null },
        { "PrestitialAd", "7:MAIN", 3, "AdDismissed", null, null, null },
        { "PrestitialAd", "7:preload", 7, "AdFailedMemoryThreshold", null, "preload", null },
        { "PrestitialAd", "7", 7, null, null, null, null },
        { "DynamicAdPlacement", "7:HOME:1", 10, "FullScreenAdDismissed", "HOME", null, true },
        { "DynamicAdPlacement", "7:HOME:0", 10, "FullScreenAdDismissed", "HOME", null, false },
        { "DynamicAdPlacement", "7:HOME:warmup", 4, "DAPFailedMemoryThreshold", "HOME", "warmup", null },
        { "DynamicAdPlacement", "7:", 0, "DAPIconLoaded", "", null, null },
        { "DynamicAdPlacement", "7:HOME", 10, null, null, null, null },
        { "BannerAd", "7", 3, null, null, null, null },
        { "BannerAd", "7:preload", 3, "AdFailedMemoryThreshold", null, "preload", null },
        { "BannerAd", "7:x", 1, "AdClicked", null, null, null },
    };

    /// <summary>
    /// The expected event has three meanings. A name demands exactly that event; null demands no
    /// event and one error line, as for "7" with InterstitialAd type 3; an empty string demands
    /// neither event nor error, as for the undefined type 99.
    /// </summary>
    [Theory]
    [MemberData(nameof(MessageTable))]
    public void Messages_raise_their_events_with_their_fields_or_are_dropped_before_any_event(string target, string message, int type, string? expectedEvent, string? surface, string? stage, bool? credit)
    {
        var recorder = EventRecorder.On(MakeTarget(target, 7));
        // The name includes the assembly because Type.GetType otherwise searches only the calling
        // assembly and the core library.
        var route = Type.GetType("Kelvane.Ads.Engine." + target + ", Kelvane.Ads.Engine")!.GetMethod("RaiseEventForNativeMessage")!;
        // Taking the enum type from the method's own signature lets one test serve every class.
        // Enum.ToObject accepts numbers with no member, which the row with type 99 needs.
        var enumType = route.GetParameters()[1].ParameterType;

        // An exception is caught here and asserted on below, because a malformed message must not
        // throw back to whoever delivered it.
        var error = Record.Exception(() => route.Invoke(null, new[] { message, Enum.ToObject(enumType, type) }));

        Assert.Null(error);
        if (expectedEvent == null)
        {
            Assert.Empty(recorder.Raised);
            var line = Assert.Single(log.Messages(LogChannel.Error));
            // The line states how many fields arrived and how many were needed. For "7:HOME" with
            // DynamicAdPlacement type 10 the hash counts as a field, so it has 2 of 3.
            Assert.Matches("^\\[Ads\\] On[A-Za-z]+: message dropped, it has [12] of its [23] fields\\.$", line);
            return;
        }

        Assert.Empty(log.Messages(LogChannel.Error));
        if (expectedEvent.Length == 0)
        {
            Assert.Empty(recorder.Raised);
            return;
        }

        // Both drop cases have returned by now, so a single event must have been raised, and its
        // argument type selects which columns are checked.
        var (name, args) = Assert.Single(recorder.Raised);
        Assert.Equal(expectedEvent, name);
        switch (args)
        {
            case InterstitialAdEventArgs full:
                Assert.Equal((surface, stage), (full.SurfaceName, full.Stage));
                break;
            case DAPEventArgs dap:
                // DidReceiveCredit cannot be null, so a row without a credit value expects false.
                Assert.Equal((surface, stage, credit ?? false), (dap.SurfaceName, dap.Stage, dap.DidReceiveCredit));
                break;
            case AdEventArgs plain:
                Assert.Equal(stage, plain.Stage);
                break;
            default:
                // An event without fields must pass the shared EventArgs.Empty instance, which
                // Same checks by reference.
                Assert.Same(EventArgs.Empty, args);
                break;
        }
    }

    [Fact]
    public void A_prestitial_show_asks_for_show_if_available_whether_or_not_one_is_ready()
    {
        var ad = Make("createPrestitialAd", 9, () => new PrestitialAd("pre"));
        bridge.Calls.Clear();

        // No availability has been scripted for this first call, while the second comes after the
        // bridge answers true. Two native calls in the end show that Show forwards the request
        // without checking availability first.
        ad.Show();
        bridge.Answer("isPrestitialAdAvailable", true);
        Assert.True(ad.Available);
        ad.Show();

        Assert.Equal(2, bridge.SdkCalls.Count(c => c.Method == "showIfAvailable"));
    }

    [Fact]
    public void Disposed_ads_of_each_kind_are_unregistered_and_warn_when_messaged_with_the_logger_on()
    {
        // The "handle not found" warnings go through the ad engine's own logger, so it is switched
        // on here; the registry reset in Dispose resets it again.
        Logger.Enabled = true;
        var interstitial = Make("createInterstitialAd", 31, () => new InterstitialAd("inter"));
        var banner = Make("createBannerView", 32, () => new BannerAd("banner"));
        var dap = Make("createDAPView", 33, () => new DynamicAdPlacement("dap", "HOME"));
        var pre = Make("createPrestitialAd", 34, () => new PrestitialAd("pre"));
        interstitial.Dispose();
        banner.Dispose();
        dap.Dispose();
        pre.Dispose();
        // The repeated Dispose is deliberate: the last assertion requires that only one native
        // destroy call came of it.
        pre.Dispose();

        // Each message carries the hash of an ad disposed above. If Dispose left the ad
        // registered, the lookup would succeed and the warning would be missing.
        InterstitialAd.RaiseEventForNativeMessage("31:MAIN", InterstitialAd.NativeMessageType.AdDisplayed);
        BannerAd.RaiseEventForNativeMessage("32", BannerAd.NativeMessageType.AdDisplayed);
        DynamicAdPlacement.RaiseEventForNativeMessage("33:HOME", DynamicAdPlacement.NativeMessageType.DAPIconLoaded);
        PrestitialAd.RaiseEventForNativeMessage("34", PrestitialAd.NativeMessageType.AdLoaded);

        // Compares the whole warning list, so order and wording matter, including the lower-case
        // "bannerAd", and any further warning fails the test.
        Assert.Equal(
            new[]
            {
                "RaiseEventForNativeMessage() InterstitialAd handle not found.", "RaiseEventForNativeMessage() bannerAd handle not found.",
                "RaiseEventForNativeMessage() DAP handle not found.", "RaiseEventForNativeMessage() PrestitialAd handle not found.",
            },
            log.Messages(LogChannel.Warning));
        Assert.Single(bridge.Calls, c => c.Method == "destroyPrestitialAd");
    }

    /// <summary>
    /// The native names do not follow one pattern: createBannerView pairs with destroyBannerAd and
    /// createDAPView with destroyDAP, so each row spells out both.
    /// </summary>
    [Theory]
    [InlineData("interstitial", "createInterstitialAd", "destroyInterstitialAd")]
    [InlineData("banner", "createBannerView", "destroyBannerAd")]
    [InlineData("placement", "createDAPView", "destroyDAP")]
    [InlineData("prestitial", "createPrestitialAd", "destroyPrestitialAd")]
    [InlineData("rewarded", "createRewardedAd", "destroyRewardedAd")]
    public void Each_kind_disposed_twice_destroys_its_native_ad_once(string kind, string create, string destroy)
    {
        IDisposable ad = kind switch
        {
            "interstitial" => Make(create, 41, () => new InterstitialAd("inter")),
            "banner" => Make(create, 42, () => new BannerAd("banner")),
            "placement" => Make(create, 43, () => new DynamicAdPlacement("dap", "HOME")),
            "prestitial" => Make(create, 44, () => new PrestitialAd("pre")),
            _ => Make(create, 45, () => new RewardedAd("rv")),
        };

        ad.Dispose();
        ad.Dispose();

        // Only the two calls above are counted; the fixture's own Dispose comes after this
        // assertion.
        Assert.Single(bridge.Calls, c => c.Method == destroy);
    }

    [Fact]
    public void A_placement_shows_its_stored_rectangle_zeros_before_one_is_set()
    {
        var dap = Make("createDAPView", 3, () => new DynamicAdPlacement("dap", "HOME"));
        bridge.Calls.Clear();

        // Show is called once before SetPosition and once after, so both the default rectangle and
        // the stored one are seen.
        dap.Show();
        dap.SetPosition(1, 2, 3, 4);
        dap.Show();

        // Filtering by prefix leaves out unrelated log lines. Two lines in total also show that
        // SetPosition does not log a show of its own.
        Assert.Equal(new[] { "show DAP x 0 y 0 w 0 h 0", "show DAP x 1 y 2 w 3 h 4" }, log.Messages(LogChannel.Log).Where(m => m.StartsWith("show DAP", StringComparison.Ordinal)));
        // Skips the first two arguments of the native call, leaving x, y, width and height, which
        // must go over as integers.
        Assert.Equal(new[] { "Int:0", "Int:0", "Int:0", "Int:0" }, bridge.SdkCalls.First(c => c.Method == "showDAP").ArgTexts.Skip(2));
    }
}
