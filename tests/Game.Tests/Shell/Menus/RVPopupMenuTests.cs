/*
 * Plays an endless game to its game over, presents the continue popup there and follows each
 * answer to its end. PresentAtGameOver does the shared setup and leaves a snapshot that differs
 * from the live score. Declining, or a video without credit, leads through StepThroughTheEnd,
 * which times the closing effects, to AssertTheGameEnded, which checks the final state. A credited
 * video instead starts a new game from the snapshot. The share payloads gathered from the event
 * bridge are counted over the whole test, so the final check belongs before any second game.
 */
using EngineStandardAssets.ImageEffects;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>
/// The continue popup headless, presented at the game over of an endless game as a controller offering the continue
/// would (the controller's own last call unbound): yes with and without a video, the video's outcomes, no and close.
/// </summary>
public sealed class RVPopupMenuTests : InGameScreenFixture
{
    /// <summary>
    /// Payloads of the share events in order of arrival; a finished game must have sent exactly
    /// three, with share indexes 0, 1 and 2.
    /// </summary>
    private readonly List<Dictionary<string, object>?> _shares = new();
    private int _gameIndex;
    private int _snapshotScore;

    private RVPopupMenu Popup => (RVPopupMenu)Session.Menus.Menus[MenuType.RVPopup];

    /// <summary>
    /// Fetched from the main camera on each use; effectAmount reaches 1 when the picture is fully
    /// grey.
    /// </summary>
    private static Grayscale Grey => Camera.Main!.SceneObject.GetBehaviour<Grayscale>()!;

    /// <summary>
    /// Plays a few removals of an endless game, keeps it saved with its reward snapshot, then loses it and presents
    /// the popup. The score is raised afterwards, so that the snapshot's shows it was the one resumed.
    /// </summary>
    private RVPopupMenu PresentAtGameOver(EndlessType mode, bool video = true)
    {
        OpenScreens();
        if (video)
        {
            WaitForVideo();
        }
        else
        {
            NoVideo();
        }

        // Added before the game starts so that no share event can be missed.
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, p => _shares.Add(p));
        Session.StartEndless(mode);
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(5);

        var controller = Session.Main.gameMode!;
        // The speed mode has its own controller behaviour, so the handler to unbind depends on the
        // mode.
        GroupChanged lastCall = mode == EndlessType.SPEED
            ? controller.GetBehaviour<EndlessSpeedGameController>()!.OnLastCallTriggered
            : controller.GetBehaviour<EndlessGameController>()!.OnLastCallTriggered;
        // Removing works although this is a newly made delegate, because delegates are equal when
        // target and method match. With the handler gone, the game-over entity created below does
        // not set off the controller's own last call, and the test decides when the popup appears.
        Core.GetGroup(CoreMatcher.GameOver).OnEntityAdded -= lastCall;

        _gameIndex = State.gameIndex;
        _snapshotScore = Ui.score!.value;
        var snapshot = controller.GetBehaviour<SaveGameController>()!.GetGameData()!;
        // Stored both as the ordinary save and as the reward snapshot, so the tests can tell
        // whether an answer deletes them or plays on from them.
        GameServices.GetSaveGameManager().SaveGame(snapshot);
        GameServices.GetSaveGameManager().SaveRewardGame(snapshot);
        // With a snapshot score of 10 the live score becomes 50; a game resumed from the snapshot
        // must then show 10.
        Ui.ReplaceScore(_snapshotScore + 40);

