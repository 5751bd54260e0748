/*
 * Tests how the adapter reacts to reports from the ad engine: what it logs, which ads it destroys,
 * which events it raises and what it sends to analytics. Most tests wire a started adapter,
 * precache an ad, then inject an engine message addressed by the hash of that ad's handle and step
 * frames until it has been handled. Others invoke the manager's event objects directly. Log lines,
 * SDK calls, raises and analytics share one Timeline, so the order of entries is itself checked,
 * and tests clear it right before the step they examine. The manager is reached through a static
 * instance, so an adapter has to be started before Manager or Hash is used.
 */
using System.Text;
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.Tessar;
using Velmora.Framework.Services.Analytics;
using Xunit;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

public sealed class TessarInternalEventsTests : AdapterTest
{
    /// <summary>
    /// Holds the whole timeline entry, with its "error: " prefix, because it is compared by
    /// equality against Timeline.Entries.
    /// </summary>
    private const string NotReady = "error: Analytics Service is not READY when Ads Framework needed it. Please contact with Infra Team.";

    /// <summary>
    /// Puts an analytics double into the shared ServiceLocator and returns it, so a test can read
    /// the events it received. It may be called before or after the adapter is wired, because the
    /// adapter meets the service only when it has something to report.
    /// </summary>
    private AnalyticsServiceDouble RegisterAnalytics()
    {
        var analytics = TimelineAnalytics();
        ServiceLocator.Instance.LoadServices(new[] { KeyValuePair.Create(typeof(IAnalyticsService), (IService)analytics) });
        return analytics;
    }

    /// <summary>A started adapter with every event group subscribed, as the service leaves it after its start.</summary>
    private TessarInternal Wired()
    {
        // Subscribing writes a debug line per group, so the timeline is cleared last and a test
        // begins with no entries from the setup.
        var adapter = Started();
        adapter.SubscribeBannerAdEvents();
        adapter.SubscribePrestitialAdEvents();
        adapter.SubscribeInterstitialAdEvents();
        adapter.SubscribeRewardedAdEvents();
        adapter.SubscribeCustomContentEvents();
        Timeline.Clear();
        return adapter;
    }

    /// <summary>
    /// Reads the current instance at each use instead of caching it, so it follows the manager of
    /// the running test. Before an adapter is started there may be none, and using the result then
    /// throws.
    /// </summary>
    private static TessarManager Manager => TessarManager.Instance!;

    /// <summary>
    /// Gives the number that an engine message starts with to name its ad: the hash code of the
    /// handle of the ad the manager holds for the slot now. It throws when the slot has no ad, so
    /// the ad must exist first, and the value must be read before a report that destroys it. Any
    /// kind not listed, such as "loader", is looked up as a custom content loader.
    /// </summary>
    private static int Hash(string kind, string slot) => kind switch
    {
        "rewarded" => Manager.GetRewardedAd(slot)!.Handle.GetHashCode(),
        "interstitial" => Manager.GetInterstitialAd(slot)!.Handle.GetHashCode(),
        "prestitial" => Manager.GetPrestitialAd(slot)!.Handle.GetHashCode(),
        "banner" => Manager.GetBannerAd(slot)!.Handle.GetHashCode(),
        _ => Manager.GetCustomContentLoader(slot)!.Handle.GetHashCode(),
    };

    /// <summary>
    /// Injects the message with no delay and then steps two frames, so its handlers have run by the
    /// time this returns and the caller can assert at once.
    /// </summary>
    private void Deliver(string entryPoint, string message)
    {
        Sdk.Inject(entryPoint, message, afterFrames: 0);
        Host.StepFrames(2);
    }

    /// <summary>
    /// Builds a full entry as found in Timeline.Entries. Timeline.Of("debug") gives the bare text
    /// instead, so checks on it do not use this helper.
    /// </summary>
    private static string Debug(string text) => "debug: " + text;

    private static string Crumb(string text) => "crumb: [!] " + text;

