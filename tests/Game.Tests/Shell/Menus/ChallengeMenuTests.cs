/*
 * Drives the challenge screen inside a running session and reads the outcome from its live
 * objects, the sounds played and the events reported. A test usually opens the screens, sets up
 * progress, shows the challenge screen and then clicks or steps frames, because releasing buttons,
 * refreshing the countdown and paying a bonus happen in later frames. The grid has three buttons
 * to a row and keeps only the rows near the view alive. Positions count from 0 and levels from 1,
 * so position 12 is level 13.
 */
using MenuSystem;
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The challenge screen headless: the grid and its windowing, the tabs, the daily levels and their bonus, the buttons.</summary>
public sealed class ChallengeMenuTests : ChallengeScreenFixture
{
    [Fact]
    public void A_new_player_sees_the_classic_set_from_the_top_with_only_the_first_level_open()
    {
        OpenScreens();
        var screen = ShowChallenge();
        var count = Challenges.GetChallengeCount();

        Assert.Equal(ChallengeType.NORMAL, screen.selectedType);
        Assert.Equal("0/" + count, screen.LevelRatioText.Text);
        // A normalized position of 1 is the top of the list and 0 the bottom. At the top the live
        // positions 0 to 11 are the first four rows of three.
        Assert.Equal(1f, screen.scrollRect.VerticalNormalizedPosition);
        Assert.Equal(Enumerable.Range(0, 12), LiveButtons());

        var first = screen.buttons![0]!;
        var (locked, number, shape, interactable) = Look(first);
        Assert.Equal((false, "1", true), (locked, number, interactable));
        AssertColour(NormalUnlocked, shape);
        Assert.Equal(0, YellowStars(first));
        Assert.Equal("Normal Button 0", first.Name);
        Assert.Same(ScreenIcons.Hexagon, first.Children[0].GetBehaviour<UiImage>()!.Sprite);
        // A locked button shows no number at all, so null is expected here and not the level's
        // number.
        for (var p = 1; p < 12; p++)
        {
            var look = Look(screen.buttons[p]!);
            Assert.Equal((true, (string?)null, false), (look.Locked, look.Number, look.Interactable));
            AssertColour(NormalLocked, look.Shape);
        }

        // Every live button sits in its own cell of the grid, under the grid object.
        var cells = LiveButtons().Select(p => screen.buttons[p]!.LocalPosition).ToList();
        Assert.Equal(cells.Count, cells.Distinct().Count());
        Assert.All(LiveButtons(), p => Assert.Same(screen.gridLayout.SceneObject, screen.buttons[p]!.Parent));
    }

    /// <summary>
    /// With 13 levels won, the position is 1 - 12/99 + 0.005, about 0.8838. The distance from the
    /// top is then 0.1162, and 0.1162 × 31 is 3.6, cut to row 3.
    /// </summary>
    [Fact]
    public void Last_level_13_of_99_scrolls_to_1_less_12_of_99_and_creates_the_buttons_7_to_24()
    {
        OpenScreens();
        var levels = Challenges.challengeGenerator.challengeData;
        // Cutting the list to 99 levels, 33 full rows, fixes the fractions used below. The
        // generator must supply at least 99, since RemoveRange throws on a negative count.
        levels.RemoveRange(99, levels.Count - 99);
        // The saved entry goes with its level, so that no progress is stored for a level that was
        // cut.
        Challenges.savedChallengeData.data.Remove("challenge100");
        Win(ChallengeType.NORMAL, 13);
        Assert.Equal(13, Challenges.GetLastLevel(ChallengeType.NORMAL));

        // The test steps no frame itself until StepFixed below, so the buttons 7 and 8 are still
        // alive for the first check.
        Session.Menus.PresentMenu(MenuType.Challenge);
        var screen = Challenge;
        Assert.Equal(1f - (12f / 99f) + 0.005f, screen.scrollRect.VerticalNormalizedPosition, 4);
        Assert.Equal("13/99", screen.LevelRatioText.Text);
        Assert.Equal(Enumerable.Range(7, 18), LiveButtons());

        // The scroll position's top row is 3 (0.116 × 31): rows above it go a frame later, 7 and 8 with them.
        Assert.Equal(3, screen.tempMin);
        Session.StepFixed();
        // Row 3 begins at position 9. What remains is rows 3 to 7 complete, 9 to 23, and position
        // 24, the first of row 8.
        Assert.Equal(Enumerable.Range(9, 16), LiveButtons());
        // Position 12 is level 13, the last one won, with its three stars. Level 14 is open as the
        // next to play, and level 15 is locked.
        Assert.Equal(3, YellowStars(screen.buttons![12]!));
        Assert.Equal(("13", false), (Look(screen.buttons[12]!).Number, Look(screen.buttons[12]!).Locked));
        Assert.Equal(("14", false), (Look(screen.buttons[13]!).Number, Look(screen.buttons[13]!).Locked));
        Assert.True(Look(screen.buttons[14]!).Locked);
    }

