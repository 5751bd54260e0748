/*
 * Drives the endless modes through a real window with clicks and key presses, and checks both the
 * game's state and the colours of captured frames. Each test seeds a preferences file, opens a
 * session on that folder, installs its own native interop with the test ad SDK, and only then
 * starts the game. Menus are read from the menu manager, while score, stars and mode come from the
 * static Pools. Because Pools, Main and NativeBridge are shared by the whole process, both tests
 * clear that state before they begin and again in a finally block.
 */
using System.Numerics;
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using MenuSystem;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;
using static Tumbra.Window.Tests.GameScreenInput;

namespace Tumbra.Window.Tests;

/// <summary>The in-game, speed and pause screens in a real window: a game of each endless mode played, paused and resumed with the pointer and Escape.</summary>
public sealed class InGameScreensWindowTests
{
    /// <summary>
    /// One session runs through all the stages, so each depends on what the one before left: the
    /// stars spent in NORMAL are the wallet HARD starts with, and the menu objects fetched early
    /// are used to the end.
    /// </summary>
    [DisplayFact]
    public void Each_endless_mode_is_paused_and_resumed_with_the_pointer_and_escape_and_a_head_start_is_bought_with_stars()
    {
        ProcessState.LeaveNothingBehind();
        using var data = new TempFolder("tumbra-ingame");
        // The seed has to be on disk before the session opens the same folder. Its two numbers
        // come back below as the texts "64" and "25".
        Seed(data.Path, stars: 64, best: 25);
        // Each frame is 1/60 s of game and real time however long it takes to draw, so a busy machine plays the same game.
        using var session = new WindowSession(dataPath: data.Path, frameDelta: 1.0 / 60.0);
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
            // With loads failing there is no rewarded video to offer, so the head start in this
            // test is the one paid for with stars.
            AdSdk.Register(interop).DefaultScript.LoadFails = true;
            var menus = Start(session);
            var home = Assert.IsType<MainMenu>(menus.activeMenu);
            Pixels.Keep(session.Host.CaptureFrame(), "ingame-main-modes");

            // NORMAL: the head start for stars, taken with a click.
            Play(session, home, EndlessType.NORMAL);
            var inGame = Assert.IsType<InGameMenu>(menus.activeMenu);
            Assert.True(inGame.BoosterStarButton.SceneObject.ActiveSelf);
            Assert.True(session.Host.RunFrames(5));
            var offer = Pixels.Keep(session.Host.CaptureFrame(), "ingame-offer-stars");
            Assert.True(Pixels.Near(offer.GetPixel32(270, 60), 0xFF, 0xFF, 0xFF, 30), "the score's pill is white at the top");
            Assert.True(Pixels.Near(At(offer, inGame.BoosterStarButton, 0.45f), 0xC8, 0x59, 0x0A, 12), "the offer's orange shows where it is clicked");
            Assert.Equal("64", inGame.StarText.Text);
            Assert.Equal("25", inGame.HighScoreText.Text);

            Click(session, inGame.BoosterStarButton);
            // The head start costs 30 stars: 64 - 30 = 34. That is still enough for the second
            // offer checked under HARD.
            Assert.Equal(34, Pools.ui.star!.value);
            Assert.Equal("currency", Pools.core.gameState!.data.headStart);
            // The limits given to RunUntil count frames, so 600 of them at 1/60 s are ten seconds
            // of game time. The booster has run its course once no entity is left in its group.
            Assert.True(session.RunUntil(() => Pools.core.GetGroup(CoreMatcher.StartBooster).Count == 0, 600), "the head start runs its course");
            Assert.True(session.Host.RunFrames(30));
            Assert.True(Pools.ui.score!.value > 0);
            Pixels.Keep(session.Host.CaptureFrame(), "ingame-after-head-start");

            // The pause button, Escape back; Escape, the resume button.
            var before = session.Host.CaptureFrame();
            Click(session, inGame.PauseButton);
            var pause = Assert.IsType<PauseMenu>(menus.activeMenu);
            Assert.Equal(0f, session.Runtime.Clock.TimeScale);
            var paused = Pixels.Keep(session.Host.CaptureFrame(), "pause-screen");
            Assert.True(Pixels.Near(At(paused, pause.ResumeButton, 0.45f), 0x1F, 0x9D, 0x5B, 12), "the resume button's green");
            Assert.True(Pixels.Near(paused.GetPixel32(270, 205), 255, 255, 255, 4), "the card is white above its title");
            // The same point is compared in the frames before and after the pause, so the check
            // needs no fixed background colour.
            Assert.True(Brightness(paused, 10, 940) < Brightness(before, 10, 940), "the game below is dimmed");
            Assert.StartsWith(PauseMenu.UserIdCaption, pause.UserIDText.Text, StringComparison.Ordinal);
            Press(session, Key.Escape);
            Assert.Same(inGame, menus.activeMenu);
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);
            Press(session, Key.Escape);
            // The pause screen is the same object each time it opens, which is why the variable
            // can be used for the rest of the test, in the other modes too.
            Assert.Same(pause, menus.activeMenu);
            Click(session, pause.ResumeButton);
            Assert.Same(inGame, menus.activeMenu);
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);

            // Home: the game is kept, and the main menu plays HARD; its restart starts it again.
            Click(session, inGame.PauseButton);
            Click(session, pause.HomeButton);
            Assert.Same(home, menus.activeMenu);
            Assert.False(Main.GetInstance()!.HasGame);
            Play(session, home, EndlessType.HARD);
            Assert.Equal(EndlessType.HARD, Pools.ui.endlessInfo!.type);
            Assert.Same(inGame, menus.activeMenu);
            Assert.True(inGame.BoosterStarButton.SceneObject.ActiveSelf, "34 stars still buy a head start");
            ClickPieceUnderTarget(session);
            Assert.True(session.RunUntil(() => Pools.ui.score!.value > 0, 120));
            // The offer stands only until the game is under way: it was active before the first
            // piece was clicked and is gone once there is a score.
            Assert.False(inGame.BoosterStarButton.SceneObject.ActiveSelf);
            Pixels.Keep(session.Host.CaptureFrame(), "ingame-hard");
            Press(session, Key.Escape);
            // HasGame is already true before the restart and so can't show that it happened.
            // Keeping the old game mode lets the wait below end only when a different one has
            // taken its place.
            var first = Main.GetInstance()!.gameMode;
            Click(session, pause.RestartButton);
            Assert.True(session.RunUntil(() => Main.GetInstance()!.HasGame && Main.GetInstance()!.gameMode != first, 30));
            Assert.Same(inGame, menus.activeMenu);
            Assert.Equal(0, Pools.ui.score!.value);
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);
            Press(session, Key.Escape);
            Click(session, pause.HomeButton);
            Assert.Same(home, menus.activeMenu);

            // SPEED: the countdown starts with the first click; after the pause screen the game waits three seconds.
            Play(session, home, EndlessType.SPEED);
            var speed = Assert.IsType<InGameSpeedMenu>(menus.activeMenu);
            ClickPieceUnderTarget(session);
            Assert.True(session.RunUntil(() => Pools.core.speedMode!.isActive, 60));
            // Forty frames are two thirds of a second of running countdown, enough to lift the
            // time bar above zero; the bar fills as time is spent.
            Assert.True(session.Host.RunFrames(40));
            var running = Pixels.Keep(session.Host.CaptureFrame(), "speed-ingame");
            Assert.True(Pixels.DistinctColours(running) > 50);
            Assert.True(speed.TimeBarImage.FillAmount > 0f, "time has been spent");
            Click(session, speed.PauseButton);
            Assert.Same(pause, menus.activeMenu);
            Click(session, pause.ResumeButton);
            // Leaving the pause screen doesn't set time going at once: the time scale stays 0
            // while the counter runs, so the counter can't depend on scaled time.
            Assert.True(session.RunUntil(() => speed.IsCountingDown, 30));
            Assert.True(session.Host.RunFrames(3));
            var counting = Pixels.Keep(session.Host.CaptureFrame(), "speed-countdown");
            Assert.Equal(0f, session.Runtime.Clock.TimeScale);
            Assert.Contains(speed.PauseCounterText.Text, new[] { "3", "2" });
            Assert.True(Pixels.Near(counting.GetPixel32(212, 460), 255, 255, 255, 4), "the countdown's disc");
            // Read during the countdown and compared for exact equality after it: the wait must
            // cost the player none of the mode's time.
            var remaining = Pools.core.speedMode!.remainingTime;
            session.StepUntil(() => !speed.IsCountingDown, "the countdown ends", timeout: TimeSpan.FromSeconds(30));
            Assert.Equal(remaining, Pools.core.speedMode!.remainingTime);
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);
            Assert.False(speed.SpeedModePauseMenu.ActiveSelf);

            // Escape pauses and goes on again, with another countdown.
            Press(session, Key.Escape);
            Assert.Same(pause, menus.activeMenu);
            Press(session, Key.Escape);
            Assert.True(session.RunUntil(() => speed.IsCountingDown, 30));
            Assert.Same(speed, menus.activeMenu);
        }
        finally
        {
            // Closed by hand because the using declaration would dispose the session only after
            // this block, when the shared state has already been cleared.
            session.Close();
            ProcessState.LeaveNothingBehind();
            // A fresh interop drops the one this test registered its ad SDK on, so the script that
            // makes loads fail doesn't reach the next test.
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    [DisplayFact]
    public void A_head_start_for_a_video_is_taken_through_the_test_ad_and_given_for_its_credit()
    {
        ProcessState.LeaveNothingBehind();
        using var data = new TempFolder("tumbra-ingame-video");
        // Twelve stars are fewer than the 30 a head start costs, and the same twelve must still be
        // there after the video has paid for it.
        Seed(data.Path, stars: 12, best: 0);
        // Each frame is 1/60 s of game and real time however long it takes to draw, so a busy machine plays the same game.
        using var session = new WindowSession(dataPath: data.Path, frameDelta: 1.0 / 60.0);
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
            var sdk = AdSdk.Register(interop);
            // Shortens the ad to one second. Escape is pressed only after 1.2 s have been shown,
            // so the ad is closed with its credit earned.
            sdk.RewardedSeconds = 1f;
            var menus = Start(session);
            var rewarded = GameServices.GetRewardedVideoManager();
            // The video has to be ready before the game starts, because the offer is checked as
            // soon as the in-game screen opens.
            session.StepUntil(() => rewarded.isVideoAvailable, "a rewarded video loads", timeout: TimeSpan.FromSeconds(60));

            var home = Assert.IsType<MainMenu>(menus.activeMenu);
            Play(session, home, EndlessType.NORMAL);
            var inGame = Assert.IsType<InGameMenu>(menus.activeMenu);
            Assert.True(inGame.BoosterRewardedButton.SceneObject.ActiveSelf);
            Assert.False(inGame.BoosterStarButton.SceneObject.ActiveSelf);
            Assert.True(session.Host.RunFrames(3));
            var offer = Pixels.Keep(session.Host.CaptureFrame(), "ingame-offer-video");
            Assert.True(Pixels.Near(At(offer, inGame.BoosterRewardedButton, 0.45f), 0x6C, 0x4B, 0xE0, 12), "the video offer's purple");

            Click(session, inGame.BoosterRewardedButton);
            Assert.True(session.RunUntil(() => sdk.Showing != null, 60));
            Assert.True(session.Host.RunFrames(3));
            Pixels.Keep(session.Host.CaptureFrame(), "ingame-video-ad");
            Assert.True(session.RunUntil(() => sdk.ShowingElapsed >= sdk.RewardedSeconds + 0.2f, 600));

            // Escape closes the test ad (it takes the key), so the game is not paused.
            Press(session, Key.Escape);
            Assert.True(session.RunUntil(() => !rewarded.IsShowingVideo, 60));
            Assert.True(session.Host.RunFrames(5));
            Assert.Same(inGame, menus.activeMenu);
            // The state records how the head start was paid for: "rewarded" here, "currency" when
            // stars were spent.
            Assert.Equal("rewarded", Pools.core.gameState!.data.headStart);
            Assert.Equal(12, Pools.ui.star!.value);
            Assert.True(session.RunUntil(() => Pools.ui.score!.value > 0, 120), "the head start removes pieces");
        }
        finally
        {
            session.Close();
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    private static MenuManager Start(WindowSession session) => session.StartGame(WindowSession.BuildScreens).menuManager!;

    // A returning player: the terms accepted long ago, the tutorial done, a wallet and a best.
    private static void Seed(string dataDir, int stars, int best)
    {
        // Writes to the default preferences file name inside the folder that is later passed to
        // the session as its data path.
        Directory.CreateDirectory(dataDir);
        var store = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.DefaultFileName));
        AcceptedTermsFolder.Seed(store);
        var prefs = new Velmora.Framework.Services.Persistence.Adapters.PlayerPrefsAdapter(false, string.Empty, store);
        prefs.SetBool(GameConfig.TUTORIAL_KEY, true, true);
        prefs.SetInt(GameConfig.STAR_KEY, stars, true);
        prefs.SetInt(GameConfig.HIGH_SCORE_KEY, best, true);
    }


    // The mode's page on the main menu's selector, the frames of its knob's slide, then the play button.
    private static void Play(WindowSession session, MainMenu home, EndlessType mode)
    {
        // The enum's value is used as the button's index, so the order of EndlessType must match
        // the order of the selector's pages.
        Click(session, home.ModeSelectionIndicator.buttons[(int)mode]);
        var selector = home.ModeSelectionIndicator;
        // The knob rests at the middle of its page: for a mode of value 1 that is 1.5 page widths
        // along. Waiting for it, up to two seconds of frames, keeps the play button from being
        // clicked in mid-slide.
        var rest = selector.pageWidth * ((int)mode + 0.5f);
        Assert.True(session.RunUntil(() => MathF.Abs(selector.AnchoredX - rest) < 0.2f, 120), "the knob comes to rest on its page");
        Assert.Equal(mode, Pools.ui.endlessInfo!.type);
        Click(session, home.PlayButton);
    }

    /// <summary>
    /// Both halves of the key press are queued before any frame runs; the three frames after them
    /// give the menus time to react, so callers can check the active menu straight away.
    /// </summary>
    private static void Press(WindowSession session, Key key)
    {
        session.Runtime.Input.QueueKeyDown(key);
        session.Runtime.Input.QueueKeyUp(key);
        Assert.True(session.Host.RunFrames(3));
    }



}
