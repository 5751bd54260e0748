/*
 * Plays the game as a new player would, by queued pointer and key input, in a window hosted by the
 * test, then repeats the opening steps with the executable in its own process. The first test is
 * one long chain in which each step needs the state left by the one before: terms answered, then
 * the tutorial game, then the mode selector and the other modes. PlayToTheEndScreen is its shared
 * loop, clicking the pieces that PieceUnderTarget picks until the end screen is active. Click,
 * Drag, Swipe and Press run frames after queuing input, while ClickWorld leaves that to its
 * caller. The second test measures the accept button in a window of its own, clicks that point in
 * the process's window and follows progress through the log.
 */
using System.Diagnostics;
using System.Numerics;
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using MenuSystem;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Window.Tests;

/// <summary>A new player in the window: the terms, the main menu, a game of each mode played with the pointer to its end screen, and back.</summary>
public sealed class MenuWindowTests
{
    [DisplayFact]
    public void A_new_player_plays_each_mode_from_the_menu_to_its_end_screen_and_back_with_clicks_and_escape()
    {
        // Main, Pools and the native bridge are reached statically, so state could carry over from
        // one test to the next; it is cleared here and again in the finally block.
        ProcessState.LeaveNothingBehind();
        using var session = new WindowSession();
        var interop = new DesktopNativeInterop();
        // Set before start-up begins, so that the ad SDK registered on this interop is the one the
        // game meets.
        NativeBridge.Interop = interop;
        try
        {
            var sdk = AdSdk.Register(interop);
            // Sets the countdown to one second; the wait further down reads the same value, so it
            // lasts until 1.2 seconds have been shown.
            sdk.RewardedSeconds = 1f;
            var runtime = session.Runtime;
            var startup = StartupProgress.Start();
            runtime.Scenes.Register(GameScene.Name, GameScene.Build);
            var answerer = new ComplianceDialogAnswerer(runtime);
            session.StepUntil(
                () =>
                {
                    // Answering happens inside the condition, so any dialog that appears is dealt
                    // with while start-up is being stepped. Without it the wait would stay at the
                    // terms until the timeout.
                    answerer.Frame();
                    return startup.GameStarted;
                },
                "start-up goes on to the game",
                timeout: TimeSpan.FromSeconds(60));
            Assert.Contains(Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType.Notice, answerer.Answered);
            runtime.Scenes.Load(GameScene.Name);
            Assert.True(session.Host.RunFrames(20));

            // A first start: the main menu, with no game behind it, the selector and the challenges not yet there.
            var main = Main.GetInstance()!;
            var menus = main.menuManager!;
            var menu = Assert.IsType<MainMenu>(menus.activeMenu);
            Assert.False(main.HasGame);
            Assert.False(menu.ModeContainer.ActiveSelf);
            Assert.False(menu.ChallengeButton.SceneObject.ActiveSelf);
            var first = Pixels.Keep(session.Host.CaptureFrame(), "menu-first-start");
            Assert.True(Pixels.Near(first.GetPixel32(140, 635), 0x22, 0xA0, 0x5B, 12), "the green play button is where it is clicked");
            AssertInk(first, MenuKit.ScreenCentre(menu.ClassicIcon.FindChild("Title")!), "the mode's name");

            // The first game, with the tutorial: its three marked pieces, then the tower until the target is lost.
            Click(session, menu.PlayButton.SceneObject);
            Assert.True(main.HasGame);
            Assert.Equal(MenuType.InGame, menus.ActiveMenu);
            // ToArray fixes the pieces in step order before the first click, so clicks that change
            // the group cannot disturb the loop.
            foreach (var piece in Pools.core.GetGroup(CoreMatcher.TutorialPiece).GetEntities().OrderBy(e => e.tutorialPiece.step).ToArray())
            {
                ClickWorld(session, GameSession.PointOn(piece));
                // ClickWorld only queues its input, so these frames both deliver the click and
                // give the tower time to react before the next piece.
                Assert.True(session.Host.RunFrames(60));
            }

            var end = PlayToTheEndScreen(session, menus);
            AssertCards(session, end, "end-screen-classic");

            // The middle card is shared: its picture in the data folder, the text on the clipboard, a note on screen.
            Click(session, end.ShareButtons[1].SceneObject);
            Assert.True(session.Host.RunFrames(3));
            var shared = Assert.Single(runtime.Share.Shared);
            Assert.True(File.Exists(shared.FilePath));
            Assert.Equal(Path.Combine(session.DataPath, "share", "Tumbra.png"), shared.FilePath);
            Assert.StartsWith("Beat my score! #tumbragame", runtime.Input.Clipboard.GetText(), StringComparison.Ordinal);
            Pixels.Keep(session.Host.CaptureFrame(), "end-screen-shared");

            // A swipe to the left brings the third card.
            Swipe(session, end.shareScrollRect.SceneObject, -220f);
            session.StepUntil(() => !end.shareScrollRect.IsSnapping, "the pager to settle", maxFrames: 600);
            // Pages count from zero, so the third card is page 2 and the middle one, shared above,
            // has index 1.
            Assert.Equal(2, end.shareScrollRect.pageIndex);
            Pixels.Keep(session.Host.CaptureFrame(), "end-screen-third-card");

            // Home: the tutorial is done, so the selector shows; a ready video is offered and watched for 30 stars.
            Click(session, end.MainMenuButton.SceneObject);
            Assert.Equal(MenuType.Main, menus.ActiveMenu);
            Assert.True(menu.ModeContainer.ActiveSelf);
            Assert.True(menu.ChallengeButton.SceneObject.ActiveSelf);
            session.StepUntil(() => menu.RewardedVideoButton.SceneObject.ActiveSelf, "a video to be offered", maxFrames: 3000);
            Assert.True(session.Host.RunFrames(30));
            var modes = Pixels.Keep(session.Host.CaptureFrame(), "menu-mode-selector");
            AssertInk(modes, MenuKit.ScreenCentre(menu.ModeSelectionIndicator.texts[0].SceneObject), "HARD on the selector");
            // Read before the video starts, because the reward is checked as a difference from
            // this count.
            var stars = Pools.ui.star!.value;
            Click(session, menu.RewardedVideoButton.SceneObject);
            session.StepUntil(() => sdk.Showing != null, "the test video");
            // Escape is pressed only after the countdown has run out, with 0.2 seconds to spare,
            // because the reward is expected for a video watched that far.
            session.StepUntil(() => sdk.ShowingElapsed >= sdk.RewardedSeconds + 0.2f, "the video's countdown");
            Press(session, Key.Escape);
            session.StepUntil(() => Pools.ui.star!.value == stars + GameConfig.REWARDED_BONUS, "the 30 stars");
            // The stored count is checked first and the text 100 frames later, which gives the
            // label time to arrive at the same number.
            Assert.True(session.Host.RunFrames(100));
            Assert.Equal((stars + GameConfig.REWARDED_BONUS).ToString(System.Globalization.CultureInfo.InvariantCulture), menu.StarText.Text);

            // HARD: the knob dragged onto its page, played, paused with Escape and resumed, lost; restarted from the end screen.
            Drag(session, menu.ModeSelectionIndicator.SceneObject, menu.ModeSelectionIndicator.buttons[0].SceneObject);
            Assert.Equal(EndlessType.HARD, Pools.ui.endlessInfo!.type);
            Pixels.Keep(session.Host.CaptureFrame(), "menu-mode-hard");
            Click(session, menu.PlayButton.SceneObject);
            Assert.Equal("Endless Game HARD", main.gameMode!.Name);
            Press(session, Key.Escape);
            // The clock's scale is zero while paused, yet frames still run, so the second Escape
            // must be handled without game time passing.
            Assert.Equal(0f, runtime.Clock.TimeScale);
            Press(session, Key.Escape);
            Assert.Equal(1f, runtime.Clock.TimeScale);
            end = PlayToTheEndScreen(session, menus);
            AssertCards(session, end, "end-screen-hard");
            // Restarting skips the main menu, so the name checked next shows that the chosen mode
            // is kept.
            Click(session, end.RestartButton.SceneObject);
            Assert.Equal("Endless Game HARD", main.gameMode!.Name);
            end = PlayToTheEndScreen(session, menus);

            // The skin shop and back: the cards are still there; then home.
            var cards = end.ShareTextures.ToArray();
            Click(session, end.SkinShopButton.SceneObject);
            Assert.Equal(MenuType.SkinShop, menus.ActiveMenu);
            var shop = Assert.IsType<SkinShopMenu>(menus.activeMenu);
            Click(session, shop.BackToHome.SceneObject);
            Assert.Equal(MenuType.EndlessGameOver, menus.ActiveMenu);
            // The entries may be empty just after the return, so the comparison waits until all of
            // them are filled.
            session.StepUntil(() => end.ShareTextures.All(t => t != null), "the cards");
            Assert.Equal(cards, end.ShareTextures);
            Click(session, end.MainMenuButton.SceneObject);

            // SPEED: its page tapped, played to its end, home again.
            Click(session, menu.ModeSelectionIndicator.buttons[2].SceneObject);
            Assert.True(session.Host.RunFrames(20));
            Assert.Equal(EndlessType.SPEED, Pools.ui.endlessInfo!.type);
            Pixels.Keep(session.Host.CaptureFrame(), "menu-mode-speed");
            Click(session, menu.PlayButton.SceneObject);
            Assert.Equal(MenuType.InGameSpeed, menus.ActiveMenu);
            end = PlayToTheEndScreen(session, menus);
            AssertCards(session, end, "end-screen-speed");
            Click(session, end.MainMenuButton.SceneObject);
            Assert.Equal(MenuType.Main, menus.ActiveMenu);

            // Escape on the menu asks for the background; without a window manager the window stays, so the request is what shows.
            Press(session, Key.Escape);
            Assert.Equal(1, runtime.App.MoveToBackRequests);
            Assert.Equal(1, session.Host.MinimiseRequestsHonoured);
            Assert.Equal(MenuType.Main, menus.ActiveMenu);
        }
        finally
        {
            // Runs after a failed check as well. The fresh interop then takes the place of the one
            // that holds the registered ad SDK.
            ProcessState.LeaveNothingBehind();
            NativeBridge.Interop = new DesktopNativeInterop();
        }
    }

