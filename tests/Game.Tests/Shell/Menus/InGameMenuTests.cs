/*
 * Checks what the in-game screens do during an endless game: the offer of a head start, the notice
 * of a new best, the star that flies to the wallet and the last call before the end. NORMAL and
 * HARD use InGameMenu and SPEED uses InGameSpeedMenu, so Offers and PauseButton find the matching
 * buttons on whichever is active. A test first opens the screens, then settles whether a video is
 * ready and sets the wallet or the best score, and only then starts the game, because the offer is
 * decided at the start. From there it steps frames and compares screen, state, sounds, analytics
 * and ad calls.
 */
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The in-game screens of the endless modes headless: the head-start offer and its two ways of paying, the new-best fanfare, the flying star and the last call.</summary>
public sealed class InGameMenuTests : InGameScreenFixture
{
    /// <summary>
    /// The wallet must hold more than 30 stars, although the price is 30: 31 gives the star offer
    /// and 30 falls through to the video. Stars win over a ready video, as the HARD case with 31
    /// and a video shows. An unfinished tutorial blocks both offers, whatever the wallet or the
    /// video.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, 31, true, false, "stars")]
    [InlineData(EndlessType.NORMAL, 30, true, true, "video")]
    [InlineData(EndlessType.NORMAL, 30, true, false, "none")]
    [InlineData(EndlessType.NORMAL, 31, false, true, "none")]
    [InlineData(EndlessType.NORMAL, 30, false, true, "none")]
    [InlineData(EndlessType.HARD, 31, true, true, "stars")]
    [InlineData(EndlessType.HARD, 30, true, true, "video")]
    [InlineData(EndlessType.SPEED, 31, true, false, "stars")]
    [InlineData(EndlessType.SPEED, 30, true, true, "video")]
    [InlineData(EndlessType.SPEED, 0, true, false, "none")]
    [InlineData(EndlessType.SPEED, 31, false, true, "none")]
    public void A_new_game_offers_the_head_start_for_stars_above_30_else_for_a_ready_video_and_only_once_the_tutorial_is_done(EndlessType mode, int stars, bool tutorialDone, bool video, string offered)
    {
        OpenScreens(tutorialDone);
        // The video has to be ready or ruled out before the game starts; the buttons are checked
        // straight after the start, with no frame in between for a late video.
        if (video)
        {
            WaitForVideo();
        }
        else
        {
            NoVideo();
        }

        Ui.ReplaceStar(stars);
        Session.StartEndless(mode);

        var (starButton, videoButton) = Offers();
        Assert.Equal((offered == "stars", offered == "video"), (starButton.SceneObject.ActiveSelf, videoButton.SceneObject.ActiveSelf));

        // A video offer is reported to the ad service as shown (5) on the mode's surface; no other is.
        var surface = mode == EndlessType.SPEED ? nameof(RewardedSurfaces.SpeedGameBooster) : nameof(RewardedSurfaces.ClassicGameBooster);
        var reported = offered == "video" ? 1 : 0;
        // A star offer or no offer must leave both counters at 0, so the ad service does not count
        // prompts that nobody saw.
        Assert.Equal((reported, reported), (Calls("didPrompt"), Calls("didSurface")));
        if (reported == 1)
        {
            Assert.Equal([surface], Surfaces("didSurface"));
        }
    }

    /// <summary>
    /// The offer holds as long as the game has not begun. A pause before the first piece brings it
    /// back, the first piece takes it away, and a pause after that must not revive it, although the
    /// wallet of 40 would still pay for it.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL)]
    [InlineData(EndlessType.SPEED)]
    public void The_first_piece_gone_hides_the_offer_and_a_pause_before_it_offers_again_but_not_after(EndlessType mode)
    {
        OpenScreens();
        NoVideo();
        Ui.ReplaceStar(40);
        Session.StartEndless(mode);
        var (starButton, _) = Offers();
        Assert.True(starButton.SceneObject.ActiveSelf);

        // Back from the pause screen before the first tap: offered again.
        Click(PauseButton());
        Assert.Equal(MenuType.Pause, Session.Menus.ActiveMenu);
        Click(((PauseMenu)Session.Menus.activeMenu!).ResumeButton);
        Assert.Equal(mode == EndlessType.SPEED ? MenuType.InGameSpeed : MenuType.InGame, Session.Menus.ActiveMenu);
        Assert.True(starButton.SceneObject.ActiveSelf);

        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed();
        Assert.False(starButton.SceneObject.ActiveSelf);
        // Left out for SPEED, where a removed piece does not score by itself.
        if (mode != EndlessType.SPEED)
        {
            Assert.Equal(EndlessScoreRules.PIECE_SCORE, Ui.score!.value);
        }

        // The SPEED score is the depth reached: the game counts as begun once the target has gone down.
        for (var i = 0; i < 10 && Ui.score!.value == 0; i++)
        {
            if (PickPiece(null) is { } piece)
            {
                Session.Tap(piece);
            }

            Session.StepFixed(30);
        }

        Assert.True(Ui.score!.value > 0);
        // The first press pauses and the second resumes, which is the same way back as above but
        // now with a game under way.
        Session.PressKey(Key.Escape);
        Session.PressKey(Key.Escape);
        Assert.False(starButton.SceneObject.ActiveSelf);
        Assert.Equal(40, Ui.star!.value);
    }

