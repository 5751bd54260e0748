/*
 * Drives the challenge levels and their result screens in a headless session and checks what the
 * player would see, earn and share. The tests reach a result screen in two ways: by playing a
 * level to its end, with recorded taps for a win and seeded random taps for a loss, or by setting
 * challengeInfo by hand and presenting the menu. In both cases the screens are opened and the
 * challenge screen shown first, because the result screens lie over it and return to it. The
 * checks then read the active menu, its widgets, the analytics events, the log and the shared
 * file.
 */
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The challenge in-game screen and the completed and failed screens headless: star slots, the flying stars, next, retry and share.</summary>
public sealed class ChallengeResultMenuTests : ChallengeScreenFixture
{
    /// <summary>
    /// Read on first use and then kept for the whole class, so tests that replay nothing never
    /// touch the file. The seed and the taps come from the same file and belong together: a test
    /// that plays the taps opens its session with sessionSeed.
    /// </summary>
    private static readonly Lazy<ChallengeSolutions> Solutions = new(() =>
        ChallengeSolutions.FromJson(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "challenge-solutions.json"))));

    /// <summary>
    /// Looked up by menu type, not taken from the active menu, so it also works while another
    /// screen is on top.
    /// </summary>
    private ChallengeInGameMenu InGame => (ChallengeInGameMenu)Session.Menus.Menus[MenuType.ChallengeInGame];

    /// <summary>
    /// In these cases best and earned add up to 3, since the recorded game wins all three stars.
    /// With best 2 a single star is new: slots 0 and 1 start lit, one star flies, and the wallet
    /// goes from 5 to 6.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void A_level_starts_with_its_best_stars_lit_and_only_stars_above_it_fly_in(int best, int earned)
    {
        OpenScreens(seed: Solutions.Value.sessionSeed);
        // With best 0 nothing is stored, so that case covers a level with no record at all, not
        // one saved with zero stars.
        if (best > 0)
        {
            Challenges.SetChallengeData(1, best, ChallengeType.NORMAL);
        }

        Ui.ReplaceStar(5);
        ShowChallenge();
        Session.StartChallenge(0);
        var screen = InGame;
        Assert.Equal(MenuType.ChallengeInGame, Session.Menus.ActiveMenu);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < best ? ChallengeInGameMenu.EnabledColor : ChallengeInGameMenu.DisabledColor), screen.StarImages.Select(s => s.Color));

        var flights = 0;
        var pulsed = new bool[3];
        var wasFlying = 0;
        var watch = Session.Main.SceneObject.AddBehaviour<FrameWatch>();
        // Adds up the rises of StarsInFlight from frame to frame; a landing lowers the number and
        // is not counted. The sequence 0, 1, 0, 1 gives two flights. The previous value must be
        // updated after the comparison, or no rise would show.
        watch.Each = () =>
        {
            if (screen.StarsInFlight > wasFlying)
            {
                flights += screen.StarsInFlight - wasFlying;
            }

            wasFlying = screen.StarsInFlight;
            for (var i = 0; i < 3; i++)
            {
                // A pulse is over before the level ends, so the flag latches: one frame with a
                // scale above 1.2 is enough to mark the slot.
                pulsed[i] |= screen.StarImages[i].SceneObject.LocalScale.X > 1.2f;
            }
        };
        var result = TapScript.Play(Session, Solutions.Value.Find(1)!.taps);
        // The behaviour stays on the scene object, but without a callback later frames leave the
        // counts alone.
        watch.Each = null;

        Assert.True(result.Outcome.Won);
        Assert.Equal(5 + earned, Ui.star!.value);
        Assert.Equal(earned, flights);
        // The pulsing slots are those from best up to best + earned: with best 2 and earned 1 that
        // is false, false, true, and with best 3 none.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i >= best && i < best + earned), pulsed);
        // The info handed to the result screen carries the level's total of 3 stars, whatever part
        // of it was new; the wallet check above covers the new ones.
        Assert.Equal((1, ChallengeType.NORMAL, 3), (Ui.challengeInfo!.level, Ui.challengeInfo!.type, Ui.challengeInfo!.starCount));
        Assert.Equal(3, Challenges.savedChallengeData.StarsOf(1));
        Assert.Equal(MenuType.LevelCompleted, Session.Menus.ActiveMenu);
    }

    [Fact]
    public void The_back_key_during_a_level_opens_the_pause_screen_and_is_handled()
    {
        OpenScreens();
        ShowChallenge();
        Session.StartChallenge(0);
        // Called directly to see its return value; the presses further down go through the key
        // input instead.
        Assert.True(InGame.HandleBackButton());
        Session.StepFixed();
        Assert.Equal(MenuType.Pause, Session.Menus.ActiveMenu);
        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.ChallengeInGame, Session.Menus.ActiveMenu);
        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Pause, Session.Menus.ActiveMenu);
        // Two openings of the pause screen log two events, while the resume between them logs
        // none.
        Assert.Equal(["pause", "pause"], UiEvents());
    }

    [Fact]
    public void The_completed_screen_shows_the_card_that_arrives_and_shares_it_and_a_share_before_it_shares_nothing()
    {
        OpenScreens(seed: Solutions.Value.sessionSeed);
        ShowChallenge();
        Session.StartChallenge(0);
        var result = TapScript.Play(Session, Solutions.Value.Find(1)!.taps);
        Assert.True(result.Outcome.Won);
        var screen = (LevelCompletedMenu)Session.Menus.activeMenu!;
        Assert.True(screen.NextLevelButton.SceneObject.ActiveSelf);
        Assert.All(screen.StarImages, s => Assert.Equal(ChallengeInGameMenu.EnabledColor, s.Color));
        // The card is not expected together with the screen: it gets up to 10 frames to come, and
        // the sharing below needs it.
        Assert.True(Session.Host.StepUntil(() => screen.shareTexture != null, maxFrames: 10), "the level's card arrives");
        var card = Assert.IsType<ImageTexture>(screen.shareTexture);
        Assert.Equal((ShareScreenManager.TextureWidth, ShareScreenManager.TextureHeight), (card.Width, card.Height));
        // The image must show the very texture held in shareTexture, because closing the screen
        // releases that one object and the sprite must not outlive it with another.
        Assert.Same(card, screen.ShareImage.Sprite!.Texture);
        Assert.Equal(new Vector2(0.5f, 0.5f), screen.ShareImage.Sprite.Pivot);
        Assert.True(screen.ShareImage.SceneObject.ActiveInHierarchy);

        Click(screen.ShareButton);
        var shared = Assert.Single(Session.Runtime.Share.Shared);
        Assert.Equal(Session.Runtime.App.ProductName + ".png", Path.GetFileName(shared.FilePath));
        Assert.StartsWith("Beat my score! #tumbragame", shared.Text, StringComparison.Ordinal);
        var file = PixelImage.LoadPng(shared.FilePath);
        Assert.Equal((card.Width, card.Height), (file.Width, file.Height));
        var share = Assert.Single(Events("share"));
        Assert.Equal(("ch", "1"), (share.Payload["game_t"], share.Payload["type"]));
        Assert.Equal("share", UiEvents().Last());

        // Closed: the card goes with it; back on the challenge screen.
        var released = new List<Texture>();
        // Releasing is a static event, so the handler has to come off even when the click throws;
        // otherwise textures released by later tests would land in this list.
        Texture.Releasing += released.Add;
        try
        {
            Click(screen.CloseButton);
        }
        finally
        {
            Texture.Releasing -= released.Add;
        }

        // Compares the whole list, so a second release of the card or the release of any other
        // texture during the click fails too.
        Assert.Equal([card], released);
        Assert.Null(screen.shareTexture);
        Assert.Equal(MenuType.Challenge, Session.Menus.ActiveMenu);

        // Shown again without a card: a share tap is logged and shares nothing.
        Session.Menus.PresentMenu(MenuType.LevelCompleted);
        Session.StepFixed();
        var before = Session.Analytics.Events.Count;
        Click(screen.ShareButton);
        // The total number of events is compared, so neither a share event nor a UI event may come
        // from this tap; the single shared item below is still the one from before.
        Assert.Equal(before, Session.Analytics.Events.Count);
        Assert.Single(Session.Runtime.Share.Shared);
        Assert.True(Log.Contains("has not come yet: nothing is shared"));
    }

    /// <summary>
    /// The list holds 100 levels, so 99 still has a successor and 100 does not.
    /// </summary>
    [Theory]
    [InlineData(7, true)]
    [InlineData(99, true)]
    [InlineData(100, false)]
    public void The_last_level_of_the_list_has_no_next_button(int level, bool next)
    {
        OpenScreens();
        // Pins the length the cases rest on: if levels are added, this line fails first and shows
        // that 99 and 100 must move along.
        Assert.Equal(100, Challenges.GetChallengeCount());
        ShowChallenge();
        Ui.ReplaceChallengeInfo(level, ChallengeType.NORMAL, 3);
        Session.Menus.PresentMenu(MenuType.LevelCompleted);
        Session.StepFixed();
        Assert.Equal(next, ((LevelCompletedMenu)Session.Menus.activeMenu!).NextLevelButton.SceneObject.ActiveSelf);
        Assert.True(Session.Menus.Menus[MenuType.Challenge].SceneObject.ActiveSelf, "the challenge screen shows under it");
    }

    /// <summary>
    /// Next on level 7 starts 8, retry on level 7 starts 7 again, and both keep the challenge type.
    /// The last value is the word the tap logs as a UI event.
    /// </summary>
    [Theory]
    [InlineData(MenuType.LevelCompleted, ChallengeType.NORMAL, 7, 8, "next")]
    [InlineData(MenuType.LevelCompleted, ChallengeType.HARD, 3, 4, "next")]
    [InlineData(MenuType.LevelFailed, ChallengeType.HARD, 7, 7, "restart")]
    [InlineData(MenuType.LevelFailed, ChallengeType.NORMAL, 1, 1, "restart")]
    public void Next_starts_the_level_after_and_retry_the_same_one_over_the_challenge_screen(MenuType result, ChallengeType type, int level, int started, string word)
    {
        OpenScreens();
        ShowChallenge();
        Ui.ReplaceChallengeInfo(level, type, 1);
        Session.Menus.PresentMenu(result);
        Session.StepFixed();
        // One test body serves both result screens, so the button is picked by the type of the
        // menu that is really active; the cast fails if it is neither of the two.
        var button = Session.Menus.activeMenu is LevelCompletedMenu completed ? completed.NextLevelButton : ((LevelFailedMenu)Session.Menus.activeMenu!).RetryButton;
        Click(button);

        Assert.Equal(MenuType.ChallengeInGame, Session.Menus.ActiveMenu);
        Assert.Equal((type, started), (Core.challenge!.type, Core.challenge!.data.id));
        // Level ids count from 1 but the number in the mode's name counts from 0: level 8 runs as
        // "Challenge Game 7". StartChallenge in the other tests uses the zero-based number as
        // well.
        Assert.Equal("Challenge Game " + (started - 1), Session.Main.gameMode!.Name);
        Assert.Equal(word, UiEvents().Last());
        // The new level must hang under the challenge screen and not under the result screen it
        // was started from, which decides where leaving it leads.
        Assert.Same(Session.Menus.Menus[MenuType.Challenge], Session.Menus.activeMenu!.presentingMenu);
    }

    /// <summary>
    /// The star counts 2, 0 and 1 light that many slots from the left, and the type picks the
    /// label. The level is 7 throughout, so only type and stars vary.
    /// </summary>
    [Theory]
    [InlineData(ChallengeType.NORMAL, 2, "Classic Level")]
    [InlineData(ChallengeType.HARD, 0, "Hard Level")]
    [InlineData(ChallengeType.DAILY, 1, "Daily Level")]
    public void The_failed_screen_shows_the_level_its_kind_and_the_stars_it_holds(ChallengeType type, int stars, string kind)
    {
        OpenScreens();
        Ui.ReplaceStar(17);
        ShowChallenge();
        Ui.ReplaceChallengeInfo(7, type, stars);
        Session.Menus.PresentMenu(MenuType.LevelFailed);
        Session.StepFixed();
        var screen = (LevelFailedMenu)Session.Menus.activeMenu!;

        Assert.Equal(kind, screen.LevelTypeText.Text);
        Assert.Equal("<b>7</b>", screen.LevelText.Text);
        Assert.Equal("17", screen.StarText.Text);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < stars ? ChallengeInGameMenu.EnabledColor : ChallengeInGameMenu.DisabledColor), screen.StarImages.Select(s => s.Color));

        Click(screen.CloseButton);
        Assert.Equal(MenuType.Challenge, Session.Menus.ActiveMenu);
        // A single tap sound for the whole test: presenting the screen makes none and the close
        // button makes one.
        Assert.Equal(1, Played(Effect.UI_TAP));
    }

    /// <summary>
    /// The session seed and the seed of the tap chooser are both fixed, so the same game is lost in
    /// the same way on each run.
    /// </summary>
    [Fact]
    public void A_level_lost_ends_on_the_failed_screen_with_the_stars_it_reached()
    {
        OpenScreens(seed: 1);
        ShowChallenge();
        Session.StartChallenge(0);
        PlayUntilLost(every: 25, chooser: new Random(1));
        Session.RunUntilEnd();
        Assert.False(Session.Outcome!.Won);
        var screen = Assert.IsType<LevelFailedMenu>(Session.Menus.activeMenu);
        Assert.Equal("Classic Level", screen.LevelTypeText.Text);
        // The number of stars is taken from the game instead of being written down here; what
        // matters is that the info, the outcome and the lit slots agree on it.
        var held = Ui.challengeInfo!.starCount;
        Assert.Equal(Session.Outcome.ChallengeStars, held);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i < held ? ChallengeInGameMenu.EnabledColor : ChallengeInGameMenu.DisabledColor), screen.StarImages.Select(s => s.Color));

        Click(screen.RetryButton);
        Assert.Equal(MenuType.ChallengeInGame, Session.Menus.ActiveMenu);
        // Retry after a real loss starts level 1 again, the one that StartChallenge(0) began.
        Assert.Equal(1, Core.challenge!.data.id);
    }

    /// <summary>Runs a check once a frame.</summary>
    private sealed class FrameWatch : Behaviour
    {
        public Action? Each;

        /// <summary>
        /// Does nothing while Each is null, which is the case before a test sets it and after it
        /// clears it.
        /// </summary>
        protected override void OnUpdate() => Each?.Invoke();
    }
}