    /// <summary>
    /// Creation happens within the scroll itself and release in the next frame, so for a moment old
    /// and new rows are both alive: 0 to 11 together with 9 to 20 gives the 21 buttons from 0 to
    /// 20.
    /// </summary>
    [Fact]
    public void Scrolling_creates_the_rows_that_come_in_at_once_and_releases_those_that_left_a_frame_later()
    {
        OpenScreens();
        var screen = ShowChallenge();
        var first = screen.buttons![0]!;

        // 0.9 of the way up: with 33 rows and 4 live, the top row is 0.1 × 31 = 3.1, so 3.
        screen.scrollRect.VerticalNormalizedPosition = 0.9f;
        Assert.Equal(3, screen.tempMin);
        Assert.Equal(Enumerable.Range(0, 21), LiveButtons());
        Session.StepFixed();
        Assert.Equal(Enumerable.Range(9, 12), LiveButtons());
        // The released object still exists but is inactive and has no click listeners. A listener
        // left on it would still act for its old level if the object were shown again.
        Assert.False(first.ActiveSelf);
        Assert.Equal(0, first.GetBehaviour<UiButton>()!.Clicked.ListenerCount);

        // Back to the top: the first rows again, the lower ones gone a frame later.
        screen.scrollRect.VerticalNormalizedPosition = 1f;
        // Rows 0 to 2 are back at once while the lower rows wait for the next frame, so the same
        // 21 positions are alive as on the way down.
        Assert.Equal(Enumerable.Range(0, 21), LiveButtons());
        Session.StepFixed();
        Assert.Equal(Enumerable.Range(0, 12), LiveButtons());
    }

    [Fact]
    public void The_tabs_switch_set_once_each_way_and_a_tap_on_the_shown_one_only_redraws()
    {
        OpenScreens();
        var screen = ShowChallenge();
        // The wins come after the screen was first drawn, so the tab has to read the progress anew
        // to show 2 levels won.
        Win(ChallengeType.HARD, 2);

        // Both clicks play the tap sound, but only the first changes the set and reports an event:
        // two sounds, one "c_hard".
        Click(screen.hardModeTabButton);
        Click(screen.hardModeTabButton);
        Assert.Equal(ChallengeType.HARD, screen.selectedType);
        Assert.Equal(["c_hard"], UiEvents());
        Assert.Equal(2, Played(Effect.UI_TAP));
        var hard = screen.buttons![0]!;
        Assert.Equal("Hard Button 0", hard.Name);
        Assert.Same(ScreenIcons.Dodecagon, hard.Children[0].GetBehaviour<UiImage>()!.Sprite);
        Assert.Equal("2/" + Challenges.GetChallengeCount(), screen.LevelRatioText.Text);
        // With levels 1 and 2 won, position 2 is the open third level and position 3 the first
        // locked one.
        AssertColour(HardUnlocked, Look(screen.buttons[2]!).Shape);
        AssertColour(HardLocked, Look(screen.buttons[3]!).Shape);
        // The selected tab has the coloured background with white text. The other has it the other
        // way round, white behind and coloured text.
        AssertColour(HardUnlocked, screen.hardModeTabButton.GetBehaviour<UiImage>()!.Color);
        AssertColour(Color.White, screen.hardModeTabText.Color);
        AssertColour(Color.White, screen.normalModeTabButton.GetBehaviour<UiImage>()!.Color);
        AssertColour(HardUnlocked, screen.normalModeTabText.Color);

        Click(screen.normalModeTabButton);
        Assert.Equal(["c_hard", "c_normal"], UiEvents());
        Assert.Equal("0/" + Challenges.GetChallengeCount(), screen.LevelRatioText.Text);
        AssertColour(NormalUnlocked, screen.normalModeTabButton.GetBehaviour<UiImage>()!.Color);

        // The shown set is kept when the screen is left and shown again.
        Click(screen.hardModeTabButton);
        Click(screen.BackToHome);
        ShowChallenge();
        Assert.Equal(ChallengeType.HARD, screen.selectedType);
    }

