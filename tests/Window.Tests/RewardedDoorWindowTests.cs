using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Window.Tests;

/// <summary>The developer's rewarded door over a running game in the window, started as the executable starts it.</summary>
public sealed class RewardedDoorWindowTests
{
    [DisplayFact]
    public void The_offer_shows_over_the_game_and_R_shows_the_test_ad_whose_escape_after_the_countdown_gives_credit_and_earlier_none()
    {
        using var session = new WindowSession();
        using var log = new LogCapture();
        ProcessState.LeaveNothingBehind();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        // Set before StartGame, as the test reads RewardedDoor.Current once the game is running.
        DeveloperSwitches.RewardedDoor = true;
        try
        {
            var sdk = AdSdk.Register(interop);
            // Shortens the countdown to one second; the waits below are measured against this
            // value.
            sdk.RewardedSeconds = 1f;
            // A new player: the terms notice is accepted with the pointer on the way.
            session.StartGame(GameScene.Build);

            // The game through the main menu's play button.
            var menu = Assert.IsType<MainMenu>(Main.GetInstance()!.menuManager!.activeMenu);
            var play = MenuKit.ScreenCentre(menu.PlayButton.SceneObject);
            session.Runtime.Input.QueuePointerDown(play);
            session.Runtime.Input.QueuePointerUp(play);
            Assert.True(session.RunUntil(() => Main.GetInstance()!.HasGame), "the play button starts a game");
            var door = RewardedDoor.Current!;
            Assert.True(session.RunUntil(() => door.HintShown), "a video loads and is offered");
            session.Host.RunFrames(3);

            var offer = Pixels.Keep(session.Host.CaptureFrame(), "rewarded-door-offer");
            // The bounds enclose the pixels within 30 of the strip's green, and are null when none
            // match.
            var strip = Pixels.Bounds(offer, p => Pixels.Near(p, 30, 110, 60, 30));
            Assert.NotNull(strip);
            Assert.True(strip.Value.T > 140 && strip.Value.B < 260, "the hint sits under the score (" + strip + ")");

            Press(session, RewardedDoor.ShowKey);
            Assert.True(session.RunUntil(() => sdk.Showing != null));
            session.Host.RunFrames(3);
            var ad = Pixels.Keep(session.Host.CaptureFrame(), "rewarded-door-ad");
            Assert.True(Pixels.Near(ad.GetPixel32(10, 10), 18, 22, 38, 20), "a dark backdrop covers the game");
            Assert.True(Pixels.Near(ad.GetPixel32(270, 480), 250, 246, 232, 6), "the test ad's card is in the middle");

            // With a countdown of 1 s this waits until 1.2 s have elapsed, so Escape lands clearly
            // after the end.
            Assert.True(session.RunUntil(() => sdk.ShowingElapsed >= sdk.RewardedSeconds + 0.2f));
            Press(session, Key.Escape);
            Assert.True(session.RunUntil(() => !door.IsShowing));
            Assert.Equal(1, door.Credits);

            // The dismissal started the two-hour timed reward of the rewarded-video manager, stored at once.
            var manager = GameServices.GetRewardedVideoManager();
            Assert.True(manager.hasActiveRerward && manager.IsTicking);
            Assert.Equal(TimeSpan.FromHours(2), manager.activeReward!.Value.duration);
            // Read back from the database, not from the manager, to prove that the reward was
            // stored.
            Assert.Contains("\"multiplier\":1", GameServices.GetDB().GetString(RewardedVideoManager.REWARD_KEY, string.Empty), StringComparison.Ordinal);
            Assert.True(session.Host.RunFrames(3));
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);

            // Closed before its countdown: no credit.
            Assert.True(session.RunUntil(() => door.HintShown), "the next video is offered");
            Press(session, RewardedDoor.ShowKey);
            Assert.True(session.RunUntil(() => sdk.Showing != null));
            // The early close relies on these few frames taking less time than the one-second
            // countdown.
            session.Host.RunFrames(5);
            Press(session, Key.Escape);
            Assert.True(session.RunUntil(() => !door.IsShowing));
            // The count is cumulative: still 1 means that the second ad added nothing.
            Assert.Equal(1, door.Credits);
            Assert.True(log.Contains("[Rewarded] no credit (closed before its end)"));
            // The log spans both ads, so a single credit message can only be the first ad's.
            Assert.Single(log.Entries, e => e.Message.StartsWith("[Rewarded] the video gave credit", StringComparison.Ordinal));
        }
        finally
        {
            // Runs after a failed assertion too, so the switch does not stay on for later tests.
            DeveloperSwitches.RewardedDoor = false;
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    /// <summary>
    /// Queues down and up together without running a frame; the caller must run frames afterwards.
    /// </summary>
    private static void Press(WindowSession session, Key key)
    {
        session.Runtime.Input.QueueKeyDown(key);
        session.Runtime.Input.QueueKeyUp(key);
    }
}
