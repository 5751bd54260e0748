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

namespace Tumbra.Window.Tests;

/// <summary>The in-game, speed and pause screens in a real window: a game of each endless mode played, paused and resumed with the pointer and Escape.</summary>
public sealed class InGameScreensWindowTests
{
    [DisplayFact]
    public void Each_endless_mode_is_paused_and_resumed_with_the_pointer_and_escape_and_a_head_start_is_bought_with_stars()
    {
        ProcessState.LeaveNothingBehind();
        using var data = new TempFolder("tumbra-ingame");
        Seed(data.Path, stars: 64, best: 25);
        // Each frame is 1/60 s of game and real time however long it takes to draw, so a busy machine plays the same game.
        using var session = new WindowSession(dataPath: data.Path, frameDelta: 1.0 / 60.0);
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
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
            Assert.Equal(34, Pools.ui.star!.value);
            Assert.Equal("currency", Pools.core.gameState!.data.headStart);
            Assert.True(RunUntil(session, () => Pools.core.GetGroup(CoreMatcher.StartBooster).Count == 0, 600), "the head start runs its course");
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
            Assert.True(Brightness(paused, 10, 940) < Brightness(before, 10, 940), "the game below is dimmed");
            Assert.StartsWith(PauseMenu.UserIdCaption, pause.UserIDText.Text, StringComparison.Ordinal);
            Press(session, Key.Escape);
            Assert.Same(inGame, menus.activeMenu);
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);
            Press(session, Key.Escape);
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
            Assert.True(RunUntil(session, () => Pools.ui.score!.value > 0, 120));
            Assert.False(inGame.BoosterStarButton.SceneObject.ActiveSelf);
            Pixels.Keep(session.Host.CaptureFrame(), "ingame-hard");
            Press(session, Key.Escape);
            var first = Main.GetInstance()!.gameMode;
            Click(session, pause.RestartButton);
            Assert.True(RunUntil(session, () => Main.GetInstance()!.HasGame && Main.GetInstance()!.gameMode != first, 30));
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
            Assert.True(RunUntil(session, () => Pools.core.speedMode!.isActive, 60));
            Assert.True(session.Host.RunFrames(40));
            var running = Pixels.Keep(session.Host.CaptureFrame(), "speed-ingame");
            Assert.True(Pixels.DistinctColours(running) > 50);
            Assert.True(speed.TimeBarImage.FillAmount > 0f, "time has been spent");
            Click(session, speed.PauseButton);
            Assert.Same(pause, menus.activeMenu);
            Click(session, pause.ResumeButton);
            Assert.True(RunUntil(session, () => speed.IsCountingDown, 30));
            Assert.True(session.Host.RunFrames(3));
            var counting = Pixels.Keep(session.Host.CaptureFrame(), "speed-countdown");
            Assert.Equal(0f, session.Runtime.Clock.TimeScale);
            Assert.Contains(speed.PauseCounterText.Text, new[] { "3", "2" });
            Assert.True(Pixels.Near(counting.GetPixel32(212, 460), 255, 255, 255, 4), "the countdown's disc");
            var remaining = Pools.core.speedMode!.remainingTime;
            session.StepUntil(() => !speed.IsCountingDown, "the countdown ends", timeout: TimeSpan.FromSeconds(30));
            Assert.Equal(remaining, Pools.core.speedMode!.remainingTime);
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);
            Assert.False(speed.SpeedModePauseMenu.ActiveSelf);

            // Escape pauses and goes on again, with another countdown.
            Press(session, Key.Escape);
            Assert.Same(pause, menus.activeMenu);
            Press(session, Key.Escape);
            Assert.True(RunUntil(session, () => speed.IsCountingDown, 30));
            Assert.Same(speed, menus.activeMenu);
        }
        finally
        {
            session.Close();
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    [DisplayFact]
    public void A_head_start_for_a_video_is_taken_through_the_test_ad_and_given_for_its_credit()
    {
        ProcessState.LeaveNothingBehind();
        using var data = new TempFolder("tumbra-ingame-video");
        Seed(data.Path, stars: 12, best: 0);
        // Each frame is 1/60 s of game and real time however long it takes to draw, so a busy machine plays the same game.
        using var session = new WindowSession(dataPath: data.Path, frameDelta: 1.0 / 60.0);
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
            var sdk = AdSdk.Register(interop);
            sdk.RewardedSeconds = 1f;
            var menus = Start(session);
            var rewarded = GameServices.GetRewardedVideoManager();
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
            Assert.True(RunUntil(session, () => sdk.Showing != null, 60));
            Assert.True(session.Host.RunFrames(3));
            Pixels.Keep(session.Host.CaptureFrame(), "ingame-video-ad");
            Assert.True(RunUntil(session, () => sdk.ShowingElapsed >= sdk.RewardedSeconds + 0.2f, 600));

            // Escape closes the test ad (it takes the key), so the game is not paused.
            Press(session, Key.Escape);
            Assert.True(RunUntil(session, () => !rewarded.IsShowingVideo, 60));
            Assert.True(session.Host.RunFrames(5));
            Assert.Same(inGame, menus.activeMenu);
            Assert.Equal("rewarded", Pools.core.gameState!.data.headStart);
            Assert.Equal(12, Pools.ui.star!.value);
            Assert.True(RunUntil(session, () => Pools.ui.score!.value > 0, 120), "the head start removes pieces");
        }
        finally
        {
            session.Close();
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    private static MenuManager Start(WindowSession session)
    {
        var runtime = session.Runtime;
        var startup = StartupProgress.Start();
        runtime.Scenes.Register(GameScene.Name, _ => GameScene.Build(EngineRuntime.Current, screens: true));
        var answerer = new ComplianceDialogAnswerer(runtime);
        session.StepUntil(
            () =>
            {
                answerer.Frame();
                return startup.GameStarted;
            },
            "start-up goes on to the game",
            timeout: TimeSpan.FromSeconds(60));
        runtime.Scenes.Load(GameScene.Name);
        Assert.True(session.Host.RunFrames(10));
        return Main.GetInstance()!.menuManager!;
    }

    // A returning player: the terms accepted long ago, the tutorial done, a wallet and a best.
    private static void Seed(string dataDir, int stars, int best)
    {
        Directory.CreateDirectory(dataDir);
        var store = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.DefaultFileName));
        AcceptedTermsFolder.Seed(store);
        var prefs = new Velmora.Framework.Services.Persistence.Adapters.PlayerPrefsAdapter(false, string.Empty, store);
        prefs.SetBool(GameConfig.TUTORIAL_KEY, true, true);
        prefs.SetInt(GameConfig.STAR_KEY, stars, true);
        prefs.SetInt(GameConfig.HIGH_SCORE_KEY, best, true);
    }

    // A press where the element shows, and the frames that handle it.
    private static void Click(WindowSession session, Behaviour element)
    {
        Assert.True(element.SceneObject.ActiveInHierarchy, element.SceneObject.Name + " is on show");
        var at = ScreenPoint(element, 0.5f);
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(3));
    }

    // The mode's page on the main menu's selector, the frames of its knob's slide, then the play button.
    private static void Play(WindowSession session, MainMenu home, EndlessType mode)
    {
        Click(session, home.ModeSelectionIndicator.buttons[(int)mode]);
        var selector = home.ModeSelectionIndicator;
        var rest = selector.pageWidth * ((int)mode + 0.5f);
        Assert.True(RunUntil(session, () => MathF.Abs(selector.AnchoredX - rest) < 0.2f, 120), "the knob comes to rest on its page");
        Assert.Equal(mode, Pools.ui.endlessInfo!.type);
        Click(session, home.PlayButton);
    }

    private static void Press(WindowSession session, Key key)
    {
        session.Runtime.Input.QueueKeyDown(key);
        session.Runtime.Input.QueueKeyUp(key);
        Assert.True(session.Host.RunFrames(3));
    }

    private static void ClickPieceUnderTarget(WindowSession session)
    {
        var target = Pools.core.targetEntity!;
        var at = target.view.sceneObject.Position;
        var piece = Pools.core.GetGroup(CoreMatcher.Clickable).GetEntities()
            .Where(p => p.hasView && p.view.sceneObject.Position.Y < at.Y && p.view.sceneObject.Position.Y > at.Y - 3)
            .OrderBy(p => MathF.Abs(p.view.sceneObject.Position.X - at.X))
            .First();
        var point = Camera.Main!.WorldToScreen(GameSession.PointOn(piece));
        session.Runtime.Input.QueuePointerDown(point);
        session.Runtime.Input.QueuePointerUp(point);
        Assert.True(session.Host.RunFrames(3));
    }

    // A point of the element's rectangle on the screen, along its width (0 left, 1 right) at its middle height.
    private static Vector2 ScreenPoint(Behaviour element, float along)
    {
        var rect = UiRect.GetCanvasRect(element.SceneObject);
        var canvas = element.SceneObject.GetBehaviourInParent<Canvas>()!;
        return canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width * along), rect.Y + (rect.Height / 2f)));
    }

    private static (byte R, byte G, byte B, byte A) At(PixelImage shot, Behaviour element, float along)
    {
        var p = ScreenPoint(element, 0.5f + along);
        return shot.GetPixel32(Math.Clamp((int)p.X, 0, shot.Width - 1), Math.Clamp((int)p.Y, 0, shot.Height - 1));
    }

    private static int Brightness(PixelImage shot, int x, int y)
    {
        var (r, g, b, _) = shot.GetPixel32(x, y);
        return r + g + b;
    }

    private static bool RunUntil(WindowSession session, Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (!session.Host.RunFrames(1))
            {
                return false;
            }
        }

        return condition();
    }
}
