/*
 * Pins down the boundary between the engine and the native SDK: which native class, method and
 * arguments each NativeInterface operation produces. A recording interop takes the place of the
 * platform and writes each argument as text such as "Int:320". HelperRows names an operation
 * together with its expected call, Run turns that name into the real call, and two theories go
 * through the rows with and without the initialised helper class. The remaining tests cover
 * skipped calls, the current activity, starting, converting results and failures. NativeInterface
 * is static, so it is reset around each test and tests that need the helper call Initialize
 * themselves.
 */
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;
using static Kelvane.Ads.Engine.NativeInterface;

namespace Tumbra.AdsEngine.Tests;

public sealed class NativeInterfaceTests : IDisposable
{
    /// <summary>
    /// Class whose static methods serve most operations. In the rows it also selects the expected
    /// call kind and whether the call is skipped without Initialize.
    /// </summary>
    private const string Helper = "com.kelvane.sdk.mobileads.engine.EngineHelper";
    /// <summary>
    /// The text the recorder gives for the current activity; a row containing it expects the
    /// activity to be looked up and released.
    /// </summary>
    private const string Activity = "Object:android.app.Activity#777";
    /// <summary>
    /// Text form of the handle from AdHandle: target "ad" with hash 42. Both places have to change
    /// together.
    /// </summary>
    private const string Ad = "Object:ad#42";

    private readonly TestHost host = new();
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();

    public NativeInterfaceTests()
    {
        // Leaves the helper class unset, which the test without the helper relies on.
        NativeInterface.Reset();
    }

