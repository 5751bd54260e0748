/*
 * Runs TessarManager against a simulated ad SDK, from the manager's calls down to the events a
 * game would receive. A call passes through the desktop interop to AdSdk, whose answers arrive on
 * later frames, so the tests step the host before they look. Listeners write each event as a short
 * line into a shared list, and assertions compare those lines. Ads must be initialised and loaded
 * before they can be shown, which Initialise and Loaded take care of. Behaviour such as a failing
 * load is scripted per slot before the slot is loaded.
 */
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

public sealed class AdSdkStandInTests : IDisposable
{
    /// <summary>
    /// A distinctive text, so that searching the log, the recorded calls and the screen for it
    /// gives no chance matches.
    /// </summary>
    private const string AppId = "app-id-not-for-logs";

    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly AdSdk sdk;
    private readonly TessarManager manager;
    /// <summary>
    /// Lines in the order the events arrived. Setup adds its own, so tests that compare the whole
    /// list clear it first.
    /// </summary>
    private readonly List<string> events = new();

    public AdSdkStandInTests()
    {
        // The reset comes before the interop and the manager are created, since it also clears the
        // class-wide state of the native interface and of TessarManager.
        AdRegistries.Reset();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        // Registered on the same interop instance the bridge uses, so the manager's calls reach
        // this SDK.
        sdk = AdSdk.Register(interop);
        manager = new SceneObject("Ads").AddBehaviour(new TessarManager());
        // Only events with a listener here can appear in the list. A loaded interstitial, for
        // instance, leaves no line.
        manager.OnSDKInitialized!.AddListener((s, m) => events.Add("initialized " + s));
        manager.OnRewardedAdLoaded!.AddListener((_, e) => events.Add("rewarded loaded"));
        manager.OnRewardedAdDisplayed!.AddListener((_, e) => events.Add("rewarded displayed " + e.SurfaceName));
        manager.OnRewardedAdFailedToDisplay!.AddListener((_, e) => events.Add("rewarded failed to display " + e.SurfaceName));
        manager.OnRewardedAdFailedToLoad!.AddListener((_, _) => events.Add("rewarded failed to load"));
        manager.OnRewardedAdFailedMemoryThreshold!.AddListener((_, e) => events.Add("rewarded memory " + e.Stage));
        manager.OnRewardedAdDismissedWithResult!.AddListener((_, e) => events.Add("rewarded dismissed " + e.DidReceiveCredit + " " + e.SurfaceName + " " + e.ImpressionId));
        manager.OnInterstitialAdFailedToDisplay!.AddListener((_, e) => events.Add("interstitial failed to display " + e.SurfaceName));
        manager.OnInterstitialAdDismissed!.AddListener((_, e) => events.Add("interstitial dismissed " + e.SurfaceName));
        manager.OnCreditValidationSuccess!.AddListener(e => events.Add("credit success " + e.SlotName));
        manager.OnCreditValidationFailure!.AddListener(e => events.Add("credit failure " + e.ErrorMessage));
    }

