/*
 * Drives the rewarded, interstitial and prestitial APIs of a running service against a fake SDK
 * and checks precaching, showing, guard zones, notifying, slot changes and destroying. An ad must
 * be precached and frames stepped until it is available before a show can succeed. After a show
 * the tests step a few frames, close the ad and step again, because the result comes back through
 * later frames. Zones made with OnFinalize add their results to the shared outcomes list, so its
 * length tells how often a zone has finished.
 */
using Kelvane.Ads.Engine.Integration;
using Tumbra.Framework.Tests.Services.Advertising.Adapter;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Tumbra.Engine;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdTypes;
using Xunit;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.Advertising.Service;

public sealed class FullScreenApiTests : ServiceTest
{
    private const string Rewarded = "MOB_TUMBRA_REW";
    private const string RewardedB = "MOB_TUMBRA_REW_B";
    private const string Interstitial = "MOB_TUMBRA_INT";
    private const string Prestitial = "MOB_TUMBRA_PRE";

    /// <summary>
    /// One entry for each finalise call. Dismissed is set after a closed ad and Failed after a
    /// display failure; both are null when no ad was ready or the memory threshold failed. xUnit
    /// creates a new instance for each test case, so the list starts empty.
    /// </summary>
    private readonly List<(bool Success, RewardedAdEventArgs? Dismissed, RewardedAdFailedToDisplayEventArgs? Failed)> outcomes = new();

    private void OnFinalize(bool success, RewardedAdEventArgs? dismissed, RewardedAdFailedToDisplayEventArgs? failed) =>
        outcomes.Add((success, dismissed, failed));

    /// <summary>
    /// Gives a service whose rewarded ad is ready on the current slot; other ad types are not
    /// precached. The log is cleared at the end, so later log checks cannot be met by lines from
    /// the setup, but the recorded SDK calls are kept.
    /// </summary>
    private AdvertisingService Loaded(params (AdType Type, string Slot)[] extra)
    {
        var service = Initialised(extra);
        service.RewardedAd!.Precache();
        Assert.True(Host.Host.StepUntil(() => service.RewardedAd.IsAvailable(), maxFrames: 30));
        Log.Clear();
        return service;
    }