    /// <summary>
    /// Each row holds a name, the call that creates the ad, the engine entry point, a message
    /// template, whether a recorder listens, and the expected entries in order. The braces in a
    /// template name the kind and slot of an ad whose hash is unknown until the test runs; the rest
    /// is sent as written. In "{rewarded:rv}:1:MAIN:imp-9" the 1 arrives as DidReceiveCredit=True,
    /// followed by surface and impression. Memory threshold messages put the stage first, as in
    /// ":SHOW:MAIN", while the log line names the surface first.
    /// </summary>
    public static TheoryData<string, Action<TessarInternal>, string, string, bool, string[]> Events => new()
    {
        {
            "rewarded dismissed with credit", a => a.PrecacheRewardedAd("rv"), "OnRewardedAdDismissed", "{rewarded:rv}:1:MAIN:imp-9", true,
            new[]
            {
                Debug("OnRewardedAdDismissed(SurfaceName=MAIN, DidReceiveCredit=True, ImpressionId=imp-9)"),
                Crumb("Rewarded Ad Dismissed with Result, SurfaceName=MAIN, DidReceiveCredit=True, ImpressionId=imp-9"),
                Debug("Destroying the Rewarded ad because end of lifecycle."), Debug("Destroying Rewarded Ad of 'rv' AdSlot."), Crumb("Destroy Rewarded Ad"), "sdk: destroyRewardedAd",
                "raise: OnRewardedAdDismissed surface=MAIN credit=True impression=imp-9",
            }
        },
        {
            "interstitial displayed with no subscriber", a => a.PrecacheInterstitialAd("i12"), "OnInterstitialAdDisplayed", "{interstitial:i12}:GAMEOVER", false,
            new[] { Debug("OnInterstitialAdDisplayed(SurfaceName=GAMEOVER)"), Crumb("Interstitial Ad Displayed, SurfaceName=GAMEOVER"), "analytics: ad_request impression INTERSTITIAL" }
        },
        {
            "interstitial dismissed with no subscriber still destroys", a => a.PrecacheInterstitialAd("i12"), "OnInterstitialAdDismissed", "{interstitial:i12}:GAMEOVER", false,
            new[]
            {
                Debug("OnInterstitialAdDismissed(SurfaceName=GAMEOVER)"), Crumb("Interstitial Ad Dismissed, SurfaceName=GAMEOVER"),
                Debug("Destroying the Interstitial ad because end of lifecycle."), Debug("Destroying Interstitial Ad of 'i12' AdSlot."), Crumb("Destroy Interstitial Ad"), "sdk: destroyInterstitialAd",
            }
        },
        {
            "banner click", a => a.ShowBannerAd("ban"), "OnBannerAdClicked", "{banner:ban}", true,
            new[] { Debug("HandleBannerAdClicked()"), Crumb("Banner Ad Clicked"), "raise: OnBannerAdClicked type=BannerAd", "analytics: ad_request impression BANNER" }
        },
        {
            "banner displayed", a => a.ShowBannerAd("ban"), "OnBannerAdDisplayed", "{banner:ban}", true,
            new[] { Debug("OnBannerAdDisplayed()"), Crumb("Banner Ad Displayed"), "raise: OnBannerAdDisplayed type=BannerAd", "analytics: ad_request impression BANNER" }
        },
        {
            "banner display failure reports nothing", a => a.ShowBannerAd("ban"), "OnBannerAdFailedToDisplay", "{banner:ban}", true,
            new[] { Debug("OnBannerAdFailedToDisplay()"), Crumb("Banner Ad Failed to Display"), "raise: OnBannerAdFailedToDisplay type=BannerAd" }
        },
        {
            "banner memory threshold", a => a.ShowBannerAd("ban"), "OnBannerAdFailedMemoryThreshold", "{banner:ban}:LOAD", true,
            new[] { Debug("OnBannerAdFailedMemoryThreshold(Stage=LOAD)"), Crumb("Banner Ad Memory Threshold, Stage=LOAD"), "raise: OnBannerAdFailedMemoryThreshold stage=LOAD" }
        },
        {
            "interstitial click", a => a.PrecacheInterstitialAd("i12"), "OnInterstitialAdClicked", "{interstitial:i12}:GAMEOVER", true,
            new[] { Debug("OnInterstitialAdClicked(SurfaceName=GAMEOVER)"), Crumb("Interstitial Ad Clicked, SurfaceName=GAMEOVER"), "raise: OnInterstitialAdClicked surface=GAMEOVER", "analytics: ad_request impression INTERSTITIAL" }
        },
        {
            "interstitial display failure", a => a.PrecacheInterstitialAd("i12"), "OnInterstitialAdFailedToDisplay", "{interstitial:i12}:GAMEOVER", true,
            new[]
            {
                Debug("OnInterstitialAdFailedToDisplay(SurfaceName=GAMEOVER)"), Crumb("Interstitial Ad Failed to Display, SurfaceName=GAMEOVER"),
                Debug("Destroying the Interstitial ad because end of lifecycle."), Debug("Destroying Interstitial Ad of 'i12' AdSlot."), Crumb("Destroy Interstitial Ad"), "sdk: destroyInterstitialAd",
                "raise: OnInterstitialAdFailedToDisplay surface=GAMEOVER", "analytics: ad_request failedToPlay INTERSTITIAL",
            }
        },
        {
            "interstitial loaded carries no surface", a => a.PrecacheInterstitialAd("i12"), "OnInterstitialAdLoaded", "{interstitial:i12}", true,
            new[] { Debug("OnInterstitialAdLoaded()"), Crumb("Interstitial Ad Loaded"), "raise: OnInterstitialAdLoaded surface=" }
        },
        {
            "interstitial skipped carries no surface", a => a.PrecacheInterstitialAd("i12"), "OnInterstitialAdSkipped", "{interstitial:i12}", true,
            new[] { Debug("OnInterstitialAdSkipped()"), Crumb("Interstitial Ad Skipped"), "raise: OnInterstitialAdSkipped surface=" }
        },
        {
            "interstitial load failure reports nothing", a => a.PrecacheInterstitialAd("i12"), "OnInterstitialAdFailedToLoad", "{interstitial:i12}", true,
            new[]
            {
                Debug("OnInterstitialAdFailedToLoad()"), Crumb("Interstitial Ad Failed to Load"),
                Debug("Destroying the Interstitial ad because end of lifecycle."), Debug("Destroying Interstitial Ad of 'i12' AdSlot."), Crumb("Destroy Interstitial Ad"), "sdk: destroyInterstitialAd",
                "raise: OnInterstitialAdFailedToLoad surface=",
            }
        },
        {
            "interstitial memory threshold", a => a.PrecacheInterstitialAd("i12"), "OnInterstitialAdFailedMemoryThreshold", "{interstitial:i12}:SHOW:GAMEOVER", true,
            new[]
            {
                Debug("OnInterstitialAdFailedMemoryThreshold(SurfaceName=GAMEOVER, Stage=SHOW)"), Crumb("Interstitial Ad Failed Memory Threshold, SurfaceName=GAMEOVER, Stage=SHOW"),
                Debug("Destroying the Interstitial ad because end of lifecycle."), Debug("Destroying Interstitial Ad of 'i12' AdSlot."), Crumb("Destroy Interstitial Ad"), "sdk: destroyInterstitialAd",
                "raise: OnInterstitialAdFailedMemoryThreshold surface=GAMEOVER stage=SHOW",
            }
        },
        {
            "prestitial click", a => a.PrecachePrestitialAd("pre"), "OnPrestitialAdClicked", "{prestitial:pre}", true,
            new[] { Debug("OnPrestitialAdClicked()"), "raise: OnPrestitialAdClicked type=PrestitialAd", "analytics: ad_request impression PRESTITIAL" }
        },
        {
            "prestitial displayed", a => a.PrecachePrestitialAd("pre"), "OnPrestitialAdDisplayed", "{prestitial:pre}", true,
            new[] { Debug("OnPrestitialAdDisplayed()"), "raise: OnPrestitialAdDisplayed type=PrestitialAd", "analytics: ad_request impression PRESTITIAL" }
        },
        {
            "prestitial dismissed", a => a.PrecachePrestitialAd("pre"), "OnPrestitialAdDismissed", "{prestitial:pre}", true,
            new[]
            {
                Debug("OnPrestitialAdDismissed()"), Debug("Destroying the Prestitial ad because end of lifecycle."), Debug("Destroying Prestitial Ad of 'pre' AdSlot."), "sdk: destroyPrestitialAd",
                "raise: OnPrestitialAdDismissed type=PrestitialAd",
            }
        },
        {
            "prestitial display failure", a => a.PrecachePrestitialAd("pre"), "OnPrestitialAdFailedToDisplay", "{prestitial:pre}", true,
            new[]
            {
                Debug("OnPrestitialAdFailedToDisplay()"), Debug("Destroying the Prestitial ad because end of lifecycle."), Debug("Destroying Prestitial Ad of 'pre' AdSlot."), "sdk: destroyPrestitialAd",
                "raise: OnPrestitialAdFailedToDisplay type=PrestitialAd", "analytics: ad_request failedToPlay PRESTITIAL",
            }
        },
        {
            "rewarded click", a => a.PrecacheRewardedAd("rv"), "OnRewardedAdClicked", "{rewarded:rv}:MAIN:imp-3", true,
            new[]
            {
                Debug("OnRewardedAdClicked(SurfaceName=MAIN, DidReceiveCredit=False, ImpressionId=imp-3)"), Crumb("Rewarded Ad Clicked, SurfaceName=MAIN, ImpressionId=imp-3"),
                "raise: OnRewardedAdClicked surface=MAIN credit=False impression=imp-3", "analytics: ad_request impression REWARDED_VID",
            }
        },
        {
            "rewarded displayed", a => a.PrecacheRewardedAd("rv"), "OnRewardedAdDisplayed", "{rewarded:rv}:MAIN:imp-3", true,
            new[]
            {
                Debug("OnRewardedAdDisplayed(SurfaceName=MAIN, DidReceiveCredit=False, ImpressionId=imp-3)"), Crumb("Rewarded Ad Displayed, SurfaceName=MAIN, ImpressionId=imp-3"),
                "raise: OnRewardedAdDisplayed surface=MAIN credit=False impression=imp-3", "analytics: ad_request impression REWARDED_VID",
            }
        },
        {
            "rewarded display failure", a => a.PrecacheRewardedAd("rv"), "OnRewardedAdFailedToDisplay", "{rewarded:rv}:MAIN:imp-3", true,
            new[]
            {
                Debug("OnRewardedAdFailedToDisplay(SurfaceName=MAIN, DidReceiveCredit=False, ImpressionId=imp-3)"), Crumb("Rewarded Ad Failed to Display, SurfaceName=MAIN"),
                Debug("Destroying the Rewarded ad because end of lifecycle."), Debug("Destroying Rewarded Ad of 'rv' AdSlot."), Crumb("Destroy Rewarded Ad"), "sdk: destroyRewardedAd",
                "raise: OnRewardedAdFailedToDisplay surface=MAIN credit=False impression=imp-3", "analytics: ad_request failedToPlay REWARDED_VID",
            }
        },
        {
            "rewarded loaded", a => a.PrecacheRewardedAd("rv"), "OnRewardedAdLoaded", "{rewarded:rv}:imp-4", true,
            new[]
            {
                Debug("OnRewardedAdLoaded(SurfaceName=, DidReceiveCredit=False, ImpressionId=imp-4)"), Crumb("Rewarded Ad Loaded, SurfaceName=, ImpressionId=imp-4"),
                "raise: OnRewardedAdLoaded surface= credit=False impression=imp-4",
            }
        },
        {
            "rewarded load failure", a => a.PrecacheRewardedAd("rv"), "OnRewardedAdFailedToLoad", "{rewarded:rv}", true,
            new[]
            {
                Debug("OnRewardedAdFailedToLoad()"), Crumb("Rewarded Ad Failed to Load"),
                Debug("Destroying the Rewarded ad because end of lifecycle."), Debug("Destroying Rewarded Ad of 'rv' AdSlot."), Crumb("Destroy Rewarded Ad"), "sdk: destroyRewardedAd",
                "raise: OnRewardedAdFailedToLoad surface=",
            }
        },
        {
            "rewarded memory threshold", a => a.PrecacheRewardedAd("rv"), "OnRewardedAdFailedMemoryThreshold", "{rewarded:rv}:SHOW:MAIN", true,
            new[]
            {
                Debug("OnRewardedAdFailedMemoryThreshold(SurfaceName=MAIN, Stage=SHOW)"), Crumb("Rewarded Ad Failed Memory Threshold, SurfaceName=MAIN, Stage=SHOW"),
                Debug("Destroying the Rewarded ad because end of lifecycle."), Debug("Destroying Rewarded Ad of 'rv' AdSlot."), Crumb("Destroy Rewarded Ad"), "sdk: destroyRewardedAd",
                "raise: OnRewardedAdFailedMemoryThreshold surface=MAIN stage=SHOW credit=False impression=",
            }
        },
    };

