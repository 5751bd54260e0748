using System.Numerics;
using EngineStandardAssets.ImageEffects;
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using MenuSystem;
using Tumbra.AdSdkStandIn;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;
using static Tumbra.Window.Tests.GameScreenInput;

namespace Tumbra.Window.Tests;

/// <summary>
/// The continue popup in a real window. Nothing in the game presents it, so the test does, at the game over of an
/// endless game, as a controller offering the continue would: the popup over the frozen game, "no" pressed with the
/// pointer, and the game's ending that follows.
/// </summary>
public sealed class RVPopupWindowTests
{
    [DisplayFact]
    public void At_the_game_over_of_an_endless_game_no_pressed_in_the_popup_greys_the_game_out_and_ends_it()
    {
        ProcessState.LeaveNothingBehind();
        using var data = new TempFolder("tumbra-rv-popup");
        Seed(data.Path);
        // Each frame is 1/60 s of game and real time however long it takes to draw, so a busy machine plays the same game.
        using var session = new WindowSession(dataPath: data.Path, frameDelta: 1.0 / 60.0);
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        try
        {
            AdSdk.Register(interop);
            var menus = Start(session);
            var rewarded = GameServices.GetRewardedVideoManager();
            session.StepUntil(() => rewarded.isVideoAvailable, "a rewarded video loads", timeout: TimeSpan.FromSeconds(60));

            // An endless NORMAL game, played for a few removals.
            var main = Main.GetInstance()!;
            Pools.ui.ReplaceEndlessInfo(EndlessType.NORMAL);
            main.StartEndlessGame(EndlessType.NORMAL);
            var inGame = Assert.IsType<InGameMenu>(menus.activeMenu);
            Assert.True(session.Host.RunFrames(10));
            ClickPieceUnderTarget(session);
            Assert.True(session.RunUntil(() => Pools.ui.score!.value > 0, 120));
            Assert.True(session.Host.RunFrames(20));
            var playing = session.Host.CaptureFrame();

            // The target is lost; the popup comes in place of the controller's own last call.
            var controller = main.gameMode!.GetBehaviour<EndlessGameController>()!;
            Pools.core.GetGroup(CoreMatcher.GameOver).OnEntityAdded -= controller.OnLastCallTriggered;
            Pools.core.CreateEntity().isGameOver = true;
            var popup = Assert.IsType<RVPopupMenu>(menus.PresentMenu(MenuType.RVPopup));
            Assert.True(session.Host.RunFrames(3));
            var shown = Pixels.Keep(session.Host.CaptureFrame(), "rv-popup");
            Assert.Equal(0f, session.Runtime.Clock.TimeScale);
            Assert.True(popup.YesButton.Interactable);
            Assert.True(Pixels.Near(At(shown, popup.YesButton, 0.3f), 0x6C, 0x4B, 0xE0, 12), "the continue button's purple");
            Assert.True(Pixels.Near(At(shown, popup.NoButton, 0.3f), 0xE4, 0xE9, 0xF2, 12), "the quieter no button");
            Assert.True(Pixels.Near(shown.GetPixel32(270, 250), 255, 255, 255, 4), "the card is white above its art");
            Assert.True(Brightness(shown, 10, 940) < Brightness(playing, 10, 940), "the game below is dimmed");
            Assert.True(inGame.SceneObject.ActiveSelf);

            Click(session, popup.NoButton);
            Assert.Same(inGame, menus.activeMenu);
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);
            Assert.Null(Pools.core.gameOverEntity);
            Assert.True(Pools.core.gameState!.data.lastCallTriggered);

            // Greyed out over 0.4 s; the picture is then all grey under the last-call notice.
            var grey = Camera.Main!.SceneObject.GetBehaviour<Grayscale>()!;
            Assert.True(session.RunUntil(() => grey.effectAmount >= 1f, 60));
            Assert.True(session.Host.RunFrames(30));
            var greyed = Pixels.Keep(session.Host.CaptureFrame(), "rv-popup-no-greyed");
            var (r, g, b, _) = greyed.GetPixel32(10, 940);
            Assert.True(Math.Abs(r - g) <= 6 && Math.Abs(g - b) <= 6, "the picture is grey");

            // The fade at 3 s, then the end of the game and its result screen with the cards.
            Assert.True(session.RunUntil(() => grey.GameOverImage!.SceneObject.ActiveSelf, 240), "the game-over fade");
            Assert.True(session.RunUntil(() => menus.ActiveMenu == MenuType.EndlessGameOver, 60), "the game ends");
            Assert.True(session.Host.RunFrames(60));
            Pixels.Keep(session.Host.CaptureFrame(), "rv-popup-no-ended");
            Assert.IsType<EndScreen>(menus.activeMenu);
            Assert.False(main.HasGame);
            Assert.False(popup.SceneObject.ActiveSelf);
            Assert.Equal(1f, session.Runtime.Clock.TimeScale);
            Assert.Equal(0, AdSdk.Current!.Calls.Count(c => c.Method == "showRewardedAd"));
        }
        finally
        {
            session.Close();
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    private static MenuManager Start(WindowSession session) => session.StartGame(WindowSession.BuildScreens).menuManager!;

    // A returning player: the terms accepted long ago, the tutorial done.
    private static void Seed(string dataDir)
    {
        Directory.CreateDirectory(dataDir);
        var store = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.DefaultFileName));
        AcceptedTermsFolder.Seed(store);
        var prefs = new Velmora.Framework.Services.Persistence.Adapters.PlayerPrefsAdapter(false, string.Empty, store);
        prefs.SetBool(GameConfig.TUTORIAL_KEY, true, true);
        prefs.SetInt(GameConfig.STAR_KEY, 12, true);
        prefs.SetInt(GameConfig.HIGH_SCORE_KEY, 40, true);
    }




}