    /// <summary>
    /// The first daily level is open even with no stars. With stars 3, 1, 0 the second opens
    /// because the first has three, but the third stays locked because the second has only one.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, true, false, false)]
    [InlineData(3, 1, 0, true, true, false)]
    [InlineData(3, 3, 0, true, true, true)]
    public void A_daily_level_opens_once_the_one_before_has_three_stars(int first, int second, int third, bool open1, bool open2, bool open3)
    {
        OpenScreens();
        Daily.SetDailyChallengeData(1, first);
        Daily.SetDailyChallengeData(2, second);
        Daily.SetDailyChallengeData(3, third);
        var screen = ShowChallenge();

        var looks = screen.DailyChallengeButtons.Select(b => Look(b.SceneObject)).ToList();
        Assert.Equal([!open1, !open2, !open3], looks.Select(l => l.Locked));
        Assert.Equal([open1, open2, open3], looks.Select(l => l.Interactable));
        Assert.Equal([first, second, third], screen.DailyChallengeButtons.Select(b => YellowStars(b.SceneObject)));
        foreach (var (look, open) in looks.Zip([open1, open2, open3]))
        {
            AssertColour(open ? DailyUnlocked : DailyLocked, look.Shape);
        }

        // As in the grid, the number appears only on an open level; a locked one gives null.
        Assert.Equal(open1 ? "1" : null, looks[0].Number);
        Assert.Equal(open3 ? "3" : null, looks[2].Number);
    }

    /// <summary>
    /// The test sets the clock by hand. At 16:54:30 after the start, 7:05:30 of the 24 hours are
    /// left and the text drops the seconds: 07:05.
    /// </summary>
    [Fact]
    public void The_countdown_follows_the_window_and_a_renewal_while_shown_starts_again_at_23_59_with_a_new_set()
    {
        var start = new DateTime(2026, 5, 4, 9, 0, 0, DateTimeKind.Utc);
        var clock = new DebuggableDateTimeProvider { UtcNow = start };
        // The provider is static, so it is replaced before the screens open, for the daily window
        // to begin at this start time. The finally block restores it, or later tests would run on
        // this clock.
        DateTimeUtils.Provider = clock;
        try
        {
            OpenScreens();
            Daily.SetDailyChallengeData(1, 3);
            Daily.SetDailyChallengeData(2, 2);
            // A renewal replaces the whole set object, so comparing references is enough to detect
            // it.
            var oldSet = Daily.dailyChallenges;
            var screen = ShowChallenge();
            Assert.Equal(2, YellowStars(screen.DailyChallengeButtons[1].SceneObject));

            clock.UtcNow = start.AddHours(16).AddMinutes(54).AddSeconds(30);
            Session.StepSeconds(1.1);
            Assert.Equal("07:05", screen.DailyChallengeText.Text);

            clock.UtcNow = start.AddDays(1).AddSeconds(1);
            Assert.True(Session.Host.StepUntil(() => !ReferenceEquals(Daily.dailyChallenges, oldSet), maxFrames: 120), "the set is renewed within about a second");
            // Twenty seconds into the new 24-hour window at most 23:59:40 is left, which reads
            // 23:59 without the seconds.
            clock.UtcNow = clock.UtcNow.AddSeconds(20);
            Session.StepSeconds(1.1);
            Assert.Equal("23:59", screen.DailyChallengeText.Text);
            var looks = screen.DailyChallengeButtons.Select(b => Look(b.SceneObject)).ToList();
            // The stars of the old set do not carry over: the second level, open before with 2
            // stars, is locked again.
            Assert.Equal([false, true, true], looks.Select(l => l.Locked));
            Assert.All(screen.DailyChallengeButtons, b => Assert.Equal(0, YellowStars(b.SceneObject)));
        }
        finally
        {
            DateTimeUtils.ResetForTests();
        }
    }