    public void Dispose()
    {
        AdSdk.Reset();
        AdRegistries.Reset();
        log.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Starts the SDK and steps until it reports ready, failing after 30 frames. It leaves an
    /// "initialized" line in the event list.
    /// </summary>
    private void Initialise()
    {
        manager.InitializeSDKWithTessarContext(3, AppId, null, "1.0");
        Assert.True(host.Host.StepUntil(() => manager.IsInitialized, maxFrames: 30));
    }

    /// <summary>
    /// Precaching is answered on a later frame, so this waits until the slot is available. It
    /// leaves a "rewarded loaded" line in the event list.
    /// </summary>
    private void Loaded(string slot)
    {
        manager.PrecacheRewardedAd(slot);
        Assert.True(host.Host.StepUntil(() => manager.IsRewardedAdAvailable(slot), maxFrames: 30));
    }

    [Fact]
    public void Initialisation_answers_on_a_later_frame_named_by_the_mediator()
    {
        manager.InitializeSDKWithTessarContext(3, AppId, null, "1.0");
        // Checked before any frame is stepped: the answer must not arrive inside the initialising
        // call itself.
        Assert.Empty(events);
        Assert.False(manager.IsInitialized);

        Assert.True(host.Host.StepUntil(() => manager.IsInitialized, maxFrames: 30));
        Assert.Equal(new[] { "initialized gam" }, events);
        Assert.True(manager.IsStarted());
    }

    [Fact]
    public void Showing_an_ad_that_never_loaded_fails_to_display_and_shows_nothing()
    {
        Initialise();
        events.Clear();

        manager.ShowRewardedAd("rv", "MAIN");
        manager.ShowInterstitialAd("inter", "GAMEOVER");
        host.StepFrames(5);

        // Failures come in the order of the calls and carry the surface given to Show, although no
        // ad was ever loaded for either slot.
        Assert.Equal(new[] { "rewarded failed to display MAIN", "interstitial failed to display GAMEOVER" }, events);
        Assert.Null(sdk.Showing);
    }

    [Fact]
    public void A_rewarded_ad_run_to_its_end_grants_credit_and_its_revenue_is_kept()
    {
        Initialise();
        Loaded("rv");
        events.Clear();

        manager.ShowRewardedAd("rv", "MAIN");
        host.StepFrames(2);
        Assert.NotNull(sdk.Showing);
        // Showing uses up the loaded ad, so the slot is unavailable while that ad is still on
        // screen.
        Assert.False(manager.IsRewardedAdAvailable("rv"));
        // Passes when there is no press this frame, or when a canvas has consumed it.
        Assert.True(Canvas.PointerPressConsumed || !host.Runtime.Input.PointerPressed);
        // Half a second beyond the required time keeps frame rounding from closing the ad just
        // short of its credit.
        host.StepSeconds(sdk.RewardedSeconds + 0.5);
        sdk.CloseShowingAd();
        host.StepFrames(4);

        var dismissed = Assert.Single(events, e => e.StartsWith("rewarded dismissed", StringComparison.Ordinal));
        Assert.StartsWith("rewarded dismissed True MAIN desktop-impression-", dismissed, StringComparison.Ordinal);
        Assert.Contains("rewarded displayed MAIN", events);
        var stored = host.Runtime.Preferences.GetString(AdsRunner.FullScreenRevenueKey, null!);
        // The impression id is the last word of the dismissal line, so the part after the final
        // space must occur in the stored revenue.
        Assert.Contains(dismissed.Split(' ').Last(), stored, StringComparison.Ordinal);
        Assert.Null(sdk.Showing);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_grants_no_credit()
    {
        Initialise();
        Loaded("rv");
        events.Clear();

        manager.ShowRewardedAd("rv", "SHOP");
        // Closing after one second is before the end of the ad, so the dismissal must say False
        // while still naming its surface.
        host.StepSeconds(1);
        sdk.CloseShowingAd();
        host.StepFrames(3);

        Assert.StartsWith("rewarded dismissed False SHOP", Assert.Single(events, e => e.StartsWith("rewarded dismissed", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "credit success rv")]
    [InlineData("40962", "credit failure Validation Error")]
    public void A_scripted_credit_is_validated_after_the_grant_is_notified(string? failureCode, string expected)
    {
        // The script is set before the ad loads. A null failure code lets validation succeed; a
        // code makes it fail with "Validation Error".
        sdk.Script("rv").AnnounceCredit = true;
        sdk.Script("rv").CreditFailureCode = failureCode;
        Initialise();
        Loaded("rv");

        manager.ShowRewardedAd("rv", "MAIN");
        host.StepSeconds(sdk.RewardedSeconds + 0.5);
        sdk.CloseShowingAd();
        Assert.True(host.Host.StepUntil(() => events.Contains(expected), maxFrames: 30));

        var notify = sdk.Calls.FindIndex(c => c.Method == "notifyCreditProcessed");
        // FindIndex gives -1 when nothing matches, so this proves the notification was sent,
        // whether validation succeeded or failed.
        Assert.True(notify >= 0);
        // In the record of calls, validateCredit has to come first and notifyCreditProcessed after
        // it.
        Assert.True(notify > sdk.Calls.FindIndex(c => c.Method == "validateCredit"));
    }

    [Fact]
    public void Scripted_load_failures_and_memory_thresholds_reach_their_events()
    {
        sdk.Script("broken").LoadFails = true;
        sdk.Script("tight").MemoryThresholdStage = "preload";
        Initialise();
        events.Clear();

        manager.PrecacheRewardedAd("broken");
        manager.PrecacheRewardedAd("tight");
        host.StepFrames(8);

        // One line per slot, in precache order: the failing slot reports only its failure, and the
        // slot over its memory threshold reports that stage and no load.
        Assert.Equal(new[] { "rewarded failed to load", "rewarded memory preload" }, events);
    }

    [Fact]
    public void Every_native_object_has_its_own_hash_and_negative_ones_route_like_any_other()
    {
        Initialise();
        var hashes = Enumerable.Range(0, 40).Select(i =>
        {
            manager.CreateRewardedAd("slot" + i);
            // The handle's hash is the number that addresses messages to this ad, so two ads
            // sharing one would receive each other's events.
            return manager.GetRewardedAd("slot" + i)!.Handle.GetHashCode();
        }).ToList();

        Assert.Equal(hashes.Count, hashes.Distinct().Count());
        Assert.DoesNotContain(0, hashes);
        // The position in the list equals the slot's number, so the index found here also names
        // the slot to precache below.
        var negative = hashes.FindIndex(h => h < 0);
        Assert.True(negative >= 0, "some hashes are negative");
        events.Clear();
        manager.PrecacheRewardedAd("slot" + negative);
        host.StepFrames(5);
        // A single loaded line shows that a message starting with a minus sign still found its ad.
        Assert.Equal(new[] { "rewarded loaded" }, events);
    }

    [Fact]
    public void Malformed_messages_are_logged_and_the_next_ad_still_works()
    {
        Initialise();
        Loaded("rv");
        // Cleared after loading, so the counts below cover only the injected messages.
        log.Clear();
        events.Clear();

        sdk.Inject("OnRewardedAdLoaded", "not-a-hash:x");
        // Uses the loaded ad's real hash, so what is wrong with this message is its fields and not
        // its address.
        sdk.Inject("OnRewardedAdDismissed", manager.GetRewardedAd("rv")!.Handle.GetHashCode() + ":1");
        sdk.Inject("OnNoSuchEntryPoint", "1");
        sdk.Inject("OnDidTrackImpressionData", "{broken");
        host.StepFrames(4);
        Assert.Equal(3, log.Messages(LogChannel.Error).Count());
        Assert.Single(log.Messages(LogChannel.Warning));

        // The ad loaded before the bad messages must still show, run to its end and grant credit.
        manager.ShowRewardedAd("rv", "MAIN");
        host.StepSeconds(sdk.RewardedSeconds + 0.5);
        sdk.CloseShowingAd();
        host.StepFrames(3);
        Assert.Contains(events, e => e.StartsWith("rewarded dismissed True", StringComparison.Ordinal));
    }

    [Fact]
    public void The_app_id_and_tokens_stay_out_of_the_log_and_the_visible_record()
    {
        Initialise();
        manager.SetUserFacebook("fb-id", "fb-token-secret");
        manager.SetUserAuthInfo("sn", "kx", "auth-secret");
        Loaded("rv");
        manager.ShowRewardedAd("rv", "MAIN");
        host.StepFrames(2);

        foreach (var secret in new[] { AppId, "fb-token-secret", "auth-secret" })
        {
            Assert.DoesNotContain(log.Entries, e => e.Message.Contains(secret, StringComparison.Ordinal));
            Assert.DoesNotContain(sdk.Calls, c => c.Shown.Contains(secret, StringComparison.Ordinal));
            // The raw arguments must hold the value. Without this, the two checks above would also
            // pass if it had never reached the SDK.
            Assert.Contains(sdk.Calls, c => c.Arguments.Contains(secret));
        }

        var texts = new List<UiText>();
        foreach (var root in host.Runtime.Scenes.AllRootObjects())
        {
            root.GetBehavioursInChildren(texts);
        }

        // Finding the slot name proves the ad's own texts were collected, which gives the absence
        // check after it its meaning.
        Assert.Contains(texts, t => t.Text.Contains("slot rv", StringComparison.Ordinal));
        Assert.DoesNotContain(texts, t => t.Text.Contains(AppId, StringComparison.Ordinal));
    }

    [Fact]
    public void While_the_test_ad_shows_it_takes_presses_and_escape_closes_it()
    {
        Initialise();
        Loaded("rv");
        manager.ShowRewardedAd("rv", "MAIN");
        host.StepFrames(2);

        host.Host.Tap(new System.Numerics.Vector2(270, 300));
        host.Step();
        // The tap must not close the ad; only then does the Escape press below prove anything.
        Assert.NotNull(sdk.Showing);

        host.Host.PressKey(Key.Escape);
        host.Step();
        // The back press has to be marked as consumed in the same frame, so that the game
        // underneath does not act on it as well.
        Assert.True(Canvas.BackPressConsumed);
        Assert.Null(sdk.Showing);
    }

    [Fact]
    public void A_scripted_branded_icon_is_answered_only_for_the_slots_loaded_ad()
    {
        Initialise();
        sdk.Script("rv").BrandedIcon = new ScriptedBrandedIcon("http://127.0.0.1:9/icon.png", "Stars", "Watch for stars", 120f, 0f);
        manager.CreateRewardedAd("rv");
        // The ad object exists and its icon is scripted, but nothing is loaded yet, so there is no
        // icon to give.
        Assert.Null(manager.GetRewardedAdBrandedHudIcon("rv"));

        Loaded("rv");
        var icon = manager.GetRewardedAdBrandedHudIcon("rv")!;
        Assert.Equal(("http://127.0.0.1:9/icon.png", "Stars", "Watch for stars", 120f, 0f), (icon.url, icon.title, icon.subtext, icon.width, icon.height));

        // Another slot has no icon, and a shown ad is spent.
        Loaded("other");
        Assert.Null(manager.GetRewardedAdBrandedHudIcon("other"));
        manager.ShowRewardedAd("rv", "MAIN");
        host.StepFrames(2);
        Assert.Null(manager.GetRewardedAdBrandedHudIcon("rv"));
    }
}