    /// <summary>
    /// The wallet of 50 would be enough for an offer, so it can only be missing because the game is
    /// a resumed one.
    /// </summary>
    [Fact]
    public void A_resumed_save_offers_no_head_start()
    {
        OpenScreens();
        NoVideo();
        Ui.ReplaceStar(50);
        Session.StartEndless();
        // One piece is removed so that the save holds a game under way. Going to the main menu
        // leaves that game, and the next StartEndless picks it up with its score.
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(20);
        Session.Main.GoToMainMenu();
        Session.StepFixed(2);

        Session.StartEndless();
        Assert.True(Session.Controller!.GetBehaviour<SaveGameController>()!.IsResumed);
        Assert.Equal(EndlessScoreRules.PIECE_SCORE, Ui.score!.value);
        var (starButton, videoButton) = Offers();
        Assert.False(starButton.SceneObject.ActiveSelf);
        Assert.False(videoButton.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The wallet goes from 45 to 15, and the spending has to show up in four places: the wallet,
    /// starSpent, the UI event and the economy event.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL)]
    [InlineData(EndlessType.HARD)]
    [InlineData(EndlessType.SPEED)]
    public void The_star_head_start_takes_30_stars_records_them_and_starts_a_booster_of_15(EndlessType mode)
    {
        OpenScreens();
        NoVideo();
        Ui.ReplaceStar(45);
        Session.StartEndless(mode);
        var (starButton, _) = Offers();
        // Earlier economy events are skipped by count, and Single then proves that the purchase
        // logs one and no more.
        var economyBefore = Session.Analytics.EventsNamed("economy").Count;

        Session.Host.Tap(ScreenPoint(starButton));
        var boosters = new List<int>();
        // Hooked up before the next frame runs, so the first booster entity is heard. Several may
        // follow as the booster works through its iterations, so only the first is compared with
        // ITERATION_COUNT.
        Core.GetGroup(CoreMatcher.StartBooster).OnEntityAdded += (_, e, _, _) => boosters.Add(e.startBooster.iteration);
        Session.StepFixed(2);

        Assert.Equal(15, Ui.star!.value);
        Assert.Equal((30, "currency"), (State.starSpent, State.headStart));
        Assert.Equal(["currency_booster"], UiEvents());
        var economy = Session.Analytics.EventsNamed("economy").Skip(economyBefore).Single();
        Assert.Equal(new Dictionary<string, string> { ["e_type"] = "spend", ["amount"] = "30", ["type"] = "booster" }, economy);
        Assert.Equal(GameConfig.ITERATION_COUNT, boosters[0]);
        Assert.False(starButton.SceneObject.ActiveSelf);
        Assert.True(Played(Effect.UI_TAP) >= 1);

        // The head start blasts the tower away; the wallet counted down without a star flying.
        Session.StepFixed(30);
        Assert.True(State.blocksDestroyed > 0);
        // The two screens show a flying star differently: InGameMenu counts stars in flight, while
        // the speed screen has one image, which must be neither animated nor larger than zero.
        if (Session.Menus.activeMenu is InGameMenu inGame)
        {
            Assert.Equal(0, inGame.StarsInFlight);
        }
        else
        {
            var speed = (InGameSpeedMenu)Session.Menus.activeMenu!;
            Assert.False(speed.IsAnimated);
            Assert.Equal(Vector2.Zero, speed.animationImage.UiRect.SizeDelta);
        }
    }

    /// <summary>
    /// The case with watched false closes the video early: the offer was accepted and reported, yet
    /// there is no head start, no UI event and no block destroyed. The wallet stays at 12 either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, true)]
    [InlineData(EndlessType.NORMAL, false)]
    [InlineData(EndlessType.SPEED, true)]
    public void The_video_head_start_is_reported_shown_and_given_only_for_credit_without_spending_stars(EndlessType mode, bool watched)
    {
        OpenScreens();
        WaitForVideo();
        Ui.ReplaceStar(12);
        Session.StartEndless(mode);
        var (_, videoButton) = Offers();
        var surface = mode == EndlessType.SPEED ? nameof(RewardedSurfaces.SpeedGameBooster) : nameof(RewardedSurfaces.ClassicGameBooster);

        Click(videoButton);
        Assert.False(videoButton.SceneObject.ActiveSelf);
        // Acceptance and click are reported at the tap, before it is known whether the video will
        // be watched to its end.
        Assert.Equal([surface], Surfaces("didPromptAccept"));
        Assert.Equal([surface], Surfaces("didSurfaceClick"));
        Assert.Equal(surface, Surfaces("showRewardedAd").Single());

        // Half a second past the length of the video earns the credit; one second is too short and
        // the close then counts as a skip.
        Session.StepSeconds(watched ? Sdk.RewardedSeconds + 0.5 : 1.0);
        Sdk.CloseShowingAd();
        // The close takes some frames to come through, and the head start needs a few more before
        // its blocks are gone, hence the wait and then three steps.
        Assert.True(Session.Host.StepUntil(() => !Rewarded.IsShowingVideo, maxFrames: 30));
        Session.StepFixed(3);

        Assert.Equal(12, Ui.star!.value);
        Assert.Equal(0, State.starSpent);
        Assert.Equal(watched ? "rewarded" : "none", State.headStart);
        Assert.Equal(watched ? ["rewarded_booster"] : [], UiEvents());
        Assert.Equal(watched, State.blocksDestroyed > 0);
        // The offer does not come back after a skipped video either.
        Assert.False(videoButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tap_on_the_video_offer_with_no_video_left_logs_it_and_keeps_the_button()
    {
        OpenScreens();
        WaitForVideo();
        Session.StartEndless();
        var (_, videoButton) = Offers();
        Assert.True(videoButton.SceneObject.ActiveSelf);

        // The video goes elsewhere and the next one does not load.
        Sdk.DefaultScript.LoadFails = true;
        Rewarded.ShowVideo(() => { });
        Session.StepFixed(2);
        Sdk.CloseShowingAd();
        Assert.True(Session.Host.StepUntil(() => !Rewarded.IsShowingVideo, maxFrames: 30));
        Session.StepFixed(10);
        Assert.False(Rewarded.isVideoAvailable);
        // The video shown above is already in this count, so the tap is checked against it and not
        // against 0.
        var shows = Calls("showRewardedAd");

        Click(videoButton);

        Assert.True(Log.Contains(LogChannel.Log, "no video available"));
        Assert.True(videoButton.SceneObject.ActiveSelf);
        Assert.Equal((shows, 0), (Calls("showRewardedAd"), Calls("didPromptAccept")));
    }

    /// <summary>
    /// A best of 0 means there is nothing to beat, so no fanfare plays however high the score goes.
    /// With a best of 5 or 1 it plays once, although the best keeps rising with later pieces.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, 5, 1)]
    [InlineData(EndlessType.NORMAL, 0, 0)]
    [InlineData(EndlessType.SPEED, 1, 1)]
    [InlineData(EndlessType.SPEED, 0, 0)]
    public void Beating_the_best_twice_plays_the_fanfare_once_and_a_mode_without_a_best_never(EndlessType mode, int best, int fanfares)
    {
        OpenScreens();
        NoVideo();
        Ui.ReplaceHighScore(best);
        Session.StartEndless(mode);
        var notice = mode == EndlessType.SPEED
            ? ((InGameSpeedMenu)Session.Menus.activeMenu!).EndlessHighScoreInfoText
            : ((InGameMenu)Session.Menus.activeMenu!).EndlessHighScoreInfoText;

        var shownAt = new List<double>();
        // Up to 6 taps with 40 frames after each, ending early once the best has risen by 10.
        for (var taps = 0; taps < 6 && Ui.highScore!.value < best + 10; taps++)
        {
            if (PickPiece(null) is { } piece)
            {
                Session.Tap(piece);
            }

            for (var i = 0; i < 40; i++)
            {
                // Notes only the first frame in which the notice shows, so the list holds one
                // entry at most. That a second fanfare does not follow is proved by the count of
                // played sounds, not by this list.
                if (notice.SceneObject.ActiveSelf && shownAt.Count == 0)
                {
                    shownAt.Add(Now);
                }

                Session.StepFixed();
            }
        }

        Assert.True(Ui.highScore!.value >= best + 2, "the best was beaten more than once");
        Assert.Equal(fanfares, Played(Effect.NEW_HIGHSCORE));
        Assert.Equal(fanfares, shownAt.Count);
        // The flag is set in the cases without a fanfare as well, so it marks that the best was
        // passed, not that the notice was shown.
        Assert.True(State.highscoreTriggered);
        Assert.False(notice.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_new_best_notice_shows_for_one_second()
    {
        OpenScreens();
        NoVideo();
        // Low enough for the first piece to beat it: the best then equals PIECE_SCORE.
        Ui.ReplaceHighScore(3);
        Session.StartEndless();
        var screen = (InGameMenu)Session.Menus.activeMenu!;

        Assert.True(Session.Tap(SidePiece()));
        StepUntil(() => screen.EndlessHighScoreInfoText.SceneObject.ActiveSelf, "the notice shows", maxFrames: 5);
        Assert.Equal(EndlessScoreRules.PIECE_SCORE, Ui.highScore!.value);
        Assert.Equal("<b>New best!</b>", screen.EndlessHighScoreInfoText.Text);
        // The wait gives back the time it took, here from the first frame with the notice to the
        // first without. The 0.02 s on either side leave room for the frame steps.
        var shown = StepUntil(() => !screen.EndlessHighScoreInfoText.SceneObject.ActiveSelf, "the notice goes");
        Assert.InRange(shown, 0.98, 1.02);
    }

    [Fact]
    public void An_earned_star_flies_through_the_bend_to_the_wallet_and_lands_with_its_sound_and_a_spent_one_does_not_fly()
    {
        OpenScreens();
        NoVideo();
        Ui.ReplaceStar(3);
        Session.StartEndless();
        var screen = (InGameMenu)Session.Menus.activeMenu!;
        // A flying star hangs under the screen as a child, so the number of children shows whether
        // one was added and later taken away.
        var before = screen.SceneObject.Children.Count;

        // The rise from 3 to 4 launches the star at once, with no frame needed, and it is the last
        // child because it was just added. It sets out from the distance text.
        Ui.ReplaceStar(4);
        var star = screen.SceneObject.Children.Last();
        Assert.Equal(before + 1, screen.SceneObject.Children.Count);
        Assert.True(star.ActiveSelf);
        Assert.Equal(screen.DistanceText.SceneObject.Position.X, star.Position.X, 2);
        Assert.Equal(screen.DistanceText.SceneObject.Position.Y, star.Position.Y, 2);

        Session.StepSeconds(0.3);
        // Halfway through the flight of 0.6 s the star is at the bend and at double size; sound
        // and sparkle wait for the landing.
        AssertNear(InGameMenu.StarFlightBend, star.LocalPosition);
        Assert.Equal(2f, star.LocalScale.X, 2);
        Assert.Equal(0, Played(Effect.STAR_GAINED));
        Assert.False(screen.StarAnimation.ActiveSelf);

        Session.StepSeconds(0.3);
        AssertNear(InGameMenu.StarFlightEnd, star.LocalPosition);
        Assert.Equal(1f, star.LocalScale.X, 2);
        Assert.Equal(1, Played(Effect.STAR_GAINED));
        Assert.True(screen.StarAnimation.ActiveSelf);
        Assert.Equal("4", screen.StarText.Text);

        // 0.1 s later the star is back in the pool; the sparkle goes after its own 0.6 s.
        Session.StepSeconds(0.12);
        Assert.False(star.ActiveSelf);
        // Being inactive is not enough: the star must also have left the screen, or the children
        // would pile up with each star earned.
        Assert.NotSame(screen.SceneObject, star.Parent);
        Assert.Equal(0, screen.StarsInFlight);
        Session.StepSeconds(0.6);
        Assert.False(screen.StarAnimation.ActiveSelf);

        // A spent star counts down without a flight.
        Ui.ReplaceStar(2);
        Assert.Equal(0, screen.StarsInFlight);
        Assert.Equal(before, screen.SceneObject.Children.Count);
        Session.StepSeconds(0.6);
        // The number runs down from 4 to 2 over time, so it is read after 0.6 s and not straight
        // after the change.
        Assert.Equal("2", screen.StarText.Text);
        Assert.Equal(1, Played(Effect.STAR_GAINED));
    }

    /// <summary>
    /// The times count from the moment the game-over entity appears: the end sound at 3 s, the end
    /// screen at 3.5 s. The pause in the middle must not shorten them.
    /// </summary>
    [Fact]
    public void The_last_call_hides_the_pause_button_and_mask_plays_the_end_at_3_seconds_and_the_game_ends_at_3_5()
    {
        OpenScreens();
        NoVideo();
        Session.StartEndless();
        var screen = (InGameMenu)Session.Menus.activeMenu!;
        Assert.True(Session.Tap(SidePiece()));
        Session.StepFixed(10);

        // The target leaves the play area, as the border reports it.
        Core.CreateEntity().isGameOver = true;
        var lastCall = Now;
        Assert.False(screen.PauseButton.SceneObject.ActiveSelf);
        Assert.False(screen.Mask.SceneObject.ActiveSelf);
        Assert.True(screen.EndlessInfoText.SceneObject.ActiveSelf);
        Assert.Equal(InGameMenu.LastCallText, screen.EndlessInfoText.Text);
        Session.StepFixed();
        // The trigger is used up within a frame; left in place it could start the last call again.
        Assert.Equal(0, Ui.GetGroup(UiMatcher.TriggerLastCall).Count);

        // Escape still pauses during the last call, and the end waits for the resume.
        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Pause, Session.Menus.ActiveMenu);
        // These 100 frames pass on the pause screen. If they counted, the sound would come too
        // early for the range checked below.
        Session.StepFixed(100);
        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.InGame, Session.Menus.ActiveMenu);

        // Game time stood still on the pause screen.
        StepUntil(() => Played(Effect.END) == 1, "the end sound", maxFrames: 400);
        var sound = Now - lastCall;
        Assert.True(screen.EndlessInfoText.SceneObject.ActiveSelf);
        StepUntil(() => Session.Menus.ActiveMenu == MenuType.EndlessGameOver, "the end screen", maxFrames: 100);
        var end = Now - lastCall;
        Assert.InRange(sound, 2.98, 3.02);
        Assert.InRange(end, 3.48, 3.52);
        // The screen object is used again for the next game, so the button and the mask have to be
        // back and the text gone once the end screen is up.
        Assert.True(screen.PauseButton.SceneObject.ActiveSelf);
        Assert.True(screen.Mask.SceneObject.ActiveSelf);
        Assert.False(screen.EndlessInfoText.SceneObject.ActiveSelf);
        Assert.Equal(0, Ui.GetGroup(UiMatcher.TriggerLastCall).Count);
    }

    /// <summary>
    /// Any other active menu, or none at all, throws with the menu's type in the message, so a test
    /// on the wrong screen fails here and not later on a missing button.
    /// </summary>
    private (UiButton Star, UiButton Video) Offers() => Session.Menus.activeMenu switch
    {
        InGameMenu m => (m.BoosterStarButton, m.BoosterRewardedButton),
        InGameSpeedMenu s => (s.BoosterStarButton, s.BoosterRewardedButton),
        var other => throw new InvalidOperationException("not an in-game screen: " + other?.type),
    };

    private UiButton PauseButton() => Session.Menus.activeMenu switch
    {
        InGameMenu m => m.PauseButton,
        InGameSpeedMenu s => s.PauseButton,
        var other => throw new InvalidOperationException("not an in-game screen: " + other?.type),
    };

    /// <summary>
    /// Allows half a unit on X and Y, since the star is seen at whole frames and may be slightly
    /// off the exact point. Z is not compared.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.InRange(actual.X, expected.X - 0.5f, expected.X + 0.5f);
        Assert.InRange(actual.Y, expected.Y - 0.5f, expected.Y + 0.5f);
    }
}