    /// <summary>
    /// The process can be observed only through its window, log, exit code and stored preferences,
    /// so each step waits for a log line. The accept point is valid only while the probe window and
    /// the executable's window have the same size and layout.
    /// </summary>
    [XdotoolFact]
    public void The_executable_on_a_fresh_data_folder_opens_after_the_terms_notice_on_the_main_menu_whose_play_starts_a_game()
    {
        // Where the notice's accept button lies in a window of the executable's size: the same start-up, in a window of the test's own.
        Vector2 accept;
        ProcessState.LeaveNothingBehind();
        using (var probe = new WindowSession())
        {
            var startup = StartupProgress.Start();
            ComplianceDialogController? controller = null;
            // The controller is looked up again at each step because it does not exist until
            // start-up has come far enough. The pattern fails on null, on another dialog type and
            // on a notice not yet active, and the assignment keeps the match for use after the
            // wait.
            probe.StepUntil(
                () => (controller = probe.Runtime.Scenes.FindBehaviour<ComplianceDialogController>()) is { CurrentDialogType: ComplianceDialogController.DialogType.Notice, CurrentDialog.ActiveInHierarchy: true },
                "the terms notice",
                timeout: TimeSpan.FromSeconds(60));
            // A few frames let the layout settle before the button is measured.
            Assert.True(probe.Host.RunFrames(5));
            var button = controller!.CurrentDialog!.GetBehaviour<NoticeDialog>()!.acceptButton!;
            accept = MenuKit.ScreenCentre(button.SceneObject);
            Pixels.Keep(probe.Host.CaptureFrame(), "executable-terms-notice");
            // Start-up must still be waiting at the notice, which shows that the measured button
            // is one the player has to press to go on.
            Assert.False(startup.GameStarted);
        }

        ProcessState.LeaveNothingBehind();
        using var data = new TempFolder("tumbra-fresh");
        var log = Path.Combine(data.Path, "logs", "tumbra.log");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tumbra.dll"));
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(data.Path);
        using var app = Process.Start(info)!;
        // Empty handlers are enough: with both streams read continuously, the process cannot stall
        // on a full pipe.
        app.OutputDataReceived += static (_, _) => { };
        app.ErrorDataReceived += static (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            // The terms notice, accepted where its button is: start-up goes on to the game's services and the game scene.
            ExecutableMenu.ClickUntil(app, accept, () => LogSays(log, "[Startup] OnInitCompleted"), "the terms to be accepted");

            // The game scene opens on the main menu, whose play button starts the first game, the tutorial's.
            Assert.False(LogSays(log, "Star ruler depth:"), "no game runs before play");
            // The same line was absent a moment ago, so its appearance shows that the click on
            // play started the game.
            ExecutableMenu.ClickUntil(app, ExecutableMenu.PlayButton, () => LogSays(log, "Star ruler depth:"), "the first game to start");
            // A terminate signal, unlike Kill, lets the game shut down by itself, which the exit
            // code, the stored terms and the last log line depend on. The empty block just
            // disposes the handle of the kill command; the wait that matters is the one on the
            // game.
            using (Process.Start("kill", ["-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
            {
            }

            Assert.True(app.WaitForExit(60_000), "the game ends on the terminate signal");
            Assert.Equal(0, app.ExitCode);
        }
        finally
        {
            // Reached with a running process only when a step above has failed; it keeps the game
            // from outliving the test.
            if (!app.HasExited)
            {
                app.Kill();
            }
        }

        // Opened after the process has ended, so it reads what was really written to the data
        // folder.
        var stored = new PreferenceStore(Path.Combine(data.Path, PreferenceStore.DefaultFileName));
        Assert.True(stored.HasKey(Velmora.Framework.Services.Compliance.ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus), "the accepted terms are kept");
        Assert.True(LogSays(log, "SIGTERM received; quitting."));
    }

    /// <summary>
    /// Serves as a polling condition, so a log that does not exist yet counts as not saying the
    /// line instead of failing.
    /// </summary>
    private static bool LogSays(string log, string line)
    {
        if (!File.Exists(log))
        {
            return false;
        }

        // The game may still have the log open for writing; sharing both read and write lets this
        // open succeed beside it.
        using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Contains(line, StringComparison.Ordinal);
    }

    // Clicks under the target until the game is lost and its end screen shows with its three cards.
    private static EndScreen PlayToTheEndScreen(WindowSession session, MenuManager menus)
    {
        var main = Main.GetInstance()!;
        for (var frame = 0; frame < 6000 && menus.ActiveMenu != MenuType.EndlessGameOver; frame++)
        {
            // Tries a click on every 30th frame, so at most 200 in the 6000 allowed, and leaves
            // the frames between for the tower to move. A frame without a game, without a piece in
            // reach or after the last call passes without a click.
            if (frame % 30 == 0 && main.HasGame && Pools.core.gameState is { } state && !state.data.lastCallTriggered && PieceUnderTarget() is { } piece)
            {
                ClickWorld(session, GameSession.PointOn(piece));
            }

            Assert.True(session.Host.RunFrames(1));
        }

        // The loop also ends when its frames run out, and this check tells that case from a lost
        // game.
        Assert.Equal(MenuType.EndlessGameOver, menus.ActiveMenu);
        var end = Assert.IsType<EndScreen>(menus.activeMenu);
        // The end screen becomes active before its pictures are ready, so callers get it only once
        // all the cards exist.
        session.StepUntil(() => end.ShareTextures.All(t => t != null), "the three cards");
        Assert.True(session.Host.RunFrames(40));
        return end;
    }

    private static void AssertCards(WindowSession session, EndScreen end, string name)
    {
        var shot = Pixels.Keep(session.Host.CaptureFrame(), name);
        Assert.True(Pixels.DistinctColours(shot) > 200, "the card and the screen are drawn");

        // The middle card's picture is on screen where its image is, and it is the card received.
        var area = end.ShareImages[1].SceneObject.GetBehaviourInParent<Canvas>()!.CanvasToScreen(UiRect.GetCanvasRect(end.ShareImages[1].SceneObject));
        // The width is in screen pixels, after conversion from the canvas; a card laid out at
        // another size fails here before its pixel is read.
        Assert.InRange(area.Width, 400f, 460f);
        var centre = shot.GetPixel32((int)area.Center.X, (int)area.Center.Y);
        Assert.False(Pixels.Near(centre, 255, 255, 255, 4), "the card shows, not its white frame");
    }

    /// <summary>
    /// Counts dark pixels in a box of 120 by 30 around the point, 3600 in all, and wants more than
    /// 60. A pixel is dark when its channels sum to less than 420, so (100, 100, 100) with 300
    /// counts and (140, 140, 140) does not.
    /// </summary>
    private static void AssertInk(PixelImage shot, Vector2 at, string what)
    {
        var ink = 0;
        for (var y = (int)at.Y - 15; y < (int)at.Y + 15; y++)
        {
            for (var x = (int)at.X - 60; x < (int)at.X + 60; x++)
            {
                var p = shot.GetPixel32(x, y);
                ink += p.R + p.G + p.B < 420 ? 1 : 0;
            }
        }

        Assert.True(ink > 60, what + " is written there (" + ink + " dark pixels)");
    }

    /// <summary>
    /// Picks the clickable piece nearest to the target sideways, among those below it by less than
    /// 3 units. With the target at (0, 5), only heights between 2 and 5 qualify, and a piece at x =
    /// 0.4 beats one at x = -1. Gives null when there is no target with a view or no piece in that
    /// band.
    /// </summary>
    private static Tumbra.Ecs.Entity? PieceUnderTarget()
    {
        if (Pools.core.targetEntity is not { hasView: true } target)
        {
            return null;
        }

        var at = target.view.sceneObject.Position;
        return Pools.core.GetGroup(CoreMatcher.Clickable).GetEntities()
            .Where(p => p.hasView && p.view.sceneObject.Position.Y < at.Y && p.view.sceneObject.Position.Y > at.Y - 3)
            .OrderBy(p => MathF.Abs(p.view.sceneObject.Position.X - at.X))
            .FirstOrDefault();
    }

    /// <summary>A press and a release on the middle of an element as drawn, then three frames.</summary>
    private static void Click(WindowSession session, SceneObject element)
    {
        // An inactive element could still yield a point, and the click would then land on whatever
        // else is drawn there; the check names the element instead.
        Assert.True(element.ActiveInHierarchy, element.Name + " is not on screen");
        var at = MenuKit.ScreenCentre(element);
        session.Runtime.Input.QueuePointerDown(at);
        Assert.True(session.Host.RunFrames(1));
        session.Runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(3));
    }

    /// <summary>
    /// Runs no frames, so the click takes effect only when the caller steps the host.
    /// </summary>
    private static void ClickWorld(WindowSession session, Vector2 world)
    {
        var at = Camera.Main!.WorldToScreen(world);
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
    }

    /// <summary>Holds <paramref name="from"/>, moves the pointer to <paramref name="to"/> over ten frames and lets go there.</summary>
    private static void Drag(WindowSession session, SceneObject from, SceneObject to)
    {
        // Both ends are measured before the press, because the dragged element may move with the
        // pointer.
        var start = MenuKit.ScreenCentre(from);
        var end = MenuKit.ScreenCentre(to);
        var input = session.Runtime.Input;
        input.QueuePointerDown(start);
        Assert.True(session.Host.RunFrames(1));
        for (var i = 1; i <= 10; i++)
        {
            input.QueuePointerMove(Vector2.Lerp(start, end, i / 10f));
            Assert.True(session.Host.RunFrames(1));
        }

        input.QueuePointerUp(end);
        // Gives the released element time to settle before the caller checks the result.
        Assert.True(session.Host.RunFrames(30));
    }

    /// <summary>
    /// Travel is in pixels and negative to the left: -220 moves 27.5 pixels in each of the eight
    /// frames. The press starts 140 pixels above the middle of the view. Only one frame follows the
    /// release, so the caller must wait for the snapping to end.
    /// </summary>
    private static void Swipe(WindowSession session, SceneObject view, float travel)
    {
        var start = MenuKit.ScreenCentre(view) + new Vector2(0f, -140f);
        var input = session.Runtime.Input;
        input.QueuePointerDown(start);
        Assert.True(session.Host.RunFrames(1));
        for (var i = 1; i <= 8; i++)
        {
            input.QueuePointerMove(start + new Vector2(travel * i / 8f, 0f));
            Assert.True(session.Host.RunFrames(1));
        }

        input.QueuePointerUp(start + new Vector2(travel, 0f));
        Assert.True(session.Host.RunFrames(1));
    }

    /// <summary>
    /// Down and up are queued together, so the key is not held across frames; the three frames
    /// after them let the menu or the pause take effect.
    /// </summary>
    private static void Press(WindowSession session, Key key)
    {
        session.Runtime.Input.QueueKeyDown(key);
        session.Runtime.Input.QueueKeyUp(key);
        Assert.True(session.Host.RunFrames(3));
    }
}
