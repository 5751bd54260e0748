/*
 * Taps through the main menu in headless sessions and checks each result on several sides: the
 * widgets, the stored settings, the "ui" words sent to analytics, the sounds and the calls to the
 * ad SDK. A test opens the menus, often writes to the database or the wallet, and lets the menu
 * reappear so that it reads the stored values again. Mode pages and EndlessType share their
 * numbers, with HARD at 0, NORMAL at 1 and SPEED at 2, so a page index can be cast to a mode.
 * Recorded sounds are cleared just before the step under test where the checks depend on what was
 * played.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using MenuSystem;
using Tumbra.DevicePlugins.GameServiceSdk;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The main menu in whole headless sessions with the window's screens, tapped where its buttons show.</summary>
public sealed class MainMenuTests : MenuScreenFixture
{
    /// <summary>
    /// The scores are written after the menu has opened, so it must reappear to show them. The hard
    /// score is there to prove that classic shows its own best, 215 and not 40.
    /// </summary>
    [Fact]
    public void A_first_start_shows_classic_with_its_best_and_sends_no_analytics()
    {
        OpenMenus();
        Session.Db.SetInt(GameConfig.HIGH_SCORE_KEY, 215, true);
        Session.Db.SetInt(GameConfig.HARD_HIGH_SCORE_KEY, 40, true);
        Reappear();

        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.Equal(EndlessType.NORMAL, Ui.endlessInfo!.type);
        Assert.Equal("215", Menu.HighScoreText.Text);
        Assert.Equal((true, false, false), (Menu.ClassicIcon.ActiveSelf, Menu.HardIcon.ActiveSelf, Menu.SpeedIcon.ActiveSelf));
        Assert.Equal(1, Menu.ModeSelectionIndicator.currentPage);
        Assert.Empty(UiWords());
        Assert.Equal((int)EndlessType.NORMAL, Session.Db.GetInt(GameConfig.LAST_ENDLESS_MODE_KEY, -1));
    }

    /// <summary>
    /// A null word marks the rows where the tapped page is already the stored mode, such as NORMAL
    /// with page 1; no word may be sent for them.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, 1, null)]
    [InlineData(EndlessType.NORMAL, 0, "hard")]
    [InlineData(EndlessType.NORMAL, 2, "speed")]
    [InlineData(EndlessType.HARD, 0, null)]
    [InlineData(EndlessType.HARD, 1, "classic")]
    [InlineData(EndlessType.SPEED, 0, "hard")]
    public void Picking_a_mode_on_the_selector_sends_its_word_once_and_the_same_mode_none(EndlessType stored, int page, string? word)
    {
        OpenMenus();
        Session.Db.SetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)stored, false);
        Session.Db.SetInt(GameConfig.HARD_HIGH_SCORE_KEY, 40, true);
        Session.Db.SetInt(GameConfig.SPEED_HIGH_SCORE_KEY, 77, true);
        Reappear();
        Session.StepFixed(5);
        Assert.Equal(stored, Ui.endlessInfo!.type);
        Sound.Played.Clear();

        Tap(Menu.ModeSelectionIndicator.buttons[page]);
        // Gives the knob time to slide to its page before its position is checked.
        Session.StepFixed(30);

        var picked = (EndlessType)page;
        Assert.Equal(word == null ? [] : [word], UiWords());
        Assert.Equal(picked, Ui.endlessInfo!.type);
        Assert.Equal((int)picked, Session.Db.GetInt(GameConfig.LAST_ENDLESS_MODE_KEY, -1));
        // Expected for the rows without a word too: tapping the current mode still makes the
        // sound.
        Assert.Contains(("Sounds/mode_selected", 1f), Sound.Played);
        // No classic score is stored in this test, so NORMAL has to show 0.
        var best = picked switch { EndlessType.HARD => "40", EndlessType.SPEED => "77", _ => "0" };
        Assert.Equal(best, Menu.HighScoreText.Text);
        // The knob rests in the middle of its page, so page 2 puts it at 2.5 page widths.
        Assert.Equal(Menu.ModeSelectionIndicator.pageWidth * (page + 0.5f), Menu.ModeSelectionIndicator.AnchoredX, 0.2f);
        Assert.True((picked == EndlessType.HARD ? Menu.HardIcon : picked == EndlessType.SPEED ? Menu.SpeedIcon : Menu.ClassicIcon).ActiveSelf);

        // Back on the menu the stored mode comes again, without a word.
        Reappear();
        Assert.Equal(word == null ? [] : [word], UiWords());
        Assert.Equal(page, Menu.ModeSelectionIndicator.currentPage);
    }

    /// <summary>
    /// The mode is chosen on release and not while dragging: beyond the end the choice is held to
    /// the last page, elsewhere it is the page under the pointer.
    /// </summary>
    [Fact]
    public void Releasing_the_knob_past_the_last_page_selects_the_last_and_a_drag_onto_a_page_selects_it()
    {
        OpenMenus();
        var indicator = Menu.ModeSelectionIndicator;
        var input = Session.Runtime.Input;
        var knob = MenuKit.ScreenCentre(indicator.SceneObject);
        var width = Session.Runtime.Screen.Width;

        // Held and carried to the right, beyond the selector's end, and let go there.
        var beyond = new Vector2(width - 30f, knob.Y);
        // Pointer input is only queued here and takes effect in the next step, so each event is
        // followed by a frame of its own.
        input.QueuePointerDown(knob);
        Session.StepFixed();
        for (var i = 1; i <= 8; i++)
        {
            input.QueuePointerMove(Vector2.Lerp(knob, beyond, i / 8f));
            Session.StepFixed();
        }

        Assert.True(indicator.isDragging);
        // While held, the knob is not limited to the selector's width; it is brought back to the
        // middle of the last page after the release.
        Assert.True(indicator.AnchoredX > indicator.pageWidth * indicator.modes, "the knob followed the pointer past the end (" + indicator.AnchoredX + ")");
        Assert.Empty(UiWords());
        input.QueuePointerUp(beyond);
        Session.StepFixed(20);

        Assert.False(indicator.isDragging);
        Assert.Equal(2, indicator.currentPage);
        Assert.Equal(EndlessType.SPEED, Ui.endlessInfo!.type);
        Assert.Equal(indicator.pageWidth * 2.5f, indicator.AnchoredX, 0.2f);
        Assert.Equal(["speed"], UiWords());

        // Held again and let go over the first page.
        knob = MenuKit.ScreenCentre(indicator.SceneObject);
        var first = MenuKit.ScreenCentre(indicator.buttons[0].SceneObject);
        input.QueuePointerDown(knob);
        Session.StepFixed();
        input.QueuePointerMove(first);
        Session.StepFixed();
        input.QueuePointerUp(first);
        Session.StepFixed(30);
        Assert.Equal(EndlessType.HARD, Ui.endlessInfo!.type);
        // The way from the last page to the first leads across classic, yet only the page of the
        // release sends a word.
        Assert.Equal(["speed", "hard"], UiWords());
    }

    /// <summary>
    /// The selector needs both the finished tutorial and the value 1. The logo depends on the value
    /// 0 alone, and 2 shows neither of them. The challenge button follows the tutorial whatever the
    /// value is.
    /// </summary>
    [Theory]
    [InlineData(false, 1, false, false)]
    [InlineData(false, 0, false, true)]
    [InlineData(true, 1, true, false)]
    [InlineData(true, 0, false, true)]
    [InlineData(true, 2, false, false)]
    public void The_selector_needs_the_tutorial_and_modes_enabled_the_logo_shows_at_0_and_the_challenges_after_the_tutorial(bool tutorialDone, int modesEnabled, bool selector, bool logo)
    {
        OpenMenus(tutorialDone: tutorialDone, modesEnabled: JsonValue.Create(modesEnabled));

        Assert.Equal(selector, Menu.ModeContainer.ActiveSelf);
        Assert.Equal(logo, Menu.Logo.ActiveSelf);
        Assert.Equal(tutorialDone, Menu.ChallengeButton.SceneObject.ActiveSelf);

        // The buttons that show are spread over the bottom row, none on another.
        var row = new[] { Menu.LeaderBoardButton, Menu.ChallengeButton, Menu.SkinShopButton, Menu.SettingsButton }
            .Where(b => b.SceneObject.ActiveSelf).Select(b => b.GetCanvasRect()).OrderBy(r => r.X).ToList();
        Assert.Equal(tutorialDone ? 4 : 3, row.Count);
        for (var i = 1; i < row.Count; i++)
        {
            Assert.True(row[i].X > row[i - 1].XMax, "the bottom row's buttons overlap");
        }

        // Halfway between the outer edges of the row must lie within 5 units of 540, with three
        // buttons as with four.
        Assert.True((row[0].X + row[^1].XMax) / 2f is > 535f and < 545f, "the row is centred");
    }

    public static TheoryData<int[], int, int> AffordableSkins => new()
    {
        // Unowned skins, the wallet, how many count (ids 16 to 19 are fillers, 1 and 2 are not; every other skin is owned).
        { [1, 2], 10_000, 2 },
        { [16, 17], 10_000, 0 },
        { [], 10_000, 0 },
        { [1, 2], 0, 0 },
        { [1, 16], 10_000, 1 },
    };

    /// <summary>
    /// A skin counts if it is unowned, affordable and no filler. With 1 and 16 unowned and 10,000
    /// stars the count is 1, because 16 is a filler; with an empty wallet it is 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(AffordableSkins))]
    public void The_skin_badge_counts_affordable_unowned_skins_that_are_not_fillers_and_reads_1(int[] unowned, int stars, int count)
    {
        OpenMenus();
        var skins = GameServices.GetSkinManager();
        var rows = skins.GetSkinGenerator().skinData;
        // The cases rely on these ids, so the skin data is checked first: a change there fails
        // here and not as a puzzling count further down.
        Assert.All(Enumerable.Range(16, 4), id => Assert.True(rows[id].isFiller));
        Assert.False(rows[1].isFiller || rows[2].isFiller);
        // Marks all saved skins as owned except the listed ones. The keys are copied first because
        // the loop writes to the same collection.
        foreach (var id in skins.GetSavedSkinData().savedData.Keys.ToList())
        {
            skins.GetSavedSkinData().savedData[id] = !unowned.Contains(id);
        }

        Ui.ReplaceStar(stars);
        Session.StepFixed(2);

        Assert.Equal(count, Menu.GetNumberOfUnlockedAvailableSkins());
        Assert.Equal(count > 0, Menu.NewSkinsImage.ActiveSelf);
        // The text stays "1" even when two skins count, so it must not be read as the number of
        // skins.
        if (count > 0)
        {
            Assert.Equal("1", Menu.NewSkinsText.Text);
        }

        // A wallet emptied while the menu shows takes the badge away at once.
        Ui.ReplaceStar(0);
        Assert.False(Menu.NewSkinsImage.ActiveSelf);
    }

    /// <summary>
    /// The badge follows a stored flag. Opening the challenges clears it, which is why the badge
    /// stays away when the menu reappears, and a new daily set raises it again with no frame
    /// needed.
    /// </summary>
    [Fact]
    public void Opening_the_challenges_hides_the_daily_badge_until_a_new_daily_set_which_shows_it_at_once()
    {
        OpenMenus();
        Assert.True(Menu.NewChallengeImage.ActiveSelf);

        Tap(Menu.ChallengeButton);
        Assert.Equal(MenuType.Challenge, Session.Menus.ActiveMenu);
        // The fallback is true, so this passes only if false was really stored.
        Assert.False(Session.Db.GetBool(GameConfig.NEW_DAILY_CHALLENGE_KEY, true));
        Assert.Equal(["challenge"], UiWords());
        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.False(Menu.NewChallengeImage.ActiveSelf);
        Reappear();
        Assert.False(Menu.NewChallengeImage.ActiveSelf);

        GameServices.GetDailyChallengeManager().SetNewDailyChallenge();
        Assert.True(Menu.NewChallengeImage.ActiveSelf);
        Reappear();
        Assert.True(Menu.NewChallengeImage.ActiveSelf);
    }

    /// <summary>
    /// Follows one video from the offer to the end of the reward animation: the wallet goes from 29
    /// to 59, with one economy event over 30 stars.
    /// </summary>
    [Fact]
    public void A_credited_video_adds_exactly_30_stars_with_three_star_sounds_8_15_s_apart_and_then_hides_the_offer()
    {
        OpenMenus(video: true);
        Ui.ReplaceStar(29);
        // Leaves time for the test video to load, since the offer shows only when one is ready.
        Session.StepFixed(40);
        Assert.True(Menu.RewardedVideoButton.SceneObject.ActiveSelf, "a ready video is offered");
        Assert.Contains(Sdk.Calls, c => c.Method == "didSurface" && c.Arguments.OfType<string>().Contains("MainMenuEarnStar"));

        Tap(Menu.RewardedVideoButton);
        Assert.False(Menu.RewardedVideoButton.SceneObject.ActiveSelf);
        Assert.Contains(Sdk.Calls, c => c.Method == "didSurfaceClick" && c.Arguments.OfType<string>().Contains("MainMenuEarnStar"));
        WatchVideoToTheEnd();
        Sound.Played.Clear();
        Assert.True(StepNotingSounds(() => Ui.star!.value != 29), "the credit arrives");
        // The moment of the credit is the zero point for the star sounds.
        var credited = Session.Runtime.Clock.Time;
        Assert.True(StepNotingSounds(() => Menu.AnimatorState == MainMenu.IdleState, 200));

        Assert.Equal(59, Ui.star!.value);
        Assert.Equal(["rewarded"], UiWords());
        Assert.Equal([new Dictionary<string, string> { ["e_type"] = "earn", ["amount"] = "30", ["type"] = "rewarded" }], Payloads("economy"));
        var stars = Sounds.Where(s => s.Clip == "Sounds/star_gained").Select(s => s.At - credited).ToList();
        Assert.Equal(3, stars.Count);
        // The three sounds are due at 0, about 0.53 and about 1.07 s after the credit, each within
        // 0.03 s.
        Assert.Equal(0.0, stars[0], 0.03);
        Assert.Equal(8.0 / 15.0, stars[1], 0.03);
        Assert.Equal(16.0 / 15.0, stars[2], 0.03);
        Assert.False(Menu.RewardedVideoButton.SceneObject.ActiveSelf);
        // The wallet already holds 59; the displayed number is checked after another 40 frames.
        Session.StepFixed(40);
        Assert.Equal("59", Menu.StarText.Text);
    }

    [Fact]
    public void Leaving_the_menu_during_the_reward_animation_cancels_the_rest_of_it()
    {
        OpenMenus(video: true);
        Session.StepFixed(5);
        Tap(Menu.RewardedVideoButton);
        WatchVideoToTheEnd();
        Sound.Played.Clear();
        // Stops as soon as the animation has begun, when the first of its three star sounds has
        // been played and two are still to come.
        Assert.True(StepNotingSounds(() => Menu.AnimatorState == MainMenu.RewardedState));
        Assert.Single(Sounds, s => s.Clip == "Sounds/star_gained");

        Session.Menus.PresentMenu(MenuType.Settings);
        // Two seconds reach well past 16/15 s, when the third sound would have been due, so a
        // sequence that was not cancelled would show in the count.
        Session.StepSeconds(2);
        NoteSounds();

        Assert.Single(Sounds, s => s.Clip == "Sounds/star_gained");
        // Leaving halfway must not freeze the star container at an animated size; its scale and
        // the animator state both return to rest.
        Assert.Equal(Vector3.One, Menu.StarContainer.LocalScale);
        Assert.Equal(MainMenu.IdleState, Menu.AnimatorState);
    }

    [Fact]
    public void A_video_tap_with_no_video_plays_its_sound_logs_and_leaves_the_offer_shown()
    {
        OpenMenus(video: false);
        Assert.False(Menu.RewardedVideoButton.SceneObject.ActiveSelf, "no video: no offer");

        // The offer was on show when the video went away.
        Menu.RewardedVideoButton.SceneObject.SetActive(true);
        Sound.Played.Clear();
        Tap(Menu.RewardedVideoButton);

        Assert.True(Log.Contains("no video available"));
        Assert.True(Menu.RewardedVideoButton.SceneObject.ActiveSelf);
        // Compares the whole list, so the tap may cause no other sound than this one.
        Assert.Equal([("Sounds/rewarded_button", 1f)], Sound.Played);
        Assert.DoesNotContain(Sdk.Calls, c => c.Method is "showRewardedAd" or "didSurfaceClick");
        Assert.Empty(UiWords());
    }

    [Fact]
    public void Escape_on_the_menu_asks_to_go_to_the_background_and_is_handled()
    {
        OpenMenus();
        Assert.Equal(0, Session.Runtime.App.MoveToBackRequests);

        Session.PressKey(Key.Escape);

        Assert.Equal(1, Session.Runtime.App.MoveToBackRequests);
        // Calling the handler directly shows that it reports the key as handled, and that call
        // makes a request of its own, hence the count of 2.
        Assert.True(Menu.HandleBackButton());
        Assert.Equal(2, Session.Runtime.App.MoveToBackRequests);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
    }

    /// <summary>
    /// One button does two things depending on the sign-in state. The first tap only signs in, so a
    /// second is needed for the board, and both send the same word and play the tap sound.
    /// </summary>
    [Fact]
    public void The_leaderboard_button_signs_in_while_signed_out_and_shows_the_board_while_signed_in()
    {
        OpenMenus();
        var service = GameServices.GetGameService();
        service.SignOut();
        Assert.False(service.isAuthenticated);

        var sdk = GameServiceSdk.Instance;
        Tap(Menu.LeaderBoardButton);
        // The sign-in answers on a later frame; no view opens for it.
        Assert.True(Session.Host.StepUntil(() => service.isAuthenticated, 60), "the sign-in completes");
        Assert.False(sdk.IsViewShowing);

        Tap(Menu.LeaderBoardButton);
        Assert.Equal(GameServiceSdk.ViewKind.Leaderboard, sdk.ShowingView);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.Equal(["leaderboard", "leaderboard"], UiWords());
        Assert.Equal(2, Sound.Played.Count(p => p.Clip == "Sounds/ui_tap"));
    }

    /// <summary>
    /// The word sent on the tap also tells the test which button to press; Escape then has to lead
    /// back to the main menu.
    /// </summary>
    [Theory]
    [InlineData("settings", MenuType.Settings)]
    [InlineData("skin", MenuType.SkinShop)]
    public void The_settings_and_skin_buttons_lead_to_their_screens_and_back(string word, MenuType screen)
    {
        OpenMenus();
        Tap(word == "settings" ? Menu.SettingsButton : Menu.SkinShopButton);

        Assert.Equal(screen, Session.Menus.ActiveMenu);
        Assert.Equal([word], UiWords());
        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
    }

    /// <summary>
    /// NORMAL and HARD share one game screen while SPEED has its own. The mode is set through the
    /// database, so the menu has to reappear before play is tapped.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, MenuType.InGame)]
    [InlineData(EndlessType.HARD, MenuType.InGame)]
    [InlineData(EndlessType.SPEED, MenuType.InGameSpeed)]
    public void Play_starts_the_chosen_mode_with_its_sound_and_word(EndlessType type, MenuType screen)
    {
        OpenMenus();
        Session.Db.SetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)type, false);
        Reappear();
        Sound.Played.Clear();

        Tap(Menu.PlayButton);

        Assert.True(Session.Main.HasGame);
        Assert.Equal("Endless Game " + type, Session.Main.gameMode!.Name);
        Assert.Equal(screen, Session.Menus.ActiveMenu);
        Assert.Equal(["play"], UiWords());
        // Only the first sound is fixed, as the game that starts may add others after it.
        Assert.Equal(("Sounds/play", 1f), Sound.Played[0]);
        // The button is disabled once the game has started, so a second tap cannot start another.
        Assert.False(Menu.PlayButton.Interactable);
    }
}
