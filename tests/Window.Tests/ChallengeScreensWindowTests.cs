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

/// <summary>
/// The challenge screens and the skin shop in a real window, tried as a new player would with pointer presses: a level
/// from the grid lost and retried until won, the completed screen with its card, the daily panel, and a skin earned
/// with videos, bought and worn in the next game.
/// </summary>
public sealed class ChallengeScreensWindowTests
{
    private static readonly Lazy<ChallengeSolutions> Solutions = new(() =>
        ChallengeSolutions.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "challenge-solutions.json"))));

    [DisplayFact]
    public void A_new_player_loses_and_wins_a_level_from_the_grid_looks_at_the_daily_levels_and_buys_a_skin_worn_in_the_next_game()
    {
        ProcessState.LeaveNothingBehind();
        using var data = new TempFolder("tumbra-challenges");
        Seed(data.Path);

        // One fixed step a frame, as the recorded winning taps were counted.
        using var session = new WindowSession(dataPath: data.Path, frameDelta: 0.02);
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
            var sdk = AdSdk.Register(interop);
            sdk.RewardedSeconds = 1f;
            var menus = Start(session);

            // The challenge screen: the classic set from the top, only level 1 open; the daily levels above it.
            var challenge = Open<ChallengeMenu>(session, menus, MenuType.Challenge);
            Assert.True(session.Host.RunFrames(5));
            var grid = Pixels.Keep(session.Host.CaptureFrame(), "challenge-grid");
            Assert.Equal("0/100", challenge.LevelRatioText.Text);
            Assert.True(Pixels.Near(At(grid, challenge.buttons![0]!, 0.5f, 0.2f), 0x3A, 0x86, 0xFF, 12), "level 1's hexagon in the classic blue");
            Assert.True(Pixels.Near(At(grid, challenge.buttons[1]!, 0.5f, 0.2f), 0x78, 0x97, 0xC5, 12), "level 2 locked, in the locked blue");
            Assert.Matches(@"^\d\d:\d\d$", challenge.DailyChallengeText.Text);

            // Level 1, played badly: lost, and the failed screen over the grid.
            RandomSource.Shared = new RandomSource(1);
            Click(session, challenge.buttons[0]!, frames: 0);
            session.StepUntil(() => menus.activeMenu is ChallengeInGameMenu && Steps() >= 1, "level 1 starts", timeout: TimeSpan.FromSeconds(10));
            var inGame = (ChallengeInGameMenu)menus.activeMenu!;
            PlayBadly(session);
            session.StepUntil(() => menus.activeMenu is LevelFailedMenu, "the failed screen", timeout: TimeSpan.FromSeconds(60));
            var failed = (LevelFailedMenu)menus.activeMenu!;
            Assert.True(session.Host.RunFrames(3));
            var failedShot = Pixels.Keep(session.Host.CaptureFrame(), "level-failed");
            Assert.Equal("Classic Level", failed.LevelTypeText.Text);
            Assert.True(Pixels.Near(At(failedShot, failed.RetryButton, 0.5f, 0.12f), 0x22, 0xA0, 0x5B, 12), "the retry button's green");

            // Retried, and won with the taps the challenge bot found.
            RandomSource.Shared = new RandomSource(Solutions.Value.sessionSeed);
            Click(session, failed.RetryButton, frames: 0);
            session.StepUntil(() => menus.activeMenu == inGame && Steps() >= 1, "the level starts again", timeout: TimeSpan.FromSeconds(10));
            PlayTaps(session, Solutions.Value.Find(1)!.taps);
            session.StepUntil(() => menus.activeMenu is LevelCompletedMenu, "the completed screen", timeout: TimeSpan.FromSeconds(60));
            var completed = (LevelCompletedMenu)menus.activeMenu!;
            session.StepUntil(() => completed.shareTexture != null, "the level's card", timeout: TimeSpan.FromSeconds(10));
            Assert.True(session.Host.RunFrames(3));
            var completedShot = Pixels.Keep(session.Host.CaptureFrame(), "level-completed");
            Assert.True(Pixels.DistinctColours(completedShot) > 200, "the card's picture shows");
            Assert.True(completed.NextLevelButton.SceneObject.ActiveSelf);
            Click(session, completed.ShareButton);
            Click(session, completed.CloseButton);
            Assert.Same(challenge, menus.activeMenu);
            Assert.Equal("1/100", challenge.LevelRatioText.Text);
            Assert.Equal(3, Pools.ui.star!.value);

            // The daily panel: its first level started, then home through the pause screen.
            Assert.True(session.Host.RunFrames(3));
            Pixels.Keep(session.Host.CaptureFrame(), "challenge-after-win");
            Click(session, challenge.DailyChallengeButtons[0]);
            Assert.Same(inGame, menus.activeMenu);
            Assert.Equal(ChallengeType.DAILY, Pools.core.challenge!.type);
            Assert.True(session.Host.RunFrames(30));
            Pixels.Keep(session.Host.CaptureFrame(), "daily-ingame");
            Click(session, inGame.PauseButton);
            Click(session, ((PauseMenu)menus.activeMenu!).HomeButton);
            Assert.Equal(MenuType.Main, menus.ActiveMenu);

            // The skin shop: 3 stars are not enough for skin 1 at 100; four videos are.
            var shop = Open<SkinShopMenu>(session, menus, MenuType.SkinShop);
            Assert.True(session.Host.RunFrames(3));
            var shopShot = Pixels.Keep(session.Host.CaptureFrame(), "skin-shop");
            Assert.True(Pixels.Near(At(shopShot, shop.buttons![0]!, 0.5f, 0.98f), 91, 193, 61, 20), "the worn skin's green frame");
            var rewarded = GameServices.GetRewardedVideoManager();
            var skin = shop.buttons[1]!.GetBehaviour<UiButton>()!;
            for (var video = 0; video < 4; video++)
            {
                // The popup offers a video when one is ready as it opens; the player taps the skin again once one is.
                session.StepUntil(() => rewarded.isVideoAvailable, "a video loads", timeout: TimeSpan.FromSeconds(60));
                if (shop.SkinPopup.ActiveSelf)
                {
                    Click(session, shop.SkinPopupCloseButton);
                }

                Click(session, skin);
                Assert.True(shop.SkinPopup.ActiveSelf);
                Assert.Equal("(" + (97 - (30 * video)) + " missing)", shop.MissingText.Text);
                Assert.True(shop.SkinPopupVideoPanel.ActiveSelf);
                if (video == 0)
                {
                    Assert.True(session.Host.RunFrames(2));
                    Pixels.Keep(session.Host.CaptureFrame(), "skin-popup");
                }

                Click(session, shop.SkinRewardedButton);
                session.StepUntil(() => sdk.Showing != null && sdk.ShowingElapsed >= sdk.RewardedSeconds + 0.2f, "the video plays", timeout: TimeSpan.FromSeconds(60));
                Press(session, Key.Escape);
                session.StepUntil(() => !rewarded.IsShowingVideo, "the video closes", timeout: TimeSpan.FromSeconds(30));
                Assert.True(session.Host.RunFrames(5));
                Assert.Equal(3 + (30 * (video + 1)), Pools.ui.star!.value);
                Assert.Equal(video < 3, shop.SkinPopup.ActiveSelf);
            }

            Assert.False(shop.SkinPopup.ActiveSelf);
            Assert.Equal(123, Pools.ui.star!.value);
            Click(session, skin);
            Assert.Equal(23, Pools.ui.star!.value);
            Assert.True(session.Host.RunFrames(10));
            Pixels.Keep(session.Host.CaptureFrame(), "skin-bought");
            Assert.Equal(1, GameServices.GetSkinManager().GetSkinId());

            // Worn in the next game.
            Click(session, shop.BackToHome);
            Assert.Equal(MenuType.Main, menus.ActiveMenu);
            StartClassicGame(session, menus);
            Assert.True(session.Host.RunFrames(20));
            Pixels.Keep(session.Host.CaptureFrame(), "game-with-new-skin");
            var target = Pools.core.targetEntity!.view.sceneObject;
            Assert.Same(GameServices.GetSkinManager().GetSkinAtIndex(1).sprite, target.Children[0].GetBehaviour<SpriteRenderer>()!.Sprite);
        }
        finally
        {
            session.Close();
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    // The main menu's round button of the screen.
    private static T Open<T>(WindowSession session, MenuManager menus, MenuType type)
        where T : Menu
    {
        var menu = Assert.IsType<MainMenu>(menus.activeMenu);
        Click(session, type == MenuType.Challenge ? menu.ChallengeButton : menu.SkinShopButton);
        Assert.True(session.Host.RunFrames(2));
        return Assert.IsType<T>(menus.activeMenu);
    }

    // The main menu's play button, on the mode it shows (classic for a player who has played nothing else).
    private static void StartClassicGame(WindowSession session, MenuManager menus)
    {
        var menu = Assert.IsType<MainMenu>(menus.activeMenu);
        Assert.Equal(EndlessType.NORMAL, Pools.ui.endlessInfo!.type);
        Click(session, menu.PlayButton);
        Assert.IsType<InGameMenu>(menus.activeMenu);
    }

    // As the headless scripted player that loses level 1: from the game's first step on, every 25 steps a press on a
    // piece near the target drawn by a generator seeded with 1 (a press takes a step of its own).
    private static void PlayBadly(WindowSession session)
    {
        var chooser = new Random(1);
        WaitForStep(session, 1);
        var step = 1;
        for (var i = 0; i < 6000 && !TapsEnded(); i++)
        {
            if (i % 25 == 0 && Pools.core.targetEntity is { hasView: true } target)
            {
                var at = target.view.sceneObject.Position;
                var near = Clickable().Where(p => p.view.sceneObject.Position.Y < at.Y + 2 && p.view.sceneObject.Position.Y > at.Y - 6).ToList();
                if (near.Count > 0)
                {
                    PressWorld(session, GameSession.PointOn(near[chooser.Next(near.Count)]));
                    step++;
                }
            }

            if (TapsEnded())
            {
                return;
            }

            step++;
            WaitForStep(session, step);
        }
    }

    // The recorded taps, step for step as the headless replay counts them: a tap of step s is pressed once the game has
    // run 1 + s fixed steps (the first comes with the game's first frame), one fixed step a frame.
    private static void PlayTaps(WindowSession session, IReadOnlyList<ScriptedTap> taps)
    {
        foreach (var tap in taps)
        {
            WaitForStep(session, 1 + tap.Step);
            if (TapsEnded())
            {
                return;
            }

            if (PiecePress.FindPiece(new Vector2(tap.X, tap.Y)) is { } piece && PiecePress.FindPressPoint(piece) is { } point)
            {
                PressWorld(session, point);
            }
        }
    }

    private static bool TapsEnded()
    {
        var core = Pools.core;
        return core.GetGroup(CoreMatcher.GameOver).Count > 0 || core.GetGroup(CoreMatcher.ChallengeCompleted).Count > 0 || !Main.GetInstance()!.HasGame;
    }

    private static int Steps() => Main.GetInstance()!.gameMode?.GetBehaviour<GameModeController>()?.FixedSteps ?? 0;

    private static void WaitForStep(WindowSession session, int step)
    {
        while (Steps() < step && !TapsEnded())
        {
            Assert.True(session.Host.RunFrames(1));
        }

        Assert.True(TapsEnded() || Steps() == step, "the game is at step " + Steps() + ", not " + step);
    }

    private static List<Tumbra.Ecs.Entity> Clickable() =>
        Pools.core.GetGroup(CoreMatcher.Clickable).GetEntities().Where(e => e.IsEnabled && e.hasView).OrderBy(e => e.CreationIndex).ToList();

    private static void PressWorld(WindowSession session, Vector2 world)
    {
        var point = Camera.Main!.WorldToScreen(world);
        session.Runtime.Input.QueuePointerDown(point);
        session.Runtime.Input.QueuePointerUp(point);
        Assert.True(session.Host.RunFrames(1));
    }

    private static MenuManager Start(WindowSession session) => session.StartGame(WindowSession.BuildScreens).menuManager!;

    // A new player who has accepted the terms and finished the tutorial; no stars yet.
    private static void Seed(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var store = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.DefaultFileName));
        AcceptedTermsFolder.Seed(store);
        var prefs = new Velmora.Framework.Services.Persistence.Adapters.PlayerPrefsAdapter(false, string.Empty, store);
        prefs.SetBool(GameConfig.TUTORIAL_KEY, true, true);
    }

    // A press where the element shows, and the frames that handle it.
    private static void Click(WindowSession session, Behaviour element, int frames = 3) => Click(session, element.SceneObject, frames);

    private static void Click(WindowSession session, SceneObject element, int frames = 3)
    {
        Assert.True(element.ActiveInHierarchy, element.Name + " is on show");
        var at = ScreenPoint(element, 0.5f, 0.5f);
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
        if (frames > 0)
        {
            Assert.True(session.Host.RunFrames(frames));
        }
    }

    private static void Press(WindowSession session, Key key)
    {
        session.Runtime.Input.QueueKeyDown(key);
        session.Runtime.Input.QueueKeyUp(key);
        Assert.True(session.Host.RunFrames(3));
    }

    // A point of the element's rectangle on the screen (0 left or bottom, 1 right or top).
    private static Vector2 ScreenPoint(SceneObject element, float alongX, float alongY)
    {
        var rect = UiRect.GetCanvasRect(element);
        var canvas = element.GetBehaviourInParent<Canvas>()!;
        return canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width * alongX), rect.Y + (rect.Height * alongY)));
    }

    private static (byte R, byte G, byte B, byte A) At(PixelImage shot, SceneObject element, float alongX, float alongY)
    {
        var p = ScreenPoint(element, alongX, alongY);
        return shot.GetPixel32(Math.Clamp((int)p.X, 0, shot.Width - 1), Math.Clamp((int)p.Y, 0, shot.Height - 1));
    }

    private static (byte R, byte G, byte B, byte A) At(PixelImage shot, Behaviour element, float alongX, float alongY) => At(shot, element.SceneObject, alongX, alongY);
}