    /// <summary>
    /// Across the rows the order is the debug line, the breadcrumb, the destruction of the ad if
    /// its life has ended, the raise, and the analytics report last. A subscriber to an ending
    /// event therefore runs when the ad is already destroyed. Prestitial rows expect no breadcrumb.
    /// A row without a subscriber shows that logging, destruction and analytics do not depend on
    /// anyone listening.
    /// </summary>
    [Theory]
    [MemberData(nameof(Events))]
    public void Each_engine_event_runs_its_steps_in_order(
        string name, Action<TessarInternal> arrange, string entryPoint, string message, bool subscribe, string[] expected)
    {
        // Needed before the message is delivered: without a registered service, a row that expects
        // an analytics entry would get the NotReady error in its place.
        RegisterAnalytics();
        using var adapter = Wired();
        arrange(adapter);

        // The stand-in's own answers to the arrangement (loaded, displayed) come first and are not under test.
        Host.StepFrames(5);
        // Attached only after the frames above, so earlier answers are not in Raised. When the row
        // wants no subscriber, nothing is attached and the recorder stays null.
        var recorder = subscribe ? ServiceEventRecorder.On(adapter, Timeline) : null;
        // Splits the template. In "{rewarded:rv}:1:MAIN:imp-9" the first colon is at index 9, so
        // the kind is characters 1 to 8, "rewarded". The slot starts at 8 + 2 = 10, past the brace
        // and the colon, and ends before the closing brace at 12, giving "rv".
        var kind = message[1..message.IndexOf(':', StringComparison.Ordinal)];
        var slot = message[(kind.Length + 2)..message.IndexOf('}', StringComparison.Ordinal)];
        // Swaps the braces for the live hash and keeps the tail, here ":1:MAIN:imp-9". This has to
        // follow the arrangement, because Hash needs the ad to exist.
        var text = Hash(kind, slot) + message[(message.IndexOf('}', StringComparison.Ordinal) + 1)..];
        Timeline.Clear();

        Deliver(entryPoint, text);

        // Drops SDK calls other than destroys, so a row states only the destruction it expects and
        // is not tied to further calls the engine makes. Log, raise and analytics entries all
        // stay.
        var seen = Timeline.Entries.Where(e => !e.StartsWith("sdk: ", StringComparison.Ordinal) || e.StartsWith("sdk: destroy", StringComparison.Ordinal)).ToArray();
        // Compares the whole sequence, so a missing, extra or swapped entry fails. The message
        // prints the row name and what was seen, since the bare result would only say false.
        Assert.True(expected.SequenceEqual(seen), name + ":\n" + string.Join("\n", seen));
        // The sender handed to subscribers is the service, not the adapter that raises the event.
        // With no recorder the list is empty and the check passes.
        Assert.All(recorder?.Raised ?? new(), r => Assert.Same(Service, r.Sender));
    }