    /// <summary>
    /// The three levels pay 1, 3 and 6 stars. The first star comes 0.15 s after the bonus and the
    /// others 8/15 s apart, so level 2 pays at about 0.15, 0.68 and 1.22 s and the last star of
    /// level 3 falls at about 2.82 s.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "Daily_Star_Anim_01")]
    [InlineData(2, 3, "Daily_Star_Anim_02")]
    [InlineData(3, 6, "Daily_Star_Anim_03")]
    public void A_daily_level_won_with_three_stars_pays_its_bonus_one_star_every_8_15_of_a_second(int level, int stars, string state)
    {
        OpenScreens();
        Ui.ReplaceStar(10);
        var screen = ShowChallenge();
        var arrived = Now;
        Ui.CreateEntity().AddDailyChallengeBonus(level);

        var times = new List<double>();
        var wallet = 10;
        string? playing = null;
        // The && binds before the ||, so the loop goes on while no animation has been seen,
        // whatever i is. It ends once an animation has played and the animator is back at Idle1.
        // The break inside bounds it when none ever starts, and the check of the state name then
        // fails on null.
        for (var i = 0; i < 300 && screen.animator.CurrentState != "Idle1" || playing == null; i++)
        {
            Session.StepFixed();
            if (screen.animator.CurrentState != "Idle1")
            {
                playing ??= screen.animator.CurrentState;
            }

            if (Ui.star!.value != wallet)
            {
                // The wallet may grow by one star in a frame; a jump of two fails here.
                Assert.Equal(wallet + 1, Ui.star!.value);
                wallet = Ui.star!.value;
                times.Add(Now - arrived);
            }

            if (i > 200)
            {
                break;
            }
        }

        Assert.Equal(state, playing);
        Assert.Equal(10 + stars, Ui.star!.value);
        Assert.Equal(stars, Played(Effect.STAR_GAINED));
        Assert.Equal(stars, times.Count);
        for (var k = 0; k < stars; k++)
        {
            // A star is paid on a frame and not at the exact instant, so it may be up to 0.05 s
            // late, with a millisecond allowed early for rounding.
            Assert.InRange(times[k], 0.15 + (k * 8.0 / 15.0) - 0.001, 0.15 + (k * 8.0 / 15.0) + 0.05);
        }

        Assert.Equal([state, "Idle1"], screen.animator.Played);

        // Taken once: the screen shown again pays nothing more.
        Click(screen.BackToHome);
        ShowChallenge();
        // Four seconds outlast the 2.82 s of the longest bonus, so a second payment would have
        // shown by then.
        Session.StepSeconds(4);
        Assert.Equal(10 + stars, Ui.star!.value);
    }

    /// <summary>
    /// Level 3 pays 6 stars. After 0.5 s only the first has come, the second being due at about
    /// 0.68 s, and leaving the screen adds the other 5 at once.
    /// </summary>
    [Fact]
    public void Leaving_while_a_bonus_counts_pays_the_rest_at_once()
    {
        OpenScreens();
        Ui.ReplaceStar(0);
        var screen = ShowChallenge();
        Ui.CreateEntity().AddDailyChallengeBonus(3);
        Session.StepSeconds(0.5);
        Assert.Equal(1, Ui.star!.value);

        Click(screen.BackToHome);
        Assert.Equal(6, Ui.star!.value);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
    }

    /// <summary>
    /// Only the value 1 shows the tabs: 2 hides them just as 0 does.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void The_tabs_show_only_while_modes_are_enabled(int modesEnabled, bool shown)
    {
        using var data = new TempFolder("tumbra-challenge-modes");
        // The first session is open while the setting is written. It is closed and a second one
        // opened on the same folder, so that the value is there when that one starts.
        Open(dataFolder: data.Path);
        new Velmora.Framework.Util.DictionaryFile(Velmora.Framework.Services.GameConfigService.GameConfigProvider.FileName, string.Empty, string.Empty).SetInt(Velmora.Framework.Services.GameConfigService.GameConfigProvider.ModesEnabled, modesEnabled, true);
        CloseSession();
        Open(dataFolder: data.Path, screens: true);

        var screen = ShowChallenge();
        Assert.Equal(shown, screen.normalModeTabButton.SceneObject.ActiveSelf);
        Assert.Equal(shown, screen.hardModeTabButton.SceneObject.ActiveSelf);
        Assert.Equal(ChallengeType.NORMAL, screen.selectedType);
        // The session is closed here because the folder is deleted when the method ends, before
        // the fixture is disposed.
        CloseSession();
    }