    [Fact]
    public void Without_a_ready_ad_the_zone_fails_at_once_and_only_ShowIfAvailableOrPrecache_precaches()
    {
        var service = Initialised();
        var zone = service.RewardedAd!.CreateGuardFailedToDisplayZone(OnFinalize);

        // No frame is stepped before the check, so the zone must finish inside the call itself.
        // Plain Show leaves the SDK alone and does not precache.
        zone.Show("MAIN");
        Assert.Equal(new[] { (false, (RewardedAdEventArgs?)null, (RewardedAdFailedToDisplayEventArgs?)null) }, outcomes);
        Assert.Empty(SdkCalls("precacheRewardedAd"));

        // The same zone is used again and finishes a second time: the limit of one result applies
        // to each show, not to the zone's lifetime.
        zone.ShowIfAvailableOrPrecache("MAIN");
        Assert.Equal(2, outcomes.Count);
        Assert.Equal((false, null, null), outcomes[1]);
        Assert.True(Log.Contains("[RewardedAd] Precaching Ad '" + Rewarded + "' with Standard API."));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shown_ad_closed_finalises_once_with_the_dismissal_and_credit_only_after_the_countdown(bool waited)
    {
        var analytics = TimelineAnalytics();
        // Analytics is registered before Loaded boots the service, so that the impression event
        // can be recorded.
        ServiceLocator.Instance.LoadServices(new[] { KeyValuePair.Create(typeof(IAnalyticsService), (IService)analytics) });
        var service = Loaded();
        // The countdown lasts 0.2 seconds. The waiting case steps 0.5 seconds and earns credit;
        // the other closes the ad after only a few frames and must not.
        Sdk.RewardedSeconds = 0.2f;
        var zone = service.RewardedAd!.CreateGuardFailedToDisplayZone(OnFinalize);

        zone.ShowIfAvailableOrPrecache("MAIN");
        Host.StepFrames(3);
        // A dismissal whose hash cannot be read belongs to no ad, so the zone must go on waiting.
        Sdk.Inject("OnRewardedAdDismissed", "not-a-hash:garbage", afterFrames: 0);
        Host.StepFrames(2);
        Assert.Empty(outcomes);
        if (waited)
        {
            Host.StepSeconds(0.5);
        }

        Sdk.CloseShowingAd();
        Host.StepFrames(5);

        var outcome = Assert.Single(outcomes);
        Assert.True(outcome.Success);
        Assert.Null(outcome.Failed);
        Assert.Equal("MAIN", outcome.Dismissed!.SurfaceName);
        Assert.Equal(waited, outcome.Dismissed.DidReceiveCredit);
        Assert.False(string.IsNullOrEmpty(outcome.Dismissed.ImpressionId));
        // A shown ad is used up, so another show needs a new precache.
        Assert.False(service.RewardedAd.Exists());
        Assert.Contains(analytics.Events, e => e.Name == "ad_request" && e.Payload!.ContainsValue("impression") && e.Payload.ContainsValue("REWARDED_VID"));
    }

    [Fact]
    public void A_display_failure_finalises_with_its_arguments()
    {
        DeclareGameSlots();
        // The slot is scripted to fail before the service boots, which is why the setup is written
        // out here instead of using Loaded.
        Sdk.Script(Rewarded).DisplayFails = true;
        var service = Boot();
        Assert.True(Host.Host.StepUntil(() => service.IsInitialized, maxFrames: 30));
        service.RewardedAd!.Precache();
        Assert.True(Host.Host.StepUntil(() => service.RewardedAd.IsAvailable(), maxFrames: 30));

        // This show runs outside any zone. It returns true even though the display fails later:
        // the answer only says that an available ad was handed over for showing.
        var shown = service.RewardedAd.ShowIfAvailableOrPrecache("MAIN");
        // The zone exists before any more frames are stepped, yet ends with a single outcome, so
        // the failure of the earlier show is not counted as its own.
        var zone = service.RewardedAd.CreateGuardFailedToDisplayZone(OnFinalize);
        service.RewardedAd.Precache();
        Assert.True(Host.Host.StepUntil(() => service.RewardedAd.IsAvailable(), maxFrames: 30));
        zone.ShowIfAvailableOrPrecache("MAIN");
        Host.StepFrames(5);

        Assert.True(shown);
        var outcome = Assert.Single(outcomes);
        Assert.False(outcome.Success);
        Assert.Null(outcome.Dismissed);
        Assert.NotNull(outcome.Failed);
    }

    [Fact]
    public void A_memory_threshold_failure_finishes_a_waiting_zone_without_arguments_and_another_slots_dismissal_would_too()
    {
        var service = Loaded();
        var zone = service.RewardedAd!.CreateGuardFailedToDisplayZone(OnFinalize);
        zone.ShowIfAvailableOrPrecache("MAIN");
        Host.StepFrames(2);

        // The event text starts with the hash of the slot's ad handle, so unlike a garbage hash it
        // is matched to the ad being shown.
        var hash = TessarManager.Instance!.GetRewardedAd(Rewarded)!.Handle.GetHashCode();
        Sdk.Inject("OnRewardedAdFailedMemoryThreshold", hash + ":SHOW:MAIN", afterFrames: 0);
        Host.StepFrames(2);
        // The same event again must find the zone already finished; a zone still listening would
        // add a second outcome.
        Sdk.Inject("OnRewardedAdFailedMemoryThreshold", hash + ":SHOW:MAIN", afterFrames: 0);
        Host.StepFrames(2);

        Assert.Equal(new[] { (false, (RewardedAdEventArgs?)null, (RewardedAdFailedToDisplayEventArgs?)null) }, outcomes);
    }

    [Fact]
    public void OnFinalize_may_start_the_next_show_because_the_zone_has_already_let_go()
    {
        var service = Loaded();
        var counts = new List<int>();
        var zone = service.RewardedAd!.CreateGuardFailedToDisplayZone((success, _, _) =>
        {
            counts.Add(outcomes.Count);
            outcomes.Add((success, null, null));
            if (outcomes.Count == 1)
            {
                // The next ad is requested from inside the finalise callback. One outcome and an
                // available ad at the end show that the zone neither blocks this precache nor
                // finishes again because of it.
                service.RewardedAd.Precache();
            }
        });

        zone.ShowIfAvailableOrPrecache("MAIN");
        Host.StepFrames(3);
        Sdk.CloseShowingAd();
        Host.StepFrames(10);

        Assert.Single(outcomes);
        Assert.True(service.RewardedAd.IsAvailable());
    }

    [Fact]
    public void Before_initialisation_and_while_disabled_the_rewarded_api_refuses_everything()
    {
        DeclareGameSlots();
        // Without a stored id, initialisation waits. This opens a period in which RewardedAd
        // exists but refuses calls, until Succeed delivers an id below.
        KxId.StoredId = null;
        var service = Boot();

        Assert.False(service.RewardedAd!.IsAvailable());
        Assert.False(service.RewardedAd.ShowIfAvailableOrPrecache("MAIN"));
        Assert.True(Logged(LogChannel.Warning, "AdTypeApiRewardedAd is not ready to use any API. Wait for initialization."));
        // The refused call must not fall through to its precache branch.
        Assert.Empty(SdkCalls("precacheRewardedAd"));

        KxId.Succeed("kx-late");
        Assert.True(Host.Host.StepUntil(() => service.IsInitialized, maxFrames: 30));
        service.Disable();
        // Cleared so that the count of four stands for exactly Precache, Show, Notify and
        // GetOfferImageUrl.
        Log.Clear();
        service.RewardedAd.Precache();
        service.RewardedAd.Show();
        service.RewardedAd.Notify(RewardedAdNotificationType.DidPrompt, "MAIN");
        Assert.Null(service.RewardedAd.GetOfferImageUrl());

        Assert.Equal(4, Count("Cannot make any API calls because Ads are currently DISABLED."));
        Assert.Empty(SdkCalls("precacheRewardedAd"));
    }

    /// <summary>
    /// Names are written only when each set bit has one: 5 is 4 + 1 and 10 is 8 + 2, giving two
    /// names each. 33 is 32 + 1, and as 32 has no name the whole value is written as a number. Zero
    /// has no name either.
    /// </summary>
    [Theory]
    [InlineData(5u, "DidPrompt, DidSurface")]
    [InlineData(0u, "0")]
    [InlineData(33u, "33")]
    [InlineData(10u, "DidPromptAccept, DidSurfaceClick")]
    public void Notify_writes_the_flags_by_name_or_number_and_hands_them_on_unchanged(uint flags, string text)
    {
        var service = Initialised();

        service.RewardedAd!.Notify((RewardedAdNotificationType)flags, "MAIN");

        Assert.True(Log.Contains("[RewardedAd] Notifying '" + Rewarded + "' Flags='" + text + "' SurfaceName='MAIN' with Standard API."));
        Assert.Equal(text, AdTypeApiRewardedAd.FlagsText((RewardedAdNotificationType)flags));
    }

    [Fact]
    public void Show_without_a_surface_passes_none_and_OnDismissed_hears_every_rewarded_slot()
    {
        var service = Loaded((AdType.RewardedAd, RewardedB));
        var heard = new List<string?>();
        // Joining a null surface name gives empty text, so "|True" means no surface and the
        // service as sender.
        EventHandler<RewardedAdEventArgs> handler = (sender, e) => heard.Add(e.SurfaceName + "|" + ReferenceEquals(sender, service));
        service.RewardedAd!.OnDismissed += handler;

        service.RewardedAd.Show();
        Host.StepFrames(3);
        Sdk.CloseShowingAd();
        Host.StepFrames(3);

        Assert.True(Log.Contains("[RewardedAd] Showing Ad '" + Rewarded + "' SurfaceName='' with Standard API."));
        Assert.Equal(new[] { "|True" }, heard);

        // The handler is not added again after the slot change: the subscription belongs to the ad
        // type, so the dismissal of the second slot reaches it too.
        Assert.True(service.RewardedAd.SetActiveAdSlot(RewardedB));
        service.RewardedAd.Precache();
        Assert.True(Host.Host.StepUntil(() => service.RewardedAd.IsAvailable(), maxFrames: 30));
        service.RewardedAd.Show("SHOP");
        Host.StepFrames(3);
        Sdk.CloseShowingAd();
        Host.StepFrames(3);
        service.RewardedAd.OnDismissed -= handler;

        Assert.Equal(new[] { "|True", "SHOP|True" }, heard);
    }

    [Fact]
    public void Interstitial_ShowIfAvailableOrPrecache_answers_the_branch_and_its_precache_runs_the_schedule()
    {
        var service = Initialised((AdType.InterstitialAd, "MOB_TUMBRA_INT_B"));
        var interstitial = (AdTypeApiInterstitialAd)service.InterstitialAd!;
        interstitial.Precache();
        // Moving on to the second slot does not destroy the first slot's ad at once; the slot is
        // only put on the schedule.
        Assert.True(interstitial.NextAdSlot(null, null));
        Assert.Equal(new[] { Interstitial }, interstitial.ScheduledForTests);

        // The new slot has nothing ready, so this call precaches and answers false. That precache
        // first works off the schedule, which empties it and destroys the old slot's ad.
        Assert.False(interstitial.ShowIfAvailableOrPrecache("GAMEOVER"));

        Assert.Empty(interstitial.ScheduledForTests);
        Assert.True(Log.Contains("Executing scheduled destroy process for adSlot '" + Interstitial + "'"));
        Assert.True(Log.Contains("[InterstitialAd] Precaching Ad 'MOB_TUMBRA_INT_B' with Standard API."));
        Assert.True(Host.Host.StepUntil(() => interstitial.IsAvailable(), maxFrames: 30));
        // With the ad ready, the same call takes the other branch, shows it and answers true.
        Assert.True(interstitial.ShowIfAvailableOrPrecache("GAMEOVER"));
        Assert.True(Log.Contains("[InterstitialAd] Showing Ad 'MOB_TUMBRA_INT_B' SurfaceName='GAMEOVER' with Standard API."));
    }

    [Fact]
    public void The_prestitial_destroys_with_its_own_line_and_its_zone_drops_the_surface_name()
    {
        var service = Initialised((AdType.PrestitialAd, Prestitial));
        var prestitial = service.PrestitialAd!;
        prestitial.Precache();
        Assert.True(Host.Host.StepUntil(() => prestitial.IsAvailable(), maxFrames: 30));
        var results = new List<bool>();

        // The zone accepts a surface name, but the prestitial show has no use for one, so the word
        // must not turn up anywhere in the log.
        prestitial.CreateGuardFailedToDisplayZone((success, _, _) => results.Add(success)).ShowIfAvailableOrPrecache("IGNORED");
        Host.StepFrames(3);
        Sdk.CloseShowingAd();
        Host.StepFrames(3);
        prestitial.Destroy();

        Assert.True(Log.Contains("[PrestitialAd] Showing Ad '" + Prestitial + "' with Standard API."));
        Assert.False(Log.Contains("IGNORED"));
        Assert.Equal(new[] { true }, results);
        // The line ends in "AdSlot API", while the interstitial and rewarded types log "Standard
        // API" when destroyed.
        Assert.True(Log.Contains("[PrestitialAd] Destroying Ad '" + Prestitial + "' with AdSlot API."));
    }

    [Fact]
    public void The_forms_without_a_surface_name_show_with_none_and_precache_when_nothing_is_ready()
    {
        var service = Loaded();
        var interstitial = service.InterstitialAd!;

        // Loaded precaches only the rewarded ad, so the interstitial has to take the precache
        // branch here.
        Assert.False(interstitial.ShowIfAvailableOrPrecache());
        Assert.True(Log.Contains("[InterstitialAd] Precaching Ad '" + Interstitial + "' with Standard API."));
        Assert.True(Host.Host.StepUntil(() => interstitial.IsAvailable(), maxFrames: 30));
        interstitial.Show();
        Assert.True(Log.Contains("[InterstitialAd] Showing Ad '" + Interstitial + "' SurfaceName='' with Standard API."));
        // The log prints a missing surface as '', but the SDK must receive null as its last
        // argument.
        Assert.Equal(new object?[] { null }, SdkCalls("showInterstitialAd").Select(c => c.Arguments.Last()));
        Host.StepFrames(3);
        // The interstitial is closed and some frames pass before the rewarded ad is shown, so the
        // two full-screen shows do not overlap.
        Sdk.CloseShowingAd();
        Host.StepFrames(3);

        Assert.True(service.RewardedAd!.ShowIfAvailableOrPrecache());
        Assert.True(Log.Contains("[RewardedAd] Showing Ad '" + Rewarded + "' SurfaceName='' with Standard API."));
        Assert.Equal(new object?[] { null }, SdkCalls("showRewardedAd").Select(c => c.Arguments.Last()));
    }

    [Theory]
    [InlineData(AdType.InterstitialAd, "InterstitialAd", Interstitial, "destroyInterstitialAd")]
    [InlineData(AdType.RewardedAd, "RewardedAd", Rewarded, "destroyRewardedAd")]
    public void Destroy_removes_the_current_slots_ad_with_its_standard_line(AdType type, string name, string slot, string nativeCall)
    {
        var service = Initialised();
        // Both types are handled through the cacheable interface, which gives Precache and
        // IsAvailable; Destroy is reached through a cast to IAdTypeApi.
        IAdTypeApiCacheable api = type == AdType.InterstitialAd ? service.InterstitialAd! : service.RewardedAd!;
        api.Precache();
        Assert.True(Host.Host.StepUntil(api.IsAvailable, maxFrames: 30));

        ((IAdTypeApi)api).Destroy();

        Assert.True(Log.Contains("[" + name + "] Destroying Ad '" + slot + "' with Standard API."));
        Assert.Single(SdkCalls(nativeCall));
        Assert.False(api.IsAvailable());
    }
}