        // The target is lost, as the border reports it.
        Core.CreateEntity().isGameOver = true;
        Assert.Same(Popup, Session.Menus.PresentMenu(MenuType.RVPopup));
        Session.StepFixed();
        return Popup;
    }

    /// <summary>Steps until the end of the game is reported; the scaled seconds from now at which the grey-out was full, the fade began and the game ended.</summary>
    private (double Grey, double Black, double End) StepThroughTheEnd()
    {
        var start = Now;
        double? greyAt = null, blackAt = null, endAt = null;
        // Notes the time inside the event itself, and ??= keeps the first endgame only. The other
        // two times are sampled after each frame, so they can be up to a frame late.
        Session.Analytics.Tracked += (name, _) => endAt ??= name == "endgame" ? Now : null;
        // The frame limit turns an end that never comes into a failed assertion instead of an
        // endless loop.
        for (var i = 0; i < 400 && endAt == null; i++)
        {
            Session.StepFixed();
            greyAt ??= Grey.effectAmount >= 1f ? Now : null;
            blackAt ??= Grey.GameOverImage!.SceneObject.ActiveSelf ? Now : null;
        }

        Assert.NotNull(endAt);
        // A few more frames let the closing screens settle before the caller checks the final
        // state.
        Session.StepFixed(5);
        // A moment that was never seen becomes NaN, which sorts below every number and so fails
        // the caller's range check. Callers that ignore the times are not affected.
        return ((greyAt ?? double.NaN) - start, (blackAt ?? double.NaN) - start, endAt.Value - start);
    }

    private void AssertTheGameEnded()
    {
        Assert.False(Session.Main.HasGame);
        Assert.Equal(MenuType.EndlessGameOver, Session.Menus.ActiveMenu);
        Assert.False(Popup.SceneObject.ActiveSelf);
        Assert.Single(Session.Analytics.EventsNamed("endgame"));
        Assert.Equal([0, 1, 2], _shares.Select(p => (int)p!["shareIndex"]));
        Assert.All(_shares, p => Assert.IsAssignableFrom<Texture>(p!["texture"]));
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Exception);
    }

    [Theory]
    [InlineData(EndlessType.NORMAL, true)]
    [InlineData(EndlessType.SPEED, false)]
    public void At_the_game_over_it_holds_the_game_still_over_its_screen_and_offers_yes_only_with_a_video(EndlessType mode, bool video)
    {
        var popup = PresentAtGameOver(mode, video);
        // The popup's presentingMenu is the game's screen beneath it, which has to stay visible
        // because the popup is an overlay.
        var inGame = popup.presentingMenu!;

        Assert.Equal(MenuType.RVPopup, Session.Menus.ActiveMenu);
        Assert.True(popup.isOverlay);
        Assert.True(inGame.SceneObject.ActiveSelf, "the game's screen stays on show under the popup");
        Assert.Equal(video, popup.YesButton.Interactable);
        Assert.True(popup.NoButton.Interactable && popup.CloseButton.Interactable);
        Assert.Equal(0f, Session.Runtime.Clock.TimeScale);
        var steps = Session.Controller!.FixedSteps;
        Session.StepFixed(50);
        Assert.Equal(steps, Session.Controller!.FixedSteps);
        // While the popup waits for an answer the game-over entity stays in place; it is the
        // answer that removes it.
        Assert.NotNull(Core.gameOverEntity);
    }

    /// <summary>
    /// Three rows cover both buttons and all three modes, though not every pairing.
    /// </summary>
    public static TheoryData<EndlessType, string> Declines => new()
    {
        { EndlessType.NORMAL, "NoButton" },
        { EndlessType.HARD, "CloseButton" },
        { EndlessType.SPEED, "NoButton" },
    };

    [Theory]
    [MemberData(nameof(Declines))]
    public void No_and_close_end_the_game_greyed_over_0_4_s_faded_at_3_s_and_over_at_3_5_s_with_its_three_cards(EndlessType mode, string button)
    {
        var popup = PresentAtGameOver(mode);
        var inGame = popup.presentingMenu!;
        var taps = Played(Effect.UI_TAP);
        var lastCalls = 0;
        // Counts the announcements of the last call; the popup must make exactly one, since the
        // controller's own handler was unbound.
        Ui.GetGroup(UiMatcher.TriggerLastCall).OnEntityAdded += (_, _, _, _) => lastCalls++;

        var pressed = button == "NoButton" ? popup.NoButton : popup.CloseButton;
        double? pressedAt = null;
        // Click runs on past the press before it returns, so the moment of the press is noted in
        // the button's event. If 0.04 s pass between the press and the return, a grey-out measured
        // at 0.36 s counts as 0.40 s.
        pressed.Clicked.AddListener(() => pressedAt ??= Now);
        Click(pressed);
        var sincePress = Now - pressedAt!.Value;

        // At once: back on the game's screen, the game going on, its game-over entity gone, the last call announced.
        Assert.Same(inGame, Session.Menus.activeMenu);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        Assert.Equal(taps + 1, Played(Effect.UI_TAP));
        Assert.Null(Core.gameOverEntity);
        Assert.Equal(1, lastCalls);
        Assert.True(State.lastCallTriggered);
        // Declining deletes the ordinary save and the reward snapshot at once, before the end is
        // reported, so the lost game cannot be resumed from either.
        Assert.False(Session.Db.HasKey(SaveGameManager.SaveKeyOf(mode)!));
        Assert.False(Session.Db.HasKey(SaveGameManager.RewardKeyOf(mode)!));
        Assert.Equal(Color.White, Camera.Main!.BackgroundColor);
        Assert.Empty(Session.Analytics.EventsNamed("endgame"));

        var (grey, black, end) = StepThroughTheEnd();

        // The seconds count from the press.
        Assert.InRange(grey + sincePress, 0.38, 0.44);
        Assert.InRange(black + sincePress, 2.98, 3.04);
        Assert.InRange(end + sincePress, 3.48, 3.54);
        AssertTheGameEnded();
        // A video was loaded in this test, so the zero shows that declining does not ask for it.
        Assert.Equal(0, Calls("showRewardedAd"));
    }

    [Fact]
    public void Without_a_video_yes_is_disabled_and_a_tap_that_still_reaches_it_ends_the_game_like_no()
    {
        var popup = PresentAtGameOver(EndlessType.NORMAL, video: false);
        Assert.False(popup.YesButton.Interactable);

        // A press on the disabled button does nothing.
        Click(popup.YesButton);
        Assert.Equal(MenuType.RVPopup, Session.Menus.ActiveMenu);
        Assert.Equal(0, Played(Effect.REWARDED_BUTTON));

        // Calls the handler directly, past the disabled button. With no video to show it still
        // plays the button's sound, logs the line and ends the game the way a decline does.
        popup.OnRewardedVideoClick();

        Assert.Equal(1, Played(Effect.REWARDED_BUTTON));
        Assert.True(Log.Contains(LogChannel.Log, RVPopupMenu.NoVideoLine));
        Assert.Null(Core.gameOverEntity);
        Assert.Equal(MenuType.InGame, Session.Menus.ActiveMenu);
        StepThroughTheEnd();
        AssertTheGameEnded();
        Assert.Equal(0, Calls("showRewardedAd"));
        Assert.True(popup.YesButton.Interactable, "the button is interactable again once the popup is gone");
    }

    [Theory]
    [InlineData(EndlessType.NORMAL)]
    [InlineData(EndlessType.HARD)]
    [InlineData(EndlessType.SPEED)]
    public void A_video_watched_to_its_credit_plays_the_same_mode_on_from_its_snapshot(EndlessType mode)
    {
        var popup = PresentAtGameOver(mode);
        var first = Session.Main.gameMode;
        var plays = Played(Effect.PLAY);

        Click(popup.YesButton);

        // The game is ended at once, the video asked for a frame later, with no surface name.
        Assert.Equal(1, Played(Effect.REWARDED_BUTTON));
        Assert.False(popup.YesButton.Interactable);
        Assert.False(Session.Main.HasGame);
        Assert.True(Session.Main.loadRewardedGame);
        // The index of the continued game is stored as having used its reward. The fallback of -1
        // keeps a missing key from passing as game 0.
        Assert.Equal(_gameIndex, Session.Db.GetInt(RewardUsedKey(mode), -1));
        StepUntil(() => Calls("showRewardedAd") == 1, "the video is shown", maxFrames: 10);
        Assert.Equal([null], Surfaces("showRewardedAd"));
        Assert.Empty(Session.Analytics.EventsNamed("endgame"));

        // Runs half a second past the video's length so that the credit is earned before the ad is
        // closed.
        Session.StepSeconds(Sdk.RewardedSeconds + 0.5);
        Sdk.CloseShowingAd();
        Assert.True(Session.Host.StepUntil(() => !Rewarded.IsShowingVideo, maxFrames: 30));
        Session.StepFixed(3);

        Assert.True(Session.Main.HasGame);
        Assert.NotSame(first, Session.Main.gameMode);
        Assert.False(Session.Main.loadRewardedGame);
        Assert.True(Session.Controller!.SaveController.IsResumed);
        // Same game index and the snapshot's score, not the one raised by 40: the new game mode
        // object carries on the old game and does not count as another one.
        Assert.Equal((_gameIndex, _snapshotScore), (State.gameIndex, Ui.score!.value));
        Assert.False(State.lastCallTriggered);
        Assert.Equal(mode, Ui.endlessInfo!.type);
        Assert.Equal(mode == EndlessType.SPEED ? MenuType.InGameSpeed : MenuType.InGame, Session.Menus.ActiveMenu);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(plays + 1, Played(Effect.PLAY));
        Assert.Empty(Session.Analytics.EventsNamed("endgame"));

        // Going home from the new game passes back through the screens without the popup showing again.
        Session.StepSeconds(1.0);
        Session.Main.GoToMainMenu();
        Session.StepFixed(2);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.Equal(1f, Session.Runtime.Clock.TimeScale);
        Assert.DoesNotContain(Log.Entries, e => e.Channel == LogChannel.Exception);
    }

    /// <summary>
    /// Three ways to miss the credit: the ad is closed after one second, it runs its full length
    /// but the script withholds the credit, or it never appears.
    /// </summary>
    public static TheoryData<string> VideosWithoutCredit => new() { "closed early", "no credit", "fails to display" };

    [Theory]
    [MemberData(nameof(VideosWithoutCredit))]
    public void A_video_without_credit_restarts_nothing_and_the_game_ends_as_after_no_with_the_missing_entity_logged(string outcome)
    {
        var popup = PresentAtGameOver(EndlessType.NORMAL);
        Sdk.DefaultScript.NoCredit = outcome == "no credit";
        Sdk.DefaultScript.DisplayFails = outcome == "fails to display";

        Click(popup.YesButton);
        StepUntil(() => Calls("showRewardedAd") == 1, "the video is asked for", maxFrames: 10);
        Session.StepFixed(3);
        // A video that fails to display never opens, so there is nothing to wait for or to close.
        if (outcome != "fails to display")
        {
            Session.StepSeconds(outcome == "closed early" ? 1.0 : Sdk.RewardedSeconds + 0.5);
            Sdk.CloseShowingAd();
        }

        Assert.True(Session.Host.StepUntil(() => !Rewarded.IsShowingVideo, maxFrames: 30));
        Session.StepFixed();

        // Pressing yes had already ended the game and removed its entity, so the decline path that
        // follows finds none and logs this error, yet still carries on to the normal end.
        Assert.True(Log.Contains(LogChannel.Error, "There is no game-over entity"));
        Assert.False(Session.Db.HasKey(SaveGameManager.SaveKeyOf(EndlessType.NORMAL)!));
        Assert.False(Session.Main.HasGame);
        Assert.False(Session.Main.loadRewardedGame);
        Assert.Equal(MenuType.InGame, Session.Menus.ActiveMenu);
        StepThroughTheEnd();
        AssertTheGameEnded();

        // The next game is a new one, not the snapshot.
        Session.StartEndless();
        Assert.False(Session.Controller!.SaveController.IsResumed);
        // The index moves on by one, where a resumed snapshot would have kept it.
        Assert.Equal(_gameIndex + 1, State.gameIndex);
    }

    /// <summary>
    /// Each mode stores its used reward under its own key; NORMAL is served by the default arm.
    /// </summary>
    private static string RewardUsedKey(EndlessType mode) => mode switch
    {
        EndlessType.HARD => GameConfig.REWARD_USED_HARD_GAME_INDEX,
        EndlessType.SPEED => GameConfig.REWARD_USED_SPEED_GAME_INDEX,
        _ => GameConfig.REWARD_USED_GAME_INDEX,
    };
}