    /// <summary>
    /// Each position is the first level not yet won: after 4 NORMAL wins position 4 is level 5, and
    /// after 2 HARD wins position 2 is level 3. The daily case needs no win, as its first level is
    /// open.
    /// </summary>
    [Theory]
    [InlineData(ChallengeType.NORMAL, 4, "play_ch")]
    [InlineData(ChallengeType.HARD, 2, "play_hch")]
    [InlineData(ChallengeType.DAILY, 0, "play_dch")]
    public void A_level_button_starts_its_level_under_the_in_game_screen(ChallengeType type, int position, string word)
    {
        OpenScreens();
        Win(ChallengeType.NORMAL, 4);
        Win(ChallengeType.HARD, 2);
        var screen = ShowChallenge();
        if (type == ChallengeType.HARD)
        {
            Click(screen.hardModeTabButton);
        }

        var button = type == ChallengeType.DAILY ? screen.DailyChallengeButtons[position] : screen.buttons![position]!.GetBehaviour<UiButton>()!;
        Click(button);

        Assert.Equal(MenuType.ChallengeInGame, Session.Menus.ActiveMenu);
        // The mode's name carries the position while the challenge's id is the level number, so
        // "Challenge Game 4" runs the challenge with id 5.
        Assert.Equal("Challenge Game " + position, Session.Main.gameMode!.Name);
        Assert.Equal((type, position + 1), (Core.challenge!.type, Core.challenge!.data.id));
        Assert.Equal(word, UiEvents().Last());
        Assert.Equal(1, Played(Effect.PLAY));
    }

    [Fact]
    public void The_promoted_games_open_their_links_and_report_the_shown_set_and_their_tags()
    {
        var settings = new Dictionary<string, string?>
        {
            ["TUMBRA_CROSSPROMO_FIRST_TAG"] = "first-game",
            ["TUMBRA_CROSSPROMO_FIRST_LINK"] = "https://first.example.test/store",
            ["TUMBRA_CROSSPROMO_SECOND_TAG"] = "second-game",
            ["TUMBRA_CROSSPROMO_SECOND_LINK"] = "file:///etc/passwd",
        };
        // Environment variables belong to the whole process. They are set before the screens open
        // and removed in the finally block, where null deletes a variable, so that other tests do
        // not see them.
        foreach (var (k, v) in settings)
        {
            Environment.SetEnvironmentVariable(k, v);
        }

        try
        {
            OpenScreens();
            var screen = ShowChallenge();
            Click(screen.CrossPromoFirst);
            Assert.Equal(["https://first.example.test/store"], Session.Host.OpenedPages);
            Assert.Equal(1, Played(Effect.UI_TAP));

            Click(screen.hardModeTabButton);
            // Counted after the tab's own tap sound, so that the refused link can be shown to add
            // none.
            var taps = Played(Effect.UI_TAP);
            Click(screen.CrossPromoSecond);

            // The second game's link is no web address: it is refused and nothing opens; the tap is still reported.
            Assert.Equal(["https://first.example.test/store"], Session.Host.OpenedPages);
            Assert.Equal(taps, Played(Effect.UI_TAP));
            Assert.True(Log.Contains("a page was not opened"));
            // The first value names the set shown at the time of the click, "ch" for the classic
            // one and "hch" after the switch to hard.
            var events = Events("crosspromotion").Select(e => (e.Payload["game_t"], e.Payload["type"])).ToList();
            Assert.Equal([("ch", "first-game"), ("hch", "second-game")], events);
        }
        finally
        {
            foreach (var k in settings.Keys)
            {
                Environment.SetEnvironmentVariable(k, null);
            }
        }
    }

    /// <summary>
    /// Only the button reports "home". Escape reaches the same screen without an event, so the list
    /// still holds a single entry at the end.
    /// </summary>
    [Fact]
    public void The_back_button_says_home_and_shows_the_main_screen_and_escape_goes_there_too()
    {
        OpenScreens();
        var screen = ShowChallenge();
        Click(screen.BackToHome);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.Equal(["home"], UiEvents());
        Assert.Equal(1, Played(Effect.UI_TAP));

        ShowChallenge();
        Session.PressKey(Key.Escape);
        // The key press takes effect when a frame is stepped, so the menu is checked after it.
        Session.StepFixed();
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.Equal(["home"], UiEvents());
    }
}
