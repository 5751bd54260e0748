/*
 * Plays the developer's rewarded door from offer to dismissal in headless game sessions, with the
 * desktop ad SDK recording the calls made to it. A test waits until a video is offered, presses
 * the show key, steps past the countdown or stops short of it, closes the ad, and then checks the
 * SDK calls, the log lines and the stored records. The key press and the closing both need frames
 * stepped after them before their effects can be read. Analytics and platform state is shared
 * between sessions, so it is reset before and after each test.
 */
using Kelvane.Ads.Engine;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.Game.Tests.Shell;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Ads;

/// <summary>The developer's rewarded door in a headless session on the desktop ad SDK, the suite's back ends unconfigured.</summary>
public sealed class RewardedDoorTests : IDisposable
{
    /// <summary>
    /// Lines matches these by how a message starts, so the reason in brackets after "no credit" is
    /// added only where a test cares about it.
    /// </summary>
    private const string Credit = "[Rewarded] the video gave credit";
    private const string NoCredit = "[Rewarded] no credit";

    private readonly LogCapture _log = new();

    public RewardedDoorTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
    }

    public void Dispose()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        _log.Dispose();
    }

    /// <summary>
    /// Looked up on each use, so it follows the SDK of the session now running; it may only be used
    /// once a session has been created.
    /// </summary>
    private static AdSdk Sdk => AdSdk.Current!;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_video_is_precached_once_offered_once_and_shown_on_the_key_with_credit_only_after_its_countdown(bool watchedToTheEnd)
    {
        using var session = GameSession.Create(new GameSessionOptions { RewardedDoor = true });
        var door = RewardedDoor.Current!;
        Assert.NotNull(door);

        session.Host.StepUntil(() => door.HintShown, "a loaded video to be offered");
        // Thirty more frames with the hint on screen show that the offer is made once and not once
        // a frame.
        session.Host.StepFrames(30);
        Assert.Equal(1, Count("precacheRewardedAd"));
        Assert.Equal((1, 1, 0, 0), (Count("didPrompt"), Count("didSurface"), Count("didPromptAccept"), Count("didSurfaceClick")));
        Assert.Equal(RewardedDoor.SurfaceName, Sdk.Calls.Single(c => c.Method == "didSurface").Arguments.OfType<string>().Last());

        session.Host.PressKey(RewardedDoor.ShowKey);
        session.Host.Step();
        Assert.Equal((1, 1, 1), (Count("didPromptAccept"), Count("didSurfaceClick"), Count("showRewardedAd")));
        Assert.True(door.IsShowing);
        Assert.False(door.HintShown);

        // A second press while the video runs changes nothing.
        session.Host.PressKey(RewardedDoor.ShowKey);
        // The full case runs half a second past the countdown so that it has surely ended; the
        // other case stops after one second.
        session.Host.StepSeconds(watchedToTheEnd ? Sdk.RewardedSeconds + 0.5 : 1.0);
        Assert.Equal((1, 1), (Count("showRewardedAd"), Count("didPromptAccept")));
        Sdk.CloseShowingAd();
        // The closing reaches the door through stepped frames, so the test waits for it, but for
        // no more than 30.
        Assert.True(session.Host.StepUntil(() => !door.IsShowing, maxFrames: 30));
        session.Host.StepFrames(10);

        Assert.Equal(watchedToTheEnd ? 1 : 0, door.Credits);
        Assert.Equal(watchedToTheEnd ? 1 : 0, Lines(Credit));

        // Either way the dismissal started the two-hour timed reward, stored at once.
        var manager = GameServices.GetRewardedVideoManager();
        Assert.True(manager.hasActiveRerward);
        Assert.Equal(TimeSpan.FromHours(2), manager.activeReward!.Value.duration);
        Assert.True(manager.IsTicking);
        // The duration is stored as hours, minutes and seconds, so two hours reads "02:00:00".
        Assert.Contains("\"duration\":\"02:00:00\"", session.Db.GetString(RewardedVideoManager.REWARD_KEY, string.Empty), StringComparison.Ordinal);
        Assert.Equal(watchedToTheEnd ? 0 : 1, Lines(NoCredit + " (closed before its end)"));
        var revenue = session.Runtime.Preferences.GetString(AdsRunner.FullScreenRevenueKey, string.Empty);
        // The revenue record is keyed by the impression, and it is written whether or not the
        // video gave credit.
        Assert.StartsWith("{\"desktop-impression-1\":", revenue, StringComparison.Ordinal);
        Assert.Contains("0.0125", revenue, StringComparison.Ordinal);
        // The second request replaces the video that has just been used.
        Assert.Equal(2, Count("precacheRewardedAd"));

        // The next video is a new offer.
        Assert.True(session.Host.StepUntil(() => door.HintShown, maxFrames: 60));
        session.Host.Step();
        Assert.Equal((2, 2), (Count("didPrompt"), Count("didSurface")));
    }

    [Fact]
    public void A_press_before_any_video_is_ready_ends_at_once_without_credit_and_precaches()
    {
        using var session = GameSession.Create(new GameSessionOptions { RewardedDoor = true });
        var door = RewardedDoor.Current!;
        var advertising = GameServices.GetAdvertising()!;
        session.Host.StepUntil(() => advertising.IsInitialized, "the ad start");
        // Guards the setting of this test: the ad start is over but no video has loaded yet, so
        // the press below meets an empty slot.
        Assert.False(advertising.RewardedAd!.IsAvailable());
        // Requests may already have been made by now, so the check after the press compares with
        // this number and not with a fixed one.
        var precaches = Count("precacheRewardedAd");

        session.Host.PressKey(RewardedDoor.ShowKey);
        session.Host.Step();

        Assert.False(door.IsShowing);
        Assert.Equal(1, Lines(NoCredit + " (none was ready)"));
        Assert.Equal(0, Count("didPromptAccept"));
        Assert.Equal(0, Count("showRewardedAd"));
        Assert.True(Count("precacheRewardedAd") > precaches);

        // The video still loads and is offered.
        Assert.True(session.Host.StepUntil(() => door.HintShown, maxFrames: 60));
    }

    [Fact]
    public void Without_the_switch_the_key_does_nothing_and_the_manager_alone_keeps_a_video_cached()
    {
        // Default options leave the door out, so the single precache counted below cannot come
        // from it.
        using var session = GameSession.Create();
        var advertising = GameServices.GetAdvertising()!;
        session.Host.StepUntil(() => advertising.IsInitialized, "the ad start");

        session.Host.PressKey(RewardedDoor.ShowKey);
        session.Host.StepFrames(30);

        Assert.Null(RewardedDoor.Current);
        Assert.Equal((1, 0, 0), (Count("precacheRewardedAd"), Count("showRewardedAd"), Count("didPrompt")));
        // Both the credit and the no-credit messages start with this tag, so one count rules out
        // either.
        Assert.Equal(0, Lines("[Rewarded]"));
        Assert.False(GameServices.GetRewardedVideoManager().hasActiveRerward);
    }

    [Fact]
    public void A_credited_video_validated_end_to_end_leaves_its_validity_signature_out_of_every_log_line()
    {
        const string signature = "desktop-validity-signature";
        // The finest level lets every message reach the capture, otherwise a leak in a filtered
        // line would go unseen. The level is global, hence the reset in the finally block.
        Velmora.Framework.Logging.Logger.Global.Level = Velmora.Framework.Logging.LogLevel.All;
        try
        {
            using var session = GameSession.Create(new GameSessionOptions { RewardedDoor = true });
            // Set before any frame is stepped, so that it already applies to the first video.
            Sdk.DefaultScript.AnnounceCredit = true;
            var door = RewardedDoor.Current!;
            var advertising = GameServices.GetAdvertising()!;
            var validated = new List<string?>();
            advertising.RewardedAd!.OnCreditValidationSuccess += (_, e) => validated.Add(e.RewardValiditySignature);

            session.Host.StepUntil(() => door.HintShown, "a loaded video to be offered");
            session.Host.PressKey(RewardedDoor.ShowKey);
            session.Host.StepSeconds(Sdk.RewardedSeconds + 0.5);
            Sdk.CloseShowingAd();
            Assert.True(session.Host.StepUntil(() => validated.Count > 0, maxFrames: 60));
            session.Host.StepFrames(5);

            // The signature reached the game, and the engine's and the service's lines said only that there was one.
            Assert.Equal([signature], validated);
            Assert.Equal(1, door.Credits);
            // These two checks prove that the lines which could carry the signature were written
            // at all; without them the check for its absence would also pass on an empty log.
            Assert.Contains(_log.Entries, e => e.Message.Contains("msg=ValidationSuccess", StringComparison.Ordinal) && e.Message.Contains("validitySignature=<redacted>", StringComparison.Ordinal));
            Assert.Contains(_log.Entries, e => e.Message.Contains("RewardValiditySignature=<redacted>", StringComparison.Ordinal));
            Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(signature, StringComparison.Ordinal));
            // Stored data is searched too, since the signature could reach the disk without ever
            // being logged.
            foreach (var file in Directory.EnumerateFiles(session.DataFolder, "*", SearchOption.AllDirectories))
            {
                Assert.DoesNotContain(signature, File.ReadAllText(file), StringComparison.Ordinal);
            }
        }
        finally
        {
            Velmora.Framework.Logging.Logger.Global.Level = Velmora.Framework.Logging.Logger.DefaultLogLevel;
        }
    }

    private static int Count(string method) => Sdk.Calls.Count(c => c.Method == method);

    private int Lines(string start) => _log.Entries.Count(e => e.Message.StartsWith(start, StringComparison.Ordinal));
}