    /// <summary>
    /// The expected list has neither an analytics entry nor a NotReady error, so adding a report to
    /// either credit handler would break the exact match.
    /// </summary>
    [Fact]
    public void Credit_reports_carry_the_slot_the_surface_and_the_reward_or_the_error()
    {
        using var adapter = Wired();
        ServiceEventRecorder.On(adapter, Timeline);

        // Invoked on the manager's event objects without an SDK message, so the handlers run
        // before Invoke returns and no frames are stepped. The arguments are slot, surface, reward
        // type, value, validity and signature, as the expected raise entry shows.
        Manager.OnCreditValidationSuccess!.Invoke(new CreditSuccessEventArgs("rv", "MAIN", "coins", "50", "3600", "sig-7f3a"));
        Manager.OnCreditValidationFailure!.Invoke(new CreditFailureEventArgs("rv", "MAIN", "E_RC", "Validation Error"));

        Assert.Equal(
            new[]
            {
                Debug("OnCreditValidationSuccess(SlotName=rv, SurfaceName=MAIN, RewardType=coins, RewardValue=50, RewardValidity=3600, RewardValiditySignature=<redacted>)"),
                Crumb("Rewarded Credit Success, SurfaceName=MAIN"),
                "raise: OnCreditValidationSuccess slot=rv surface=MAIN reward=coins/50/3600/sig-7f3a",
                Debug("OnCreditValidationFailure(SlotName=rv, SurfaceName=MAIN, ErrorCode=E_RC, ErrorMessage=Validation Error)"),
                Crumb("Rewarded Credit Failed, SurfaceName=MAIN"),
                "raise: OnCreditValidationFailure slot=rv surface=MAIN error=E_RC/Validation Error",
            },
            Timeline.Entries);
        // Subscribers do receive the signature, and the recorder writes it into its raise entry,
        // so this looks at the log entries and not at the timeline.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("sig-7f3a", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_group_subscribes_its_manager_events_in_order_and_unsubscribing_leaves_them_empty()
    {
        // Started rather than Wired, because the subscription lines under test are the ones Wired
        // clears away.
        var adapter = Started();
        // Two event objects are removed first, so the counts of 1 further down show that
        // subscribing creates a missing object as well as adding the listener to it.
        Manager.OnCustomContentLoaded = null;
        Manager.OnBannerAdClicked = null;

        adapter.SubscribeBannerAdEvents();
        adapter.SubscribePrestitialAdEvents();
        adapter.SubscribeInterstitialAdEvents();
        adapter.SubscribeRewardedAdEvents();
        adapter.SubscribeCustomContentEvents();

        Assert.Equal(
            new[] { "Subscribing Banner Ad Events.", "Subscribing Prestitial Ad Events.", "Subscribing Interstitial Ad Events.", "Subscribing Rewarded Ad Events.", "Subscribing CustomContent Events." },
            Timeline.Of("debug"));
        // Exactly one listener each: zero would mean the group was not wired, and two would make
        // one engine report run its handler twice.
        Assert.Equal(1, Manager.OnCustomContentLoaded!.ListenerCount);
        Assert.Equal(1, Manager.OnBannerAdClicked!.ListenerCount);
        Assert.Equal(1, Manager.OnRewardedAdDismissedWithResult!.ListenerCount);
        Timeline.Clear();

        // An event object that is gone is skipped, and the rest are still emptied.
        Manager.OnInterstitialAdSkipped = null;
        adapter.UnsubscribeBannerAdEvents();
        adapter.UnsubscribePrestitialAdEvents();
        adapter.UnsubscribeInterstitialAdEvents();
        adapter.UnsubscribeRewardedAdEvents();
        adapter.UnsubscribeCustomContentEvents();

        Assert.Equal(
            new[] { "Unsubscribing Banner Ad Events.", "Unsubscribing Prestitial Ad Events.", "Unsubscribing Interstitial Ad Events.", "Unsubscribing Rewarded Ad Events.", "Unsubscribing CustomContent Events." },
            Timeline.Of("debug"));
        // This event belongs to the same group as the one set to null above, so zero here shows
        // that the null did not stop the rest of the group from being emptied.
        Assert.Equal(0, Manager.OnInterstitialAdDismissed!.ListenerCount);
        Assert.Equal(0, Manager.OnCustomContentLoaded!.ListenerCount);
        Assert.Equal(0, Manager.OnCreditValidationSuccess!.ListenerCount);

        // The manager's events now reach nothing of the adapter.
        var recorder = ServiceEventRecorder.On(adapter, Timeline);
        // An ad must exist for Hash to find its handle, and the message then names a real ad.
        // Silence after it is therefore due to the missing listeners and not to an unknown hash.
        // Precaching may log, hence the clear that follows.
        adapter.PrecacheRewardedAd("rv");
        Timeline.Clear();
        Deliver("OnRewardedAdDismissed", Hash("rewarded", "rv") + ":1:MAIN:imp");
        Assert.Empty(recorder.Raised);
        Assert.Empty(Timeline.Of("debug"));
        adapter.Dispose();
    }

    [Fact]
    public void Analytics_before_the_service_is_registered_logs_on_every_report_and_the_rest_of_the_handler_runs()
    {
        // Analytics is deliberately not registered yet; the adapter starts and subscribes without
        // it.
        using var adapter = Wired();
        adapter.PrecacheInterstitialAd("i12");
        Host.StepFrames(5);
        var recorder = ServiceEventRecorder.On(adapter, Timeline);
        // Read once and used for three messages, which works because displayed and clicked reports
        // do not end the ad, so its handle stays the same.
        var hash = Hash("interstitial", "i12");
        Timeline.Clear();

        Deliver("OnInterstitialAdDisplayed", hash + ":A");
        Deliver("OnInterstitialAdClicked", hash + ":A");
        // Two reports give two errors, so the message is not limited to the first failure. The
        // raises checked next show that the handlers still reached their subscribers.
        Assert.Equal(2, Timeline.Entries.Count(e => e == NotReady));
        Assert.Equal(new[] { "OnInterstitialAdDisplayed", "OnInterstitialAdClicked" }, recorder.Raised.Select(r => r.Event));

        // Registered after the adapter was wired and had already failed twice. The next report
        // must reach the service without subscribing again, so neither the earlier absence nor a
        // null result may be remembered.
        var analytics = RegisterAnalytics();
        Timeline.Clear();
        Deliver("OnInterstitialAdDisplayed", hash + ":B");

        Assert.DoesNotContain(NotReady, Timeline.Entries);
        // Assert.Single also returns the one event, which is the report for message B; the two
        // earlier reports were not queued and sent later.
        var (eventName, payload) = Assert.Single(analytics.Events);
        Assert.Equal("ad_request", eventName);
        Assert.Equal("INTERSTITIAL", payload!["ad_unit_id"]);
    }

    [Fact]
    public void The_ended_ad_destroys_its_own_slot_and_another_precached_ad_stays_ready()
    {
        using var adapter = Wired();
        // Set before the ads are precached and shown, so it is in force for the whole life of
        // both.
        Sdk.RewardedSeconds = 0;
        adapter.PrecacheRewardedAd("A");
        adapter.PrecacheRewardedAd("B");
        // Steps until both slots are ready and fails after 30 frames, so the show below does not
        // start on an ad that is still loading.
        Assert.True(Host.Host.StepUntil(() => adapter.IsRewardedAdAvailable("A") && adapter.IsRewardedAdAvailable("B"), maxFrames: 30));
        var dismissed = new List<global::Velmora.Framework.Services.Advertising.AdEventArgs.RewardedAdEventArgs>();
        adapter.OnRewardedAdDismissed += (_, e) => dismissed.Add(e);

        // Shows the ad that was precached first. B is the newer slot, so an adapter that simply
        // destroyed its latest precached slot would take B and fail the checks below.
        adapter.ShowRewardedAd("A", "MAIN");
        Host.StepFrames(3);
        Sdk.CloseShowingAd();
        Host.StepFrames(3);

        // One close gives one dismissal. The log checks at the end add that the destroy was
        // requested for A alone, which the availability of B would not prove by itself.
        Assert.Single(dismissed);
        Assert.False(adapter.RewardedAdExists("A"));
        Assert.True(adapter.IsRewardedAdAvailable("B"));
        Assert.Contains("Destroying Rewarded Ad of 'A' AdSlot.", Timeline.Of("debug"));
        Assert.DoesNotContain("Destroying Rewarded Ad of 'B' AdSlot.", Timeline.Of("debug"));
    }

    [Fact]
    public void A_slot_precached_twice_is_destroyed_by_two_ends_of_its_life_and_not_by_a_third()
    {
        using var adapter = Wired();
        // Each precache of the slot counts separately, so two calls allow two ends of life to
        // destroy it, even though the slot name is the same.
        adapter.PrecacheInterstitialAd("i12");
        adapter.PrecacheInterstitialAd("i12");

        // An explicit destroy takes nothing off the stack.
        adapter.DestroyInterstitialAd("i12");
        var destroys = new List<int>();
        for (var end = 0; end < 3; end++)
        {
            // Creates the ad through the manager, because the previous destroy removed it and Hash
            // needs a live one. Calling the adapter's precache here would add another entry and
            // spoil the count.
            Manager.CreateInterstitialAd("i12");
            Timeline.Clear();
            Deliver("OnInterstitialAdDismissed", Hash("interstitial", "i12") + ":S");
            // Counts one round only, since the timeline was cleared just before the delivery.
            destroys.Add(Timeline.Of("debug").Count(l => l == "Destroying Interstitial Ad of 'i12' AdSlot."));
        }

        // Two entries are held after the precaches. The first end uses one, the second uses the
        // other, and the third finds none left and destroys nothing.
        Assert.Equal(new[] { 1, 1, 0 }, destroys);
    }

    /// <summary>
    /// The three cases are text where the number should be, a number that belongs to no ad here,
    /// and a message with no content at all.
    /// </summary>
    [Theory]
    [InlineData("not-a-hash:S")]
    [InlineData("12345:S")]
    [InlineData("")]
    public void A_malformed_or_unknown_message_changes_no_stack_and_raises_nothing(string message)
    {
        using var adapter = Wired();
        // The recorder listens before the ad is precached and no settling frames follow, so a
        // raise caused by the precache itself within the delivery's two frames would also fail the
        // empty check.
        var recorder = ServiceEventRecorder.On(adapter, Timeline);
        adapter.PrecacheInterstitialAd("i12");

        Deliver("OnInterstitialAdDismissed", message);

        Assert.Empty(recorder.Raised);
        Timeline.Clear();
        // A correct message must still destroy the slot. Had the bad message used up the slot's
        // entry, nothing would be left and this line would be missing.
        Deliver("OnInterstitialAdDismissed", Hash("interstitial", "i12") + ":S");
        Assert.Contains("Destroying Interstitial Ad of 'i12' AdSlot.", Timeline.Of("debug"));
    }

    [Fact]
    public void Loaded_custom_content_gives_one_wrapper_per_item_in_order_and_a_report_without_a_list_gives_none()
    {
        using var adapter = Wired();
        // Keeps the arguments of each load in order: index 0 is the answer to the precache, and
        // the last one is the report most recently sent.
        var loads = new List<CustomContentLoadEventArgs>();
        adapter.OnCustomContentLoaded += (sender, e) =>
        {
            Assert.Same(Service, sender);
            loads.Add(e);
        };
        // The stand-in answers the load with an empty message: no item list.
        adapter.PrecacheCustomContent("cc");
        // Lets the answer to the precache arrive first, so it takes index 0 and is not mixed up
        // with the message delivered below.
        Host.StepFrames(4);
        var hash = Hash("loader", "cc");

        // The message is the loader's hash, the slot and then the items, separated by bars. The
        // three payloads differ, so a swapped or repeated item shows up in the order checks below.
        Deliver("OnCustomContentLoaded", hash + "|cc|" + Item("l1", "{\"a\":1}") + "|" + Item("l2", "{}") + "|" + Item("l3", "[]"));

        Assert.Contains("OnCustomContentLoaded(AdSlot=cc, CustomContentCount=3)", Timeline.Of("debug"));
        var contents = loads[^1].Contents!;
        Assert.Equal(new[] { "l1", "l2", "l3" }, contents.Select(c => c.LineItemId));
        Assert.Equal(new[] { "cc", "cc", "cc" }, contents.Select(c => c.SlotName));
        Assert.Equal(new[] { "{\"a\":1}", "{}", "[]" }, contents.Select(c => c.PayloadJsonString));
        foreach (var content in contents)
        {
            // The test owns the wrappers it received. One that is dropped without Dispose logs a
            // leak error when it is finalised, which could happen during a later test.
            content.Dispose();
        }

        // The stand-in's empty answer is an empty list; only a report without a list gives none.
        Assert.Empty(loads[0].Contents!);
        Timeline.Clear();
        // Sets only the slot name, so the list stays null. The handler must log a count of 0 and
        // pass the null on, rather than fail or turn it into an empty list.
        Manager.OnCustomContentLoaded!.Invoke(Manager, new CustomContentLoader.ContentLoadedEventArgs { adSlotName = "cc" });
        Assert.Equal(new[] { "OnCustomContentLoaded(AdSlot=cc, CustomContentCount=0)" }, Timeline.Of("debug"));
        Assert.Null(loads[^1].Contents);
    }

    [Fact]
    public void The_wrapper_forwards_every_call_and_keeps_the_failure_message_out_of_the_log()
    {
        using var adapter = Wired();
        ICustomContent? item = null;
        // Keeps the first wrapper that arrives. The answer to the precache has an empty list, so
        // FirstOrDefault gives null and the item stays unset until the delivered message brings
        // "l1".
        adapter.OnCustomContentLoaded += (_, e) => item ??= e.Contents?.FirstOrDefault();
        adapter.PrecacheCustomContent("cc");
        Host.StepFrames(4);
        Deliver("OnCustomContentLoaded", Hash("loader", "cc") + "|cc|" + Item("l1", "{}"));
        Timeline.Clear();

        item!.TrackClicked("https://a.test/x");
        item.TrackAndHandleClicked("https://a.test/x");
        item.TrackDisplayed();
        // The text goes to the SDK but not into the debug line, which is expected as a bare
        // "TrackFailedToDisplay()".
        item.TrackFailedToDisplay("the player's own words");
        item.Dispose();
        // The second Dispose is intended: both calls log, but the expected list has a single
        // destroyCustomContent, so the native item is released once.
        item.Dispose();

        Assert.Equal(
            new[]
            {
                Debug("TrackClicked(Url=https://a.test/x)"), "sdk: trackClickedCustomContent",
                Debug("TrackAndHandleClicked(Url=https://a.test/x)"), "sdk: trackAndHandleClickedCustomContent",
                Debug("TrackDisplayed()"), "sdk: trackDisplayedCustomContent",
                Debug("TrackFailedToDisplay()"), "sdk: trackFailedToDisplayCustomContent",
                Debug("Disposing CustomContent Internal object..."), "sdk: destroyCustomContent",
                Debug("Disposing CustomContent Internal object..."),
            },
            Timeline.Entries.Where(e => !e.StartsWith("debug: OnCustom", StringComparison.Ordinal)));
        // The last argument of the recorded SDK call must be the unchanged text, which proves that
        // it was forwarded and only left out of the log.
        Assert.Equal("the player's own words", SdkCalls("trackFailedToDisplayCustomContent").Single().Arguments[^1]);
    }

    /// <summary>
    /// Builds one item as line id, slot and Base64 payload: Item("l1", "{}") gives "l1:cc:e30=".
    /// Encoding matters because JSON such as {"a":1} contains a colon, which also separates the
    /// fields, while Base64 has neither colons nor bars. The slot is fixed, so it suits only
    /// messages for "cc".
    /// </summary>
    private static string Item(string lineItemId, string payload) => lineItemId + ":cc:" + Convert.ToBase64String(Encoding.UTF8.GetBytes(payload));
}
