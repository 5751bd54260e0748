/*
 * Drives the rewarded-video manager through starting, offering, showing, dismissing and expiring,
 * and checks what it stores, raises and asks of the ad service. The constructor resets shared
 * state, installs the set clock and registers persistence and the advertising double. A test then
 * stores a reward if it needs one, calls StartManager, and acts through ShowAndDismiss and Pass. A
 * stored reward must be written before StartManager, because the manager reads it while it starts.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Game.Tumbra;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ads;

/// <summary>The rewarded-video manager over a double of the advertising service, on a set clock.</summary>
public sealed class RewardedVideoManagerTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so repeated steps do not drift and 60 s is exactly
    /// 480 frames.
    /// </summary>
    private const double Frame = 0.125;
    private static readonly DateTime Start = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc);

    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// Pass moves UtcNow and leaves Now at Start, so the expiries seen here follow the UTC value.
    /// </summary>
    private readonly DebuggableDateTimeProvider _clock = new() { UtcNow = Start, Now = Start };
    /// <summary>
    /// Handed again to a later manager in the restart test, which is how a reward outlives the
    /// manager that stored it.
    /// </summary>
    private readonly PersistencyService _db = new([new PlayerPrefsAdapter(false, string.Empty)]);
    private readonly AdvertisingDouble _ads;
    /// <summary>
    /// Keeps raised events in order, so a test can compare both which ones came and how often.
    /// </summary>
    private readonly List<string> _events = new();
    private RewardedVideoManager? _manager;

    /// <summary>
    /// The manager finds its services through the locator, so both are registered here before a
    /// test starts one. The clock goes in after the reset and before the manager first asks for the
    /// time.
    /// </summary>
    public RewardedVideoManagerTests()
    {
        FreshState.All();
        DateTimeUtils.Provider = _clock;
        _ads = new AdvertisingDouble();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(IAdvertisingService), _ads),
        ]);
    }

    /// <summary>
    /// Log capture ends last, so messages written while the state is reset and the host is disposed
    /// still land in it.
    /// </summary>
    public void Dispose()
    {
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    private RewardedVideoManager Manager => _manager ?? throw new InvalidOperationException("not started");

    /// <summary>
    /// Subscribes before registering, because LoadServices starts the manager and an expiry found
    /// at that moment would otherwise go unrecorded. The services loaded earlier stay registered
    /// beside it.
    /// </summary>
    private RewardedVideoManager StartManager()
    {
        _manager = new RewardedVideoManager(1);
        _manager.OnRewardActive += _ => _events.Add("active");
        _manager.OnRewardUpdate += _ => _events.Add("update");
        _manager.OnRewardExpire += _ => _events.Add("expire");
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(RewardedVideoManager), _manager)]);
        Assert.True(ServiceLocator.Instance.HasService<RewardedVideoManager>());
        return _manager;
    }

    /// <summary>
    /// Sets up a reward left by an earlier session, serialised from the state type the manager
    /// works with. The end is activation plus duration; the multiplier is fixed at 1.
    /// </summary>
    private void Store(DateTime activation, TimeSpan duration) =>
        _db.SetString(RewardedVideoManager.REWARD_KEY, Velmora.Tumbra.Util.Json.Serialize(new RewardedVideoState(activation, duration, 1)), true);

    // Unscaled time and the device clock move on together.
    private void Pass(double seconds)
    {
        // Whole frames only: 61 s becomes 488 steps.
        var frames = (int)Math.Round(seconds / Frame);
        for (var i = 0; i < frames; i++)
        {
            // The clock moves before the step, so code run by the frame already sees the time at
            // the frame's end.
            _clock.UtcNow = _clock.UtcNow.AddSeconds(Frame);
            _host.Step(Frame);
        }
    }

    /// <summary>
    /// Plays one ad from show to close. Ready must be set first, or ShowVideo takes its path for no
    /// video and there is nothing to dismiss; the assertion in the middle catches that. The credit
    /// flag decides whether the callback runs, not whether a reward starts.
    /// </summary>
    private void ShowAndDismiss(bool credit, Action callback, RewardedSurfaces? surface = RewardedSurfaces.MainMenuEarnStar)
    {
        _ads.Rewarded.Ready = true;
        Manager.ShowVideo(callback, surface);
        Assert.True(Manager.IsShowingVideo);
        _ads.Rewarded.Dismiss(credit);
    }

    [Fact]
    public void Without_a_stored_reward_start_leaves_no_reward_and_no_ticker()
    {
        StartManager();

        Assert.False(Manager.hasActiveRerward);
        Assert.False(Manager.IsTicking);
        // Longer than the tick interval of just over 60 s, so a routine started by mistake would
        // have had time to act.
        Pass(70);
        Assert.Empty(_events);
    }

    [Fact]
    public void A_stored_reward_that_ended_is_removed_at_start_with_one_expiry()
    {
        // Two hours from three hours ago ended one hour before Start, so the expiry comes during
        // the start itself and not from a tick.
        Store(Start.AddHours(-3), TimeSpan.FromHours(2));

        StartManager();

        Assert.Equal(["expire"], _events);
        Assert.False(Manager.hasActiveRerward);
        Assert.False(_db.HasKey(RewardedVideoManager.REWARD_KEY));
        Assert.False(Manager.IsTicking);
    }

    [Fact]
    public void A_stored_reward_with_30_s_left_is_expired_by_the_first_tick_after_more_than_60_s_of_unscaled_time()
    {
        // At Start 7170 of the 7200 s are used up, which leaves 30.
        Store(Start.AddSeconds(30 - 7200), TimeSpan.FromSeconds(7200));
        StartManager();
        Assert.True(Manager.IsTicking);

        // The reward is now 15 s past its end but still counts as active, because the end is acted
        // on at a tick and none has come.
        Pass(45);
        Assert.True(Manager.hasActiveRerward);
        Assert.Empty(_events);

        // 59 s in total, still short of the first tick.
        Pass(14);
        Assert.Empty(_events);

        // 61 s in total: the first tick has run, found the reward ended and removed its record.
        Pass(2);
        Assert.Equal(["expire"], _events);
        Assert.False(_db.HasKey(RewardedVideoManager.REWARD_KEY));

        // The routine stops at its next tick, 60 s later, having nothing to tick.
        Assert.True(Manager.IsTicking);
        Pass(61);
        Assert.False(Manager.IsTicking);
        Assert.Equal(["expire"], _events);
    }

    [Fact]
    public void A_running_reward_is_updated_at_every_tick_also_while_the_time_scale_is_0()
    {
        Store(Start, TimeSpan.FromHours(2));
        StartManager();
        // Scaled time stands still from here, so the updates below can only come from a routine
        // that counts unscaled time.
        _host.Runtime.Clock.TimeScale = 0f;

        // One second over the minute, since a tick needs more than 60 s; the next two passes keep
        // that margin. The exact list also shows that resuming a stored reward raises no "active".
        Pass(61);
        Pass(60);
        Pass(60);

        Assert.Equal(["update", "update", "update"], _events);
        _host.Runtime.Clock.TimeScale = 1f;
    }

    [Fact]
    public void Two_dismissals_10_minutes_apart_leave_one_reward_ending_7200_s_after_the_second_ticked_by_one_routine()
    {
        StartManager();
        var credits = 0;

        ShowAndDismiss(credit: true, () => credits++);
        Pass(600);
        var second = _clock.UtcNow;
        ShowAndDismiss(credit: true, () => credits++);

        Assert.Equal(2, credits);
        // The second reward replaces the first and is not added to it: it ends 7800 s after Start,
        // where a sum of both would end at 14400 s.
        Assert.Equal(second.AddSeconds(7200), Manager.activeReward!.Value.expirationTime);
        Assert.Equal(2, _events.Count(e => e == "active"));
        // The full duration remains because the clock has not moved since the second dismissal.
        Assert.Equal(TimeSpan.FromSeconds(7200), Manager.activeReward!.Value.remainingTime);

        // One routine: a second one would tick twice a minute.
        _events.Clear();
        Pass(120);
        Assert.Equal(2, _events.Count(e => e == "update"));
    }

    [Fact]
    public void A_dismissal_without_credit_runs_no_callback_but_starts_a_reward_and_a_failure_to_display_starts_none()
    {
        StartManager();
        var credits = 0;

        ShowAndDismiss(credit: false, () => credits++);
        Assert.Equal(0, credits);
        Assert.True(Manager.hasActiveRerward);
        Assert.True(_log.Contains("[Rewarded] no credit (closed before its end)"));

        // Clears what the first half left in the store, in the manager and in the event list, so
        // that a reward found below could only come from the failed display.
        _db.Remove(RewardedVideoManager.REWARD_KEY);
        Manager.activeReward = null;
        _events.Clear();
        _ads.Rewarded.Ready = true;
        Manager.ShowVideo(() => credits++, RewardedSurfaces.GameOverEarnStar);
        _ads.Rewarded.FailToDisplay();

        Assert.False(Manager.IsShowingVideo);
        Assert.Equal(0, credits);
        Assert.False(Manager.hasActiveRerward);
        Assert.False(_db.HasKey(RewardedVideoManager.REWARD_KEY));
        Assert.Empty(_events);
        Assert.True(_log.Contains("[Rewarded] no credit (it failed to display)"));
    }

    [Fact]
    public void With_no_video_ready_a_show_precaches_at_once_and_grants_nothing()
    {
        StartManager();
        var credits = 0;

        Manager.ShowVideo(() => credits++, RewardedSurfaces.SkinMenuEarnStar);

        Assert.False(Manager.IsShowingVideo);
        Assert.Equal(0, credits);
        // Both calls come from the one ShowVideo, since starting the manager asks for no video.
        Assert.Equal(["precache", "precache"], _ads.Rewarded.Calls);
        Assert.True(_log.Contains("[Rewarded] no credit (none was ready)"));
    }

    [Fact]
    public void Offering_sends_5_and_tapping_10_with_the_surface_name_then_the_ad_shows_there_and_no_surface_gives_no_name()
    {
        StartManager();
        _ads.Rewarded.Ready = true;

        // The two flags combine to 5, and the accept and click flags in the next call to 10; the
        // double records the combined number with the surface name.
        Manager.NotifyRewardedAd(RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface, RewardedSurfaces.ClassicGameBooster);
        Manager.NotifyRewardedAd(RewardedAdNotificationType.DidPromptAccept | RewardedAdNotificationType.DidSurfaceClick, RewardedSurfaces.ClassicGameBooster);
        Manager.ShowVideo(() => { }, RewardedSurfaces.ClassicGameBooster);
        _ads.Rewarded.Dismiss(true);
        Manager.NotifyRewardedAd(RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface);
        // Set again so that the second show reaches the ad. That ad is not dismissed, which is why
        // the expected calls end with a show and no precache.
        _ads.Rewarded.Ready = true;
        Manager.ShowVideo(() => { });

        Assert.Equal(
            ["notify:5:ClassicGameBooster", "notify:10:ClassicGameBooster", "show:ClassicGameBooster", "precache", "notify:5:(none)", "show:(none)"],
            _ads.Rewarded.Calls);
    }

    [Fact]
    public void Before_the_ad_engine_starts_reports_and_preparations_wait_for_it_and_a_failed_start_drops_them()
    {
        // Drops the ready double registered by the constructor, so the manager meets a service
        // that has not finished starting.
        ServiceLocator.ResetForTests();
        var late = new AdvertisingDouble(initialized: false);
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(IAdvertisingService), late),
        ]);
        StartManager();

        Assert.False(Manager.isVideoAvailable);
        Manager.PrepareRewardedVideo();
        Manager.NotifyRewardedAd(RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface, RewardedSurfaces.MainMenuEarnStar);
        Assert.Empty(late.Rewarded.Calls);
        // The waiting calls run now, in the order they were made.
        late.FinishStart(true);
        Assert.Equal(["precache", "notify:5:MainMenuEarnStar"], late.Rewarded.Calls);

        late.Rewarded.Load();
        Assert.True(Manager.isVideoAvailable);
        // With a video loaded this asks for nothing, so the count stays at the two calls above.
        Manager.PrepareRewardedVideo();
        Assert.Equal(2, late.Rewarded.Calls.Count);

        var failing = new AdvertisingDouble(initialized: false);
        ServiceLocator.ResetForTests();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db),
            new KeyValuePair<Type, IService>(typeof(IAdvertisingService), failing),
        ]);
        StartManager();
        Manager.PrepareRewardedVideo();
        Manager.NotifyRewardedAd(RewardedAdNotificationType.DidPrompt, RewardedSurfaces.MainMenuEarnStar);
        // A failed start discards the waiting calls, so none of them reaches the double.
        failing.FinishStart(false);
        Assert.Empty(failing.Rewarded.Calls);
    }

    [Fact]
    public void The_reward_is_stored_under_reward_key_with_exactly_its_three_fields_then_isExpired()
    {
        StartManager();
        // 1234567 ticks are 0.1234567 s; the seven decimals in the expected text show that no
        // precision is lost in storing.
        _clock.UtcNow = new DateTime(2026, 3, 10, 12, 0, 0, DateTimeKind.Utc).AddTicks(1234567);

        ShowAndDismiss(credit: true, () => { });

        Assert.Equal(
            "{\"activationTime\":\"2026-03-10T12:00:00.1234567Z\",\"duration\":\"02:00:00\",\"multiplier\":1,\"isExpired\":false}",
            _db.GetString(RewardedVideoManager.REWARD_KEY, null));

        // Read back at the next start: the same reward, ticked on.
        _manager = null;
        StartManagerAgain();
        Assert.Equal(new RewardedVideoState(_clock.UtcNow, TimeSpan.FromHours(2), 1), Manager.activeReward);
        Assert.True(Manager.IsTicking);
    }

    /// <summary>
    /// The rows are cut-off JSON, a JSON null, an array where an object is needed, and a
    /// well-formed object with an impossible date.
    /// </summary>
    [Theory]
    [InlineData("{\"activationTime\":")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"activationTime\":\"yesterday\",\"duration\":\"02:00:00\",\"multiplier\":1}")]
    public void An_unreadable_stored_reward_is_logged_by_key_kept_aside_and_counts_as_none(string text)
    {
        _db.SetString(RewardedVideoManager.REWARD_KEY, text, true);

        StartManager();

        Assert.False(Manager.hasActiveRerward);
        Assert.Empty(_events);
        // The text moves to a key with a suffix, unchanged, and the normal key is freed for the
        // next reward.
        Assert.Equal(text, _db.GetString(RewardedVideoManager.REWARD_KEY + StoredRecordReader.UnreadableSuffix, null));
        Assert.False(_db.HasKey(RewardedVideoManager.REWARD_KEY));
        Assert.Contains(_log.Messages(LogChannel.Error), m => m.Contains("\"reward_key\"", StringComparison.Ordinal));
        // The log names the key but not the content; the row with the bad date would show it.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("yesterday", StringComparison.Ordinal));

        // The game goes on: the next dismissal starts a reward.
        ShowAndDismiss(credit: true, () => { });
        Assert.True(Manager.hasActiveRerward);
    }

    [Fact]
    public void Priming_the_ad_status_prepares_a_video_only_when_none_is_ready()
    {
        StartManager();

        // No video is ready yet, so this call makes the one expected precache even with a null
        // argument; the call after Load adds none.
        AdExtensions.PersistAdStatus(null);
        _ads.Rewarded.Load();
        AdExtensions.PersistAdStatus(_ads);

        Assert.Equal(["precache"], _ads.Rewarded.Calls);
    }

    [Fact]
    public void Without_an_advertising_service_nothing_is_offered_shown_or_loaded()
    {
        // Leaves persistence as the only service, so the manager has to cope with finding no
        // advertising at all.
        ServiceLocator.ResetForTests();
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), _db)]);
        StartManager();
        var credits = 0;

        Manager.PrepareRewardedVideo();
        Manager.NotifyRewardedAd(RewardedAdNotificationType.DidPrompt, RewardedSurfaces.MainMenuEarnStar);
        Manager.ShowVideo(() => credits++, RewardedSurfaces.MainMenuEarnStar);

        Assert.False(Manager.isVideoAvailable);
        Assert.False(Manager.IsShowingVideo);
        Assert.Equal(0, credits);
    }

    [Fact]
    public void The_doors_key_reaches_the_ad_only_through_the_manager_on_the_main_menus_surface_and_its_credit_starts_the_reward()
    {
        StartManager();
        // Must be on before AfterGameBatch, which makes no door without it. The switch is static,
        // so the finally block turns it off even when an assertion fails.
        DeveloperSwitches.RewardedDoor = true;
        try
        {
            RewardedDoor.AfterGameBatch();
            var door = RewardedDoor.Current!;
            // No field of the door can hold an ad unit, which leaves the manager as its way to the
            // ad.
            Assert.DoesNotContain(
                typeof(RewardedDoor).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public),
                f => typeof(IAdvertising).IsAssignableFrom(f.FieldType));

            _ads.Rewarded.Load();
            Assert.True(door.HintShown);
            _host.Host.PressKey(RewardedDoor.ShowKey);
            _host.Step();
            Assert.True(door.IsShowing && Manager.IsShowingVideo);
            // A second press while the ad is showing must do nothing: the calls below hold one
            // show, and the door counts one credit.
            _host.Host.PressKey(RewardedDoor.ShowKey);
            _host.Step();
            _ads.Rewarded.Dismiss(credit: true);
            _host.Step();

            Assert.Equal(["notify:5:MainMenuEarnStar", "notify:10:MainMenuEarnStar", "show:MainMenuEarnStar", "precache"], _ads.Rewarded.Calls);
            Assert.Equal(1, door.Credits);
            Assert.True(_log.Contains("[Rewarded] the video gave credit: the reward is granted"));
            Assert.True(Manager.hasActiveRerward);
            Assert.False(door.IsShowing);
            door.SceneObject.Destroy();
            _host.Step();
        }
        finally
        {
            DeveloperSwitches.RewardedDoor = false;
            RewardedDoor.ResetForTests();
        }
    }

    /// <summary>
    /// Acts as a new session: the locator is emptied and gets a new advertising double, while the
    /// store is the same. Afterwards _ads is no longer the double in use.
    /// </summary>
    private void StartManagerAgain()
    {
        var db = _db;
        ServiceLocator.ResetForTests();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), db),
            new KeyValuePair<Type, IService>(typeof(IAdvertisingService), new AdvertisingDouble()),
        ]);
        StartManager();
    }
}
