/*
 * Drives the real game scene with queued pointer and key input while an in-process game service
 * SDK stands at the other end, and checks both the SDK's records and the captured pixels. One long
 * test goes from a failed sign-in to a good one, opens the leaderboard, plays games until an
 * achievement is reached, and follows that result to the reports, the notice and the views. Each
 * stage relies on the state left by the one before, so their order matters. Input is only queued
 * by the helpers and takes effect when frames run. Small disposable types change process-wide
 * settings for the length of the test.
 */
using System.Globalization;
using System.Numerics;
using Tumbra.DevicePlugins.GameServiceSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Xunit;
using Xunit.Abstractions;

namespace Tumbra.Window.Tests;

/// <summary>The platform game service in the window: a sign-in from the leaderboard button, the leaderboard, and achievements reported after a game.</summary>
public sealed class GameServiceWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The colour looked for in the leaderboard shot to find the view's header, within 4 levels per
    /// channel.
    /// </summary>
    private static readonly (byte R, byte G, byte B) Brand = (16, 122, 92);

    [DisplayFact]
    public void The_leaderboard_button_signs_in_then_shows_the_leaderboard_and_a_played_game_reports_its_achievements()
    {
        // Pools, GameServices and the SDK instance are all reached through statics, so the process
        // state is cleared here and again at the end.
        ProcessState.LeaveNothingBehind();
        // The using declarations are disposed in reverse order: the session goes first, then the
        // log and its data folder, and the random source and head-start key last.
        using var headStart = new HeadStartKeyOn();
        using var random = new OwnRandomSource(70);
        using var data = new TempFolder("tumbra-game-service");
        // The preferences are written before the session opens on this folder, so the game starts
        // with a best of 180 already stored.
        Seed(data.Path, best: 180);
        using var log = new LogCapture();
        using var session = new WindowSession(dataPath: data.Path);
        var sdk = GameServiceSdk.Instance;
        var board = GameServiceSettings.Load().LeaderboardId;
        // The four rivals are placed around the seeded 180. In order the board reads 1450, 620,
        // 180, 95, 40, which makes the player third of five.
        sdk.AddScore(board, "mara", "Mara", 1450);
        sdk.AddScore(board, "tomek", "Tomek", 620);
        sdk.AddScore(board, "june", "June", 95);
        sdk.AddScore(board, "ode", "Odette", 40);

        // The sign-in the game scene asks for at its start does not complete: the player is signed out.
        sdk.NextSignIn = false;
        var main = StartGame(session);
        var game = GameServices.GetGameService();
        Assert.False(game.isAuthenticated);
        Assert.True(log.Contains("[GooglePlayServicesProvider] Could not authenticate with GooglePlay!"));

        // The main menu's leaderboard button while signed out: it signs in, and opens nothing yet.
        var menus = main.menuManager!;
        var menu = Assert.IsType<MainMenu>(menus.activeMenu);
        Click(session, MenuKit.ScreenCentre(menu.LeaderBoardButton.SceneObject));
        // The sign-in and the score traffic after it finish some frames later, so each is waited
        // for with a frame limit instead of being checked at once.
        session.StepUntil(() => game.isAuthenticated, "the sign-in", maxFrames: 600);
        Assert.False(sdk.IsViewShowing);
        // One request came from the scene's start and failed; the other came from the button.
        Assert.Equal(2, sdk.SignInRequests);
        // A PlayerRank of -1 counts as not read yet, so the wait needs both the posted score and a
        // rank that has come back.
        session.StepUntil(() => sdk.ScoreReports.Count > 0 && game.PlayerRank != -1, "the sign-in's post and read", maxFrames: 600);
        Assert.Equal((board, 180L, true), sdk.ScoreReports[0]);
        Assert.Equal((3, 5), (game.PlayerRank, game.TotalRanks));

        // The button again, signed in: the leaderboard over the menu, the player's row among the others.
        Click(session, MenuKit.ScreenCentre(menu.LeaderBoardButton.SceneObject));
        Assert.True(session.Host.RunFrames(3));
        var shown = Pixels.Keep(session.Host.CaptureFrame(), "game-service-leaderboard");
        Assert.Equal(GameServiceSdk.ViewKind.Leaderboard, sdk.ShowingView);
        Assert.Equal(5, sdk.ViewRows.Count);
        var canvas = sdk.ViewCanvas!;
        var header = Pixels.Bounds(shown, p => Pixels.Near(p, Brand.R, Brand.G, Brand.B, 4));
        Assert.NotNull(header);
        // The header's left and right edges must lie 440 to 480 pixels apart, in a window 540
        // wide.
        Assert.InRange(header!.Value.R - header.Value.L, 440, 480);
        // Rows are counted from zero, so index 2 is the third rank, the player's.
        var mine = canvas.CanvasToScreen(UiRect.GetCanvasRect(sdk.ViewRows[2]));
        // The sample sits 6 pixels inside the row's left edge at its middle height, where the
        // row's background colour is expected.
        Assert.True(Pixels.Near(shown.GetPixel32((int)mine.X + 6, (int)mine.Center.Y), 226, 242, 235, 4), "the player's own row is marked");
        var close = canvas.CanvasToScreen(UiRect.GetCanvasRect(sdk.ViewCloseButton!.SceneObject));
        // Screen y grows downwards: a Y greater than the row's YMax means below it, and 960 is the
        // window's foot.
        Assert.True(close.YMax < 960 && close.Y > mine.YMax, "the close button sits under the rows, inside the window");
        Click(session, close.Center);
        Assert.True(session.Host.RunFrames(3));
        Assert.False(sdk.IsViewShowing);
        Assert.False(main.HasGame, "the click closed the view and did not reach the menu below");
        Assert.Same(menu, menus.activeMenu);
        Click(session, MenuKit.ScreenCentre(menu.PlayButton.SceneObject));
        session.StepUntil(() => main.HasGame, "the first game", maxFrames: 300);

        // Games played to their end with a head start (key B) and clicks under the target, until one reaches a mark;
        // its score and stars reach the achievements.
        var rows = GameServices.GetAchievementService().achievements!;
        // Filled anew after each game with the ids of the completed achievements; it ends the loop
        // below and is the expected value for the reports.
        var reached = new List<string>();
        // At most four games are played, and the first one that completes an achievement ends the
        // loop. If none does, the NotEmpty check after it fails.
        for (var round = 0; round < 4 && reached.Count == 0; round++)
        {
            // The first round uses the game already started from the main menu; later rounds start
            // from the end screen's restart button.
            if (round > 0)
            {
                var end = Assert.IsType<EndScreen>(menus.activeMenu);
                Click(session, MenuKit.ScreenCentre(end.RestartButton.SceneObject));
                session.StepUntil(() => main.HasGame, "the next game", maxFrames: 300);
            }

            session.Runtime.Input.QueueKeyDown(Key.B);
            session.Runtime.Input.QueueKeyUp(Key.B);
            // The limit of 4000 frames keeps a game that never ends from hanging the test; the
            // check after the loop then fails.
            for (var frame = 0; frame < 4000 && menus.ActiveMenu != MenuSystem.MenuType.EndlessGameOver; frame++)
            {
                // One click at most every 30 frames, and only while a game runs, its last call has
                // not been triggered and no StartBooster entity is left. The piece search stands
                // last, so it runs only when the other conditions hold.
                if (frame % 30 == 0 && main.HasGame && !Pools.core.gameState!.data.lastCallTriggered && Pools.core.GetGroup(CoreMatcher.StartBooster).Count == 0 && PieceUnderTarget() is { } piece)
                {
                    ClickWorld(session, GameSession.PointOn(piece));
                }

                Assert.True(session.Host.RunFrames(1));
            }

            Assert.Equal(MenuSystem.MenuType.EndlessGameOver, menus.ActiveMenu);
            // ToList fixes the ids as they stand now, in the order of the achievements list, which
            // the report check relies on.
            reached = rows.Where(r => r.isCompleted).Select(r => r.socialID).ToList();
            output.WriteLine("game " + (round + 1).ToString(CultureInfo.InvariantCulture) + ": score " + Pools.ui.score!.value.ToString(CultureInfo.InvariantCulture) + ", reached " + string.Join(", ", reached));
        }

        Assert.NotEmpty(reached);

        // The leaderboard holds the best that the high score service holds (a game's new best reaches that service
        // once the in-game screen marks it).
        var best = GameServices.GetHighScoreManager().GetHighScore();
        // The seeded 180 is the floor: a best of 250 waits for 250, while a best of 120 still
        // expects 180.
        session.StepUntil(() => sdk.Ranked(board).Single(e => e.PlayerId == GameServiceSdk.Player.Id).Value == Math.Max(best, 180), "the new best on the leaderboard", maxFrames: 600);
        session.StepUntil(() => sdk.ProgressReports.Count >= reached.Count, "the progress reports", maxFrames: 600);
        // The sequences must match in full: one report for each reached id, in list order, at 100
        // and successful.
        Assert.Equal(reached.Select(id => (id, 100d, true)), sdk.ProgressReports);
        Assert.All(reached, id => Assert.True(log.Contains("[ACH] " + id + " Report progress success? True")));
        // With no notice showing, the null-conditional call gives null, which is not true, so the
        // wait goes on.
        session.StepUntil(() => sdk.ShowingToast?.StartsWith("Achievement unlocked", StringComparison.Ordinal) == true, "the unlocked notice", maxFrames: 1200);
        Assert.True(session.Host.RunFrames(20));
        var unlocked = Pixels.Keep(session.Host.CaptureFrame(), "game-service-achievement-unlocked");
        var toast = sdk.ToastCanvas!.CanvasToScreen(UiRect.GetCanvasRect(sdk.ToastCanvas.SceneObject.FindChild("panel")!));
        Assert.True(toast.Y > 700 && toast.YMax < 960, "the notice sits at the foot of the screen: " + toast);
        Assert.True(Pixels.Near(unlocked.GetPixel32((int)toast.X + 40, (int)toast.Y + 8), 24, 30, 44, 24), "the notice is drawn where it stands");

        game.ShowAchievements();
        Assert.True(session.Host.RunFrames(3));
        var achievements = Pixels.Keep(session.Host.CaptureFrame(), "game-service-achievements");
        Assert.Equal(GameServiceSdk.ViewKind.Achievements, sdk.ShowingView);
        Assert.Equal(9, sdk.ViewRows.Count);
        // The rows marked as unlocked must equal the achievements reached, so a wrongly unlocked
        // row fails as well as a missing one.
        Assert.Equal(reached.Count, sdk.ViewRows.Count(r => r.FindChild("state")!.GetBehaviour<UiText>()!.Text.Contains("Unlocked", StringComparison.Ordinal)));
        Assert.True(Pixels.DistinctColours(achievements) > 20);
        runtimeEscape(session);
        Assert.True(session.Host.RunFrames(3));
        Assert.False(sdk.IsViewShowing);
        // The Escape that closed the view must not also act on the end screen beneath it.
        Assert.Equal(MenuSystem.MenuType.EndlessGameOver, menus.ActiveMenu);

        // The leaderboard once more: the player's row holds the high score service's best.
        game.ShowLeaderboard();
        Assert.True(session.Host.RunFrames(3));
        Pixels.Keep(session.Host.CaptureFrame(), "game-service-leaderboard-after");
        // The score is compared as grouped text, so 1234 is looked for as "1,234", in the same row
        // that carries "(you)".
        Assert.Contains(sdk.ViewRows, r => r.FindChild("name")!.GetBehaviour<UiText>()!.Text.Contains("(you)", StringComparison.Ordinal)
            && r.FindChild("score")!.GetBehaviour<UiText>()!.Text.Contains(Math.Max(best, 180).ToString("N0", CultureInfo.InvariantCulture), StringComparison.Ordinal));
        runtimeEscape(session);
        Assert.True(session.Host.RunFrames(3));
        Assert.False(sdk.IsViewShowing);

        // The session is closed by hand so that the final clean-up runs after it has ended.
        session.Close();
        ProcessState.LeaveNothingBehind();

        static void runtimeEscape(WindowSession s)
        {
            s.Runtime.Input.QueueKeyDown(Key.Escape);
            s.Runtime.Input.QueueKeyUp(Key.Escape);
        }
    }

    private static Main StartGame(WindowSession session) => session.StartGame(GameScene.Build, settleFrames: 40);

    // A returning player: the terms accepted long ago, the tutorial done, a best of its own.
    private static void Seed(string dataDir, int best)
    {
        Directory.CreateDirectory(dataDir);
        var store = new PreferenceStore(Path.Combine(dataDir, PreferenceStore.DefaultFileName));
        AcceptedTermsFolder.Seed(store);
        // The adapter writes to the same store as the accepted terms, so the session finds
        // everything in one preferences file.
        var prefs = new Velmora.Framework.Services.Persistence.Adapters.PlayerPrefsAdapter(false, string.Empty, store);
        prefs.SetBool(GameConfig.TUTORIAL_KEY, true, true);
        prefs.SetInt(GameConfig.HIGH_SCORE_KEY, best, true);
    }

    /// <summary>
    /// Picks the clickable piece nearest to the target horizontally, among those less than 3 units
    /// below it. With the target at height 5, pieces strictly between 2 and 5 qualify. Gives null
    /// when there is no target, the target has no view, or no piece qualifies.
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

    /// <summary>
    /// Needs a main camera in the scene, since the world point is turned into a window position
    /// through it.
    /// </summary>
    private static void ClickWorld(WindowSession session, Vector2 world) => Click(session, Camera.Main!.WorldToScreen(world));

    /// <summary>
    /// Queues the press and the release together and runs no frame; the caller must step the
    /// session for the click to be handled.
    /// </summary>
    private static void Click(WindowSession session, Vector2 at)
    {
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
    }

    // A random source of this test's own, and the process's one back afterwards as it was: the towers of the window
    // tests that follow do not depend on how many numbers this one drew.
    private sealed class OwnRandomSource : IDisposable
    {
        /// <summary>
        /// The field initializer runs before the constructor's body, so it holds the old source
        /// before the new one takes its place.
        /// </summary>
        private readonly RandomSource _previous = RandomSource.Shared;

        /// <summary>
        /// A fixed seed makes the numbers drawn from this source repeatable from run to run.
        /// </summary>
        public OwnRandomSource(int seed) => RandomSource.Shared = new RandomSource(seed);

        public void Dispose() => RandomSource.Shared = _previous;
    }

    // The developer's head-start key for this test only: the switch is process-wide.
    private sealed class HeadStartKeyOn : IDisposable
    {
        public HeadStartKeyOn() => DeveloperSwitches.HeadStartKey = true;

        /// <summary>
        /// Sets the switch to off, whatever it was before the test.
        /// </summary>
        public void Dispose() => DeveloperSwitches.HeadStartKey = false;
    }
}