    public void Dispose()
    {
        // Reset while the recorder is still installed, and only then put the previous interop
        // back.
        NativeInterface.Reset();
        bridge.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Makes a handle with a real native object; one parsed from a message would have no object,
    /// and calls on it would be skipped.
    /// </summary>
    private NativeHandle AdHandle() => NativeHandle.FromNativeObject(bridge.ObjectRef("ad", 42));

    private NativeCall LastSdkCall() => bridge.SdkCalls.Last();

    /// <summary>Each row: the operation, the class it calls, the method, and the arguments in order.</summary>
    public static TheoryData<string, string, string, string[]> HelperRows => new()
    {
        { "StartStandInAdLoad", Helper, "startStandInAdLoad", new[] { Activity } },
        { "PauseAdsRunner", Helper, "pause", new[] { Activity } },
        { "ResumeAdsRunner", Helper, "resume", new[] { Activity } },
        { "SetEnvironment", Helper, "setEnvironment", new[] { "Text:\"production\"" } },
        { "SetDefaultMediator", Helper, "setDefaultMediator", new[] { "Text:\"admob\"" } },
        { "SetTessarAppLoadId", Helper, "setTessarAppLoadId", new[] { "Long:123456789" } },
        { "MemoryThresholdEnabled", Helper, "enableMemoryThreshold", new[] { "Bool:true" } },
        { "MemoryThreshold", Helper, "setMemoryThresholdValue", new[] { "Long:512" } },
        { "LoggingEnabled", Helper, "enableLog", new[] { "Bool:true" } },
        { "MemoryLoggingEnabled", Helper, "enableMemoryLog", new[] { "Bool:false" } },
        { "AddCustomTargetingParameter", Helper, "addCustomTargetingParameterToUserContext", new[] { Ad, "Text:\"k\"", "Text:\"v\"" } },
        { "CreateBannerAd", Helper, "createBannerView", new[] { Activity, "Text:\"banner\"", "Int:320", "Int:50" } },
        { "ShowBannerAd", Helper, "showBannerAd", new[] { Activity, Ad, "Int:1", "Int:2", "Int:3", "Int:4", "Int:5", "Int:6" } },
        { "HideBannerAd", Helper, "hide", new[] { Ad } },
        { "DestroyBannerAd", Helper, "destroyBannerAd", new[] { Ad } },
        { "CreateDAP", Helper, "createDAPView", new[] { Activity, "Text:\"dap\"", "Text:\"menu\"", "Int:300", "Int:250" } },
        { "ShowDAP", Helper, "showDAP", new[] { Activity, Ad, "Int:1", "Int:2", "Int:3", "Int:4" } },
        { "HideDAP", Helper, "hideDAP", new[] { Ad } },
        { "DestroyDAP", Helper, "destroyDAP", new[] { Ad } },
        { "CreateInterstitialAd", Helper, "createInterstitialAd", new[] { Activity, "Text:\"inter\"" } },
        { "PrecacheInterstitialAd", Helper, "precacheInterstitialAd", new[] { Ad } },
        { "InterstitialAdIsAvailable", Helper, "isInterstitialAdAvailable", new[] { Ad } },
        { "ShowInterstitialAd", Helper, "showInterstitialAd", new[] { Ad, "Text:\"gameover\"" } },
        { "ShowInterstitialAd()", Helper, "showInterstitialAd", new[] { Ad, "Text:none" } },
        { "DestroyInterstitialAd", Helper, "destroyInterstitialAd", new[] { Ad } },
        { "InterstitialAdOfferImageUrl", Helper, "getOfferImageURL", new[] { Ad } },
        { "InterstitialAdBrandedHudIcon", Helper, "getBrandedHudIcon", new[] { Ad } },
        { "CreatePrestitialAd", Helper, "createPrestitialAd", new[] { Activity, "Text:\"pre\"" } },
        { "PrecachePrestitialAd", Helper, "precachePrestitialAd", new[] { Ad } },
        { "PrestitialAdIsAvailable", Helper, "isPrestitialAdAvailable", new[] { Ad } },
        { "ShowPrestitialAdIfAvailable", Helper, "showIfAvailable", new[] { Ad } },
        { "DestroyPrestitialAd", Helper, "destroyPrestitialAd", new[] { Ad } },
        { "CreateRewardedAd", Helper, "createRewardedAd", new[] { Activity, "Text:\"rv\"" } },
        { "PrecacheRewardedAd", Helper, "precacheRewardedAd", new[] { Ad } },
        { "ShowRewardedAd", Helper, "showRewardedAd", new[] { Ad, Activity, "Text:\"shop\"" } },
        { "ShowRewardedAd()", Helper, "showRewardedAd", new[] { Ad, Activity, "Text:none" } },
        { "DestroyRewardedAd", Helper, "destroyRewardedAd", new[] { Ad } },
        { "RewardedAdIsAvailable", Helper, "isRewardedAdAvailable", new[] { Ad } },
        { "RewardedAdOfferImageUrl", Helper, "getOfferImageURL", new[] { Ad } },
        { "RewardedAdBrandedHudIcon", Helper, "getBrandedHudIcon", new[] { Ad } },
        { "DidPrompt", Helper, "didPrompt", new[] { Ad, "Text:\"s\"" } },
        { "DidPromptAccept", Helper, "didPromptAccept", new[] { Ad, "Text:\"s\"" } },
        { "DidSurface", Helper, "didSurface", new[] { Ad, "Text:\"s\"" } },
        { "DidSurfaceClick", Helper, "didSurfaceClick", new[] { Ad, "Text:\"s\"" } },
        { "DidNotOfferRewardedAd", Helper, "didNotOfferAd", new[] { Ad } },
        { "ValidateCredit", Helper, "validateCredit", new[] { Activity, "Text:\"imp\"" } },
        { "NotifyCreditGranted", Helper, "notifyCreditProcessed", new[] { "Text:\"imp\"" } },
        { "CreateCustomContentLoader", Helper, "createCustomContentLoader", Array.Empty<string>() },
        { "LoadCustomContent", Helper, "loadCustomContent", new[] { Activity, Ad, "Text:\"cc\"" } },
        { "DestroyCustomContentLoader", Helper, "destroyCustomContentLoader", new[] { Ad } },
        { "DestroyCustomContent", Helper, "destroyCustomContent", new[] { "Text:\"li\"" } },
        { "TrackDisplayedCustomContent", Helper, "trackDisplayedCustomContent", new[] { "Text:\"li\"" } },
        { "TrackFailedToDisplayCustomContent", Helper, "trackFailedToDisplayCustomContent", new[] { "Text:\"li\"", "Text:\"why\"" } },
        { "HandleAndTrackClickedCustomContent", Helper, "trackAndHandleClickedCustomContent", new[] { "Text:\"li\"", "Text:\"https://x\"" } },
        { "TrackClickedCustomContent", Helper, "trackClickedCustomContent", new[] { "Text:\"li\"", "Text:\"https://x\"" } },
        { "Version", Helper, "version", Array.Empty<string>() },
        { "StartedAdsRunner", Helper, "isStarted", Array.Empty<string>() },
        { "PausedAdsRunner", Helper, "isPaused", Array.Empty<string>() },
        { "GetLastBannerImpressionDetails", Helper, "getLastBannerImpressionDetails", new[] { Activity } },
        { "GetLastFullScreenImpressionDetails", Helper, "getLastFullScreenImpressionDetails", new[] { Activity } },
        { "GetPrivacyPolicy", Helper, "getPrivacyPolicy", Array.Empty<string>() },
        { "getAnonymousKxId", Helper, "getAnonymousKxId", Array.Empty<string>() },
        { "getPlayerId", Helper, "getPlayerId", new[] { Activity } },
        { "SetDevelopmentModeEnabled", "ad", "setDevelopmentModeEnabled", new[] { "Bool:true" } },
        { "SetStandInAdLoadEnabled", "ad", "setStandInAdLoadEnabled", new[] { "Bool:true" } },
        { "SetContinueLoadingEnabled", "ad", "setContinueLoadingEnabled", new[] { "Bool:false" } },
        { "SetNetworksTestModeEnabled", "ad", "setNetworksTestModeEnabled", new[] { "Bool:true" } },
        { "SetAppNetworkUserId", "ad", "setAppNetworkUserId", new[] { "Text:\"u\"" } },
        { "SetPlayerId", "ad", "setPlayerId", new[] { "Text:\"p\"" } },
        { "SetKxLiveId", "ad", "setKxLiveId", new[] { "Text:\"l\"" } },
        { "SetKxLiveToken", "ad", "setKxLiveToken", new[] { "Text:\"t\"" } },
        { "SetFacebookId", "ad", "setFacebookId", new[] { "Text:\"f\"" } },
        { "SetFacebookToken", "ad", "setFacebookToken", new[] { "Text:\"ft\"" } },
        { "SetQrbId", "ad", "setQrbId", new[] { "Text:\"q\"" } },
        { "SetQrbToken", "ad", "setQrbToken", new[] { "Text:\"qt\"" } },
        { "SetUserAuthInfo", "ad", "setUserAuthInfo", new[] { "Text:\"sn\"", "Text:\"kx\"", "Text:\"tok\"" } },
        { "RemoveCustomTargetingParameter", "ad", "removeCustomTargetingParameter", new[] { "Text:\"k\"" } },
        { "RemoveAllCustomTargetingParameters", "ad", "removeAllCustomTargetingParameters", Array.Empty<string>() },
        { "AddAttributeOrvilContext", "ad", "addAttribute", new[] { "Text:\"k\"", "Text:\"v\"" } },
        { "RemoveAttributeOrvilContext", "ad", "removeAttribute", new[] { "Text:\"k\"" } },
        { "KeyExistsOrvilContext", "ad", "keyExists", new[] { "Text:\"k\"" } },
        { "CreateClientConfigOptions", "com.kelvane.sdk.mobileads.config.ClientConfigOptions", "new com.kelvane.sdk.mobileads.config.ClientConfigOptions", Array.Empty<string>() },
        { "CreateUserContext", "com.kelvane.sdk.mobileads.config.UserContext", "new com.kelvane.sdk.mobileads.config.UserContext", Array.Empty<string>() },
        { "CreateOrvilContext", "com.kelvane.sdk.mobileads.config.OrvilContext", "new com.kelvane.sdk.mobileads.config.OrvilContext", Array.Empty<string>() },
    };

    /// <summary>
    /// Maps a row's operation name to the real call with fixed values. The values here and the
    /// expected texts in HelperRows are two halves of one table, so a new operation needs an entry
    /// in both.
    /// </summary>
    private void Run(string operation)
    {
        // Made for each operation, including those that take no handle; operations on "ad" show
        // this target as the class name in the recorded call.
        var ad = AdHandle();
        switch (operation)
        {
            case "StartStandInAdLoad": StartStandInAdLoad(); break;
            case "PauseAdsRunner": PauseAdsRunner(); break;
            case "ResumeAdsRunner": ResumeAdsRunner(); break;
            case "SetEnvironment": SetEnvironment("production"); break;
            case "SetDefaultMediator": SetDefaultMediator("admob"); break;
            // The argument is an int literal here but must arrive as a Java long, which the row
            // checks as "Long:123456789".
            case "SetTessarAppLoadId": SetTessarAppLoadId(123456789); break;
            // The switches and limits of this group are properties; assigning one makes the native
            // call immediately.
            case "MemoryThresholdEnabled": MemoryThresholdEnabled = true; break;
            // Expected as a long too, unlike the banner sizes, which go over as int.
            case "MemoryThreshold": MemoryThreshold = 512; break;
            case "LoggingEnabled": LoggingEnabled = true; break;
            case "MemoryLoggingEnabled": MemoryLoggingEnabled = false; break;
            // The parameter object is taken apart: the helper receives the handle, then key and
            // value as two strings.
            case "AddCustomTargetingParameter": AddCustomTargetingParameter(ad, new TargetingParameter("k", "v")); break;
            // The caller passes no activity; the operation puts the current one in front of the
            // slot name and the size.
            case "CreateBannerAd": CreateBannerAd("banner", 320, 50); break;
            // Six different numbers, so any two that are swapped on the way change the recorded
            // order.
            case "ShowBannerAd": ShowBannerAd(ad, 1, 2, 3, 4, 5, 6); break;
            case "HideBannerAd": HideBannerAd(ad); break;
            case "DestroyBannerAd": DestroyBannerAd(ad); break;
            case "CreateDAP": CreateDAP("dap", "menu", 300, 250); break;
            case "ShowDAP": ShowDAP(ad, 1, 2, 3, 4); break;
            case "HideDAP": HideDAP(ad); break;
            case "DestroyDAP": DestroyDAP(ad); break;
            case "CreateInterstitialAd": CreateInterstitialAd("inter"); break;
            case "PrecacheInterstitialAd": PrecacheInterstitialAd(ad); break;
            case "InterstitialAdIsAvailable": InterstitialAdIsAvailable(ad); break;
            case "ShowInterstitialAd": ShowInterstitialAd(ad, "gameover"); break;
            // Without a placement name the native call keeps its second argument and passes a null
            // string, shown as "Text:none".
            case "ShowInterstitialAd()": ShowInterstitialAd(ad); break;
            case "DestroyInterstitialAd": DestroyInterstitialAd(ad); break;
            // Shares the native method getOfferImageURL with the rewarded ad; only the object
            // passed differs.
            case "InterstitialAdOfferImageUrl": InterstitialAdOfferImageUrl(ad); break;
            case "InterstitialAdBrandedHudIcon": InterstitialAdBrandedHudIcon(ad); break;
            case "CreatePrestitialAd": CreatePrestitialAd("pre"); break;
            case "PrecachePrestitialAd": PrecachePrestitialAd(ad); break;
            case "PrestitialAdIsAvailable": PrestitialAdIsAvailable(ad); break;
            // The native method is called showIfAvailable and takes the ad alone, with neither
            // activity nor placement.
            case "ShowPrestitialAdIfAvailable": ShowPrestitialAdIfAvailable(ad); break;
            case "DestroyPrestitialAd": DestroyPrestitialAd(ad); break;
            case "CreateRewardedAd": CreateRewardedAd("rv"); break;
            case "PrecacheRewardedAd": PrecacheRewardedAd(ad); break;
            // Here the ad comes before the activity, the reverse of the banner's order, and the
            // interstitial's show takes no activity at all.
            case "ShowRewardedAd": ShowRewardedAd(ad, "shop"); break;
            case "ShowRewardedAd()": ShowRewardedAd(ad); break;
            case "DestroyRewardedAd": DestroyRewardedAd(ad); break;
            case "RewardedAdIsAvailable": RewardedAdIsAvailable(ad); break;
            case "RewardedAdOfferImageUrl": RewardedAdOfferImageUrl(ad); break;
            case "RewardedAdBrandedHudIcon": RewardedAdBrandedHudIcon(ad); break;
            case "DidPrompt": DidPrompt(ad, "s"); break;
            case "DidPromptAccept": DidPromptAccept(ad, "s"); break;
            case "DidSurface": DidSurface(ad, "s"); break;
            case "DidSurfaceClick": DidSurfaceClick(ad, "s"); break;
            case "DidNotOfferRewardedAd": DidNotOfferRewardedAd(ad); break;
            // Needs the activity as well as the impression id, whereas the notification below
            // passes only the id.
            case "ValidateCredit": ValidateCredit("imp"); break;
            case "NotifyCreditGranted": NotifyCreditGranted("imp"); break;
            case "CreateCustomContentLoader": CreateCustomContentLoader(); break;
            case "LoadCustomContent": LoadCustomContent(ad, "cc"); break;
            case "DestroyCustomContentLoader": DestroyCustomContentLoader(ad); break;
            // From here to the click calls the native side gets only the line item id and its
            // extras; the handle passed in does not appear among the expected arguments.
            case "DestroyCustomContent": DestroyCustomContent(ad, "li"); break;
            case "TrackDisplayedCustomContent": TrackDisplayedCustomContent(ad, "li"); break;
            case "TrackFailedToDisplayCustomContent": TrackFailedToDisplayCustomContent(ad, "li", "why"); break;
            // Goes to trackAndHandleClickedCustomContent, while the next operation uses the same
            // arguments but only tracks the click.
            case "HandleAndTrackClickedCustomContent": HandleAndTrackClickedCustomContent(ad, "li", "https://x"); break;
            case "TrackClickedCustomContent": TrackClickedCustomContent(ad, "li", "https://x"); break;
            case "Version": Version(); break;
            // Reading the property is what makes the native call; the discard is there because a
            // bare property read is not a valid statement.
            case "StartedAdsRunner": _ = StartedAdsRunner; break;
            case "PausedAdsRunner": _ = PausedAdsRunner; break;
            case "GetLastBannerImpressionDetails": GetLastBannerImpressionDetails(); break;
            case "GetLastFullScreenImpressionDetails": GetLastFullScreenImpressionDetails(); break;
            case "GetPrivacyPolicy": GetPrivacyPolicy(); break;
            case "getAnonymousKxId": getAnonymousKxId(); break;
            // Passes the activity, unlike getAnonymousKxId above, which has no arguments.
            case "getPlayerId": getPlayerId(); break;
            // This group calls an instance method on the handle's own object, so the handle is the
            // target of the call and not one of its arguments.
            case "SetDevelopmentModeEnabled": SetDevelopmentModeEnabled(ad, true); break;
            case "SetStandInAdLoadEnabled": SetStandInAdLoadEnabled(ad, true); break;
            case "SetContinueLoadingEnabled": SetContinueLoadingEnabled(ad, false); break;
            case "SetNetworksTestModeEnabled": SetNetworksTestModeEnabled(ad, true); break;
            case "SetAppNetworkUserId": SetAppNetworkUserId(ad, "u"); break;
            case "SetPlayerId": SetPlayerId(ad, "p"); break;
            case "SetKxLiveId": SetKxLiveId(ad, "l"); break;
            case "SetKxLiveToken": SetKxLiveToken(ad, "t"); break;
            case "SetFacebookId": SetFacebookId(ad, "f"); break;
            case "SetFacebookToken": SetFacebookToken(ad, "ft"); break;
            case "SetQrbId": SetQrbId(ad, "q"); break;
            case "SetQrbToken": SetQrbToken(ad, "qt"); break;
            // Three strings of the same type, given different values so that a changed order is
            // noticed.
            case "SetUserAuthInfo": SetUserAuthInfo(ad, "sn", "kx", "tok"); break;
            case "RemoveCustomTargetingParameter": RemoveCustomTargetingParameter(ad, "k"); break;
            case "RemoveAllCustomTargetingParameters": RemoveAllCustomTargetingParameters(ad); break;
            case "AddAttributeOrvilContext": AddAttributeOrvilContext(ad, "k", "v"); break;
            case "RemoveAttributeOrvilContext": RemoveAttributeOrvilContext(ad, "k"); break;
            case "KeyExistsOrvilContext": KeyExistsOrvilContext(ad, "k"); break;
            // The last three construct a native object; the recorder names such a call "new "
            // followed by the class.
            case "CreateClientConfigOptions": CreateClientConfigOptions(); break;
            case "CreateUserContext": CreateUserContext(); break;
            case "CreateOrvilContext": CreateOrvilContext(); break;
            // A row without a matching case fails loudly here and cannot pass as an operation that
            // made no call.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(HelperRows))]
    public void Each_operation_is_one_native_call_with_its_arguments_in_order(string operation, string className, string method, string[] args)
    {
        Initialize();
        // Initialize makes native calls of its own, which must not count towards the single call
        // expected below.
        bridge.Calls.Clear();

        Run(operation);

        var call = Assert.Single(bridge.SdkCalls);
        Assert.Equal(className, call.ClassName);
        Assert.Equal(method, call.Method);
        Assert.Equal(args, call.ArgTexts);
        // The expected kind follows from the class column: the helper means a static call, "ad" an
        // instance call, and any other name a constructor.
        Assert.Equal(className == Helper ? NativeCallKind.CallStatic : className == "ad" ? NativeCallKind.Call : NativeCallKind.Construct, call.Kind);

        // Class references and the activity read for one call are released after it.
        var lookups = bridge.Calls.Count(c => c.Kind == NativeCallKind.FindClass);
        // Each class lookup yields a reference to release, and reading the activity yields one
        // more. With one lookup for an operation that passes the activity, two releases are
        // expected; a smaller count would mean a leaked native reference.
        Assert.Equal(lookups + (args.Contains(Activity) ? 1 : 0), bridge.Released.Count);
    }

    /// <summary>
    /// Initialize is left out on purpose, so operations on the helper are skipped, while instance
    /// calls and constructors do not need it.
    /// </summary>
    [Theory]
    [MemberData(nameof(HelperRows))]
    public void Without_the_helper_class_only_configuration_objects_are_reached(string operation, string className, string method, string[] args)
    {
        // The shared rows have four columns and the signature must accept them all, although this
        // test uses only two.
        _ = method;
        _ = args;
        // && binds tighter than ||, so the first half matches only DestroyCustomContent.
        // DestroyCustomContentLoader starts the same but ends differently and is skipped like the
        // other helper calls.
        if (operation.StartsWith("Destroy", StringComparison.Ordinal) && operation.EndsWith("CustomContent", StringComparison.Ordinal) || operation.StartsWith("Track", StringComparison.Ordinal) || operation == "HandleAndTrackClickedCustomContent")
        {
            // The content item calls are never skipped: a content item exists only once the helper is there.
            Assert.Throws<NativeInteropException>(() => Run(operation));
            return;
        }

        Run(operation);

        // Rows on the helper make no SDK call; those on "ad" or a configuration class still make
        // exactly one.
        Assert.Equal(className == Helper ? 0 : 1, bridge.SdkCalls.Count());
    }

    [Fact]
    public void Calls_on_a_handle_without_an_object_and_creations_without_a_name_are_skipped()
    {
        Initialize();
        bridge.Calls.Clear();

        Assert.Equal(NativeHandle.Zero, CreateBannerAd(null, 1, 1));
        // Either missing name is enough to refuse: this call lacks the second text, the next one
        // the first.
        Assert.Equal(NativeHandle.Zero, CreateDAP("slot", null, 1, 1));
        Assert.Equal(NativeHandle.Zero, CreateDAP(null, "surface", 1, 1));
        Assert.Equal(NativeHandle.Zero, CreateInterstitialAd(null));
        Assert.Equal(NativeHandle.Zero, CreatePrestitialAd(null));
        Assert.Equal(NativeHandle.Zero, CreateRewardedAd(null));
        SetEnvironment(null);
        SetDefaultMediator(null);
        ValidateCredit(null);
        ShowRewardedAd(NativeHandle.Zero, "s");
        // Skipped queries return a neutral answer, false for a flag and null for a text, so
        // callers need no check of the handle beforehand.
        Assert.False(RewardedAdIsAvailable(NativeHandle.Zero));
        Assert.Null(InterstitialAdOfferImageUrl(NativeHandle.Zero));
        Assert.False(KeyExistsOrvilContext(NativeHandle.Zero, "k"));
        SetPlayerId(NativeHandle.Zero, "p");
        AddCustomTargetingParameter(NativeHandle.Zero, new TargetingParameter("k", "v"));

        // Looks at all the calls and not only those to the SDK, so the checks must come before
        // even the activity is looked up.
        Assert.Empty(bridge.Calls);
    }

    [Fact]
    public void Creating_an_ad_costs_two_native_calls_and_gives_the_objects_hash()
    {
        Initialize();
        bridge.Answer("createInterstitialAd", new FakeNativeObject("ad", -42));
        bridge.Calls.Clear();

        var handle = CreateInterstitialAd("inter");

        // Class lookups and field reads are filtered out. What remains is the creation and one
        // hashCode call, whose result the handle keeps and does not ask for again.
        Assert.Equal(new[] { "createInterstitialAd", "hashCode" }, bridge.Calls.Where(c => c.Kind is NativeCallKind.CallStatic or NativeCallKind.Call).Select(c => c.Method));
        // The sign survives the trip, as it must for messages carrying "-42" to find the ad.
        Assert.Equal(-42, handle.GetHashCode());
        Assert.True(handle != NativeHandle.Zero);

        bridge.ReturnsNoObject = true;
        bridge.Answer("createInterstitialAd", (object?)null);
        Assert.Equal(NativeHandle.Zero, CreateInterstitialAd("inter"));
        // Checked twice on purpose: Assert.Equal goes by Equals and so by the hash, while ==
        // compares the native objects.
        Assert.True(CreateInterstitialAd("inter") == NativeHandle.Zero);
    }

    [Fact]
    public void Only_the_rewarded_ad_needs_a_current_activity()
    {
        Initialize();
        // Makes the lookup of the current activity come back empty although the helper class is
        // there.
        bridge.HasActivity = false;
        bridge.Calls.Clear();

        // Without an activity the rewarded ad is given up before its native method is reached, and
        // the caller gets Zero.
        Assert.Equal(NativeHandle.Zero, CreateRewardedAd("rv"));
        Assert.DoesNotContain(bridge.Calls, c => c.Method == "createRewardedAd");

        var interstitial = CreateInterstitialAd("inter");
        Assert.True(interstitial != NativeHandle.Zero);
        // The interstitial is created all the same, with a null activity as its first argument.
        Assert.Equal(new[] { "Object:none", "Text:\"inter\"" }, bridge.Calls.Single(c => c.Method == "createInterstitialAd").ArgTexts);
    }

    [Fact]
    public void The_activity_is_looked_up_afresh_by_every_call_that_passes_it()
    {
        Initialize();
        bridge.Calls.Clear();

        PauseAdsRunner();
        ResumeAdsRunner();

        // One read for each of the two calls: the activity can be replaced while the application
        // runs, so it must not be cached.
        Assert.Equal(2, bridge.Calls.Count(c => c.Kind == NativeCallKind.GetStatic && c.Method == "currentActivity"));
        Assert.Equal(2, bridge.Calls.Count(c => c.Kind == NativeCallKind.FindClass && c.ClassName == NativeBridge.PlayerClassName));
    }

    [Fact]
    public void Starting_fetches_the_anonymous_authorization_and_passes_everything_in_order()
    {
        Initialize();
        var context = new TessarContext();
        var options = new AdClientConfigOptions();
        // Gives the authorization object a recognisable text, "auth#3", to look for among the
        // start arguments.
        bridge.Answer("getSharedInstance", new FakeNativeObject("auth", 3));
        bridge.Calls.Clear();

        StartAdsRunner(context, "app-id", 13, options, "2.4.0");

        var calls = bridge.SdkCalls.ToList();
        // The authorization is fetched first because its object is an argument of the start call.
        Assert.Equal("com.kelvane.sdk.mobileads.auth.KxapAnonymousAuthorization", calls[0].ClassName);
        Assert.Equal(new[] { "Text:\"app-id\"" }, calls[0].ArgTexts);
        Assert.Equal("start", calls[1].Method);
        // Expected order: activity, context, authorization, app id, client id, options, engine
        // version and last the version text the caller passed.
        Assert.Equal(
            new[] { Activity, "Object:" + context.Handle.NativeObject!.Target, "Object:auth#3", "Text:\"app-id\"", "Int:13", "Object:" + options.Handle.NativeObject!.Target, "Text:\"" + Application.EngineVersion + "\"", "Text:\"2.4.0\"" },
            calls[1].ArgTexts);

        bridge.Calls.Clear();
        // With no app id the authorization is still requested, with a null string, but start is
        // not called.
        StartAdsRunner(context, null, 13, options, "2.4.0");
        Assert.Equal(new[] { "getSharedInstance" }, bridge.SdkCalls.Select(c => c.Method));
        Assert.Equal(new[] { "Text:none" }, bridge.SdkCalls.Single().ArgTexts);
    }

    [Fact]
    public void The_engine_context_always_gets_three_arguments_the_second_none()
    {
        // Initialize is not needed, as configuration objects are constructed without the helper
        // class.
        var user = new UserContext();
        var orvil = new OrvilContext();
        // The two contexts above were constructed natively as well; clearing drops those calls
        // before the three constructions under test.
        bridge.Calls.Clear();

        var bare = new TessarContext(null, null);
        var withUser = new TessarContext(user);
        var both = new TessarContext(user, orvil);

        var constructed = bridge.SdkCalls.Where(c => c.ClassName == "com.kelvane.sdk.mobileads.config.TessarContext").Select(c => string.Join("|", c.ArgTexts)).ToList();
        // Without a user context the constructor makes one of its own, so the first argument is
        // never empty, even here.
        Assert.Equal("Object:" + bare.UserContext.Handle.NativeObject!.Target + "|Object:none|Object:none", constructed[0]);
        Assert.Equal("Object:" + user.Handle.NativeObject!.Target + "|Object:none|Object:none", constructed[1]);
        // The Orvil context is the third argument; the second stays empty in all three cases.
        Assert.Equal("Object:" + user.Handle.NativeObject!.Target + "|Object:none|Object:" + orvil.Handle.NativeObject!.Target, constructed[2]);
        Assert.NotSame(user, bare.UserContext);
        Assert.Null(bare.OrvilContext);
        Assert.Same(orvil, both.OrvilContext);
        Assert.Same(user, withUser.UserContext);
        Assert.Null(withUser.OrvilContext);
    }

    [Fact]
    public void Operations_without_a_native_counterpart_make_no_call()
    {
        Initialize();
        var handle = AdHandle();
        bridge.Calls.Clear();

        // Accepts the handle and the flag but passes nothing on, even though the handle has a
        // native object.
        SetAutomatedInAppPurchaseTrackingEnabled(handle, true);
        DestroyUserContext(handle);
        DestroyOrvilContext(handle);
        Assert.False(CanRequestTrackingAuthorization());
        RequestTrackingAuthorization();
        // Zero as an unsigned 64-bit value is the fixed answer when there is no native side to
        // ask.
        Assert.Equal(0UL, TrackingAuthorizationStatus());
        // Makes no native call either, yet it sets the CreatedMessageReceiver flag checked at the
        // end.
        CreateNativeMessageReceiver();

        Assert.Empty(bridge.Calls);
        Assert.True(CreatedMessageReceiver);
    }

    [Fact]
    public void Results_are_converted_to_their_kinds_and_records()
    {
        Initialize();
        var ad = AdHandle();
        bridge.Answer("isRewardedAdAvailable", true);
        bridge.Answer("getOfferImageURL", "https://offer");
        bridge.Answer("version", "9.1.0");
        // The width is written as a whole number and the height with a fraction, and both have to
        // be read as float.
        bridge.Answer("getBrandedHudIcon", "{\"url\":\"u\",\"title\":\"t\",\"subtext\":\"s\",\"height\":12.5,\"width\":30}");
        // CCPA consent is left out, so it must come back as its default, true, and not as false.
        bridge.Answer("getPrivacyPolicy", "{\"gdprConsent\":true,\"timestamp\":99}");
        bridge.Answer("getLastBannerImpressionDetails", "{\"impressionId\":\"imp\",\"slotType\":\"Banner\",\"extra\":1}");
        bridge.Answer("setTessarAppLoadId", new FakeNativeObject("load", 8));

        Assert.True(RewardedAdIsAvailable(ad));
        Assert.Equal("https://offer", RewardedAdOfferImageUrl(ad));
        Assert.Equal("9.1.0", Version());
        var icon = RewardedAdBrandedHudIcon(ad)!;
        Assert.Equal(("u", "t", "s", 12.5f, 30f), (icon.url, icon.title, icon.subtext, icon.height, icon.width));
        var policy = GetPrivacyPolicy()!;
        Assert.True(policy.IsPlayerGDPRConsent);
        Assert.True(policy.IsPlayerCCPAConsent);
        Assert.Equal(99, policy.Timestamp);
        var details = GetLastBannerImpressionDetails()!;
        // The record's text lists each known member in a fixed order with null for missing ones,
        // and the unknown "extra" is gone.
        Assert.Equal("{\"impressionId\":\"imp\",\"slotName\":null,\"slotType\":\"Banner\",\"creativeType\":null,\"lineItemId\":null,\"creativeId\":null,\"providerId\":null,\"network\":null,\"attemptDate\":null,\"adGroupId\":null}", details.ToString());
        // The result is a handle whose hash comes from the returned object, here 8.
        Assert.Equal(8, SetTessarAppLoadId(1).GetHashCode());

        bridge.Answer("getBrandedHudIcon", (object?)null);
        // A null text gives a null record without an attempt to parse it. The interstitial is used
        // here because both kinds of ad read the same native method.
        Assert.Null(InterstitialAdBrandedHudIcon(ad));
    }

    [Fact]
    public void A_record_text_the_sdk_garbles_is_logged_and_read_as_none()
    {
        using var log = new LogCapture();
        Initialize();
        // Wrong in two ways: a string where a boolean belongs, and no closing brace.
        bridge.Answer("getPrivacyPolicy", "{\"gdprConsent\":\"secret-ish\"");

        Assert.Null(GetPrivacyPolicy());
        var error = Assert.Single(log.Messages(LogChannel.Error));
        // The error names the record type so that the source can be found, but must not repeat the
        // text received.
        Assert.Contains("KelvanePrivacyPolicy", error, StringComparison.Ordinal);
        Assert.DoesNotContain("secret-ish", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_native_failure_reaches_the_caller()
    {
        Initialize();
        bridge.Throw("showRewardedAd");

        // Only missing objects, names or the helper are passed over quietly; an exception from the
        // native method itself is not swallowed.
        Assert.Throws<NativeInteropException>(() => ShowRewardedAd(AdHandle(), "shop"));
    }

    [Fact]
    public void On_the_desktop_the_helper_class_is_not_found()
    {
        // Removing the recorder brings back the desktop interop. The test's own Dispose calls this
        // a second time, so it has to tolerate being repeated.
        bridge.Dispose();
        Assert.IsType<DesktopNativeInterop>(NativeBridge.Interop);

        // Initialize reports the missing class by name, so a failed setup can be traced.
        var failure = Assert.Throws<NativeInteropException>(Initialize);
        Assert.Contains(Helper, failure.Message, StringComparison.Ordinal);
        // After the failed Initialize the interface stays usable: creation is skipped and returns
        // Zero, with no second exception.
        Assert.Equal(NativeHandle.Zero, CreateRewardedAd("rv"));
    }
}
