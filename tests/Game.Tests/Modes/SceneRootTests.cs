/*
 * Plays whole sessions of the game scene and checks what start-up, endless play, restarts, daily
 * challenges and leaving for the menu do to menus, saved keys, analytics and UI entities. A test
 * usually calls Open, starts a game through Session, and moves time on by explicit steps, so
 * anything delayed shows up only after the steps that cover it. Process-wide settings that
 * start-up reads are set before Open and put back in a finally block.
 */
using System.Text.Json.Nodes;
using MenuSystem;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.GameConfigService;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;

namespace Tumbra.Game.Tests.Modes;

public sealed class SceneRootTests : SessionFixture
{
    [Fact]
    public void The_scene_root_signs_in_asks_for_the_policy_popup_and_makes_the_screens_entities_before_the_first_game()
    {
        // The log level is shared by the whole process. It is raised before Open so that start-up
        // entries of every level can reach Log, and put back even if Open throws.
        var level = Velmora.Framework.Logging.Logger.Global.Level;
        Velmora.Framework.Logging.Logger.Global.Level = Velmora.Framework.Logging.LogLevel.All;
        try
        {
            Open(1);
        }
        finally
        {
            Velmora.Framework.Logging.Logger.Global.Level = level;
        }

        Assert.Same(Session.Main, Main.GetInstance());
        Assert.False(Session.Main.HasGame);
        // The sign-in asked for at the scene's start is answered a frame later.
        Assert.False(Session.Db.GetBool(GooglePlayServicesProvider.INITIAL_AUTH, true));
        Assert.IsType<GooglePlayServicesProvider>(GameServices.GetGameService());
        Session.StepFixed(2);
        Assert.True(GameServices.GetGameService().isAuthenticated);
        // The default is the opposite of the expected value, here and for INITIAL_AUTH above, so a
        // key that was never written fails the check.
        Assert.True(Session.Db.GetBool(GooglePlayServicesProvider.SIGNED_IN, false));
        Assert.IsType<ComplianceService>(GameServices.GetCompliance());
        // The default window closed in 2024, so the terms-change popup is asked for and not shown.
        Assert.Single(Log.Entries, e => e.Message.Contains("Policy Change Notification reached its end of life. No need to be shown.", StringComparison.Ordinal));
        var popup = Ui.customPopup!;
        var info = Ui.challengeInfo!;
        // Both UI entities must exist before any game, holding neutral values; the reads above
        // rely on that.
        Assert.Equal((string.Empty, string.Empty), (popup.header, popup.context));
        Assert.Equal((0, ChallengeType.NORMAL, 0), (info.level, info.type, info.starCount));
        Assert.NotNull(Ui.highScore);
        Assert.NotNull(Ui.star);
        Assert.Equal(Main.StartCameraPosition, Tumbra.Engine.Camera.Main!.SceneObject.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_session_starts_after_the_compliance_boot_checks_whether_or_not_the_player_accepted_the_terms(bool accepted)
    {
        // Open has no argument for the terms, so this test builds its own session. The fixture's
        // Session stays unset, and the using disposes this one before the fixture cleans up.
        using var session = GameSession.Create(new GameSessionOptions { TermsAccepted = accepted });

        // A player who has not accepted the terms meets the notice, and the session accepts it with the pointer.
        Assert.IsType<ComplianceService>(GameServices.GetCompliance());
        // Accepted terms leave the list of answered dialogs empty; otherwise it holds exactly one
        // Notice, so a second dialog would fail here too.
        Assert.Equal(accepted ? [] : [ComplianceDialogController.DialogType.Notice], session.ComplianceDialogsAnswered);
        // Both cases must end with the acceptance stored: the false default means a missing key
        // does not pass.
        Assert.True(session.Db.GetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, false));
        Assert.NotNull(session.Db.GetString(ComplianceServiceConsts.PersistencyOriginalLocale, null));
        Assert.Contains(Log.Entries, e => e.Message.Contains("Loading Tier 3 core services...", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, MenuType.EndlessGameOver)]
    [InlineData(0, MenuType.Main)]
    public void An_endless_game_ends_on_the_result_screen_only_while_modes_are_enabled(int modesEnabled, MenuType screen)
    {
        // The setting comes from the variant of a test the user is registered in at start.
        Velmora.Framework.Core.App.VxApp.ABTestServiceFactory = () => new RegisteredABTest(new JsonObject { [ConfigKeys.ModesEnabled] = modesEnabled });
        try
        {
            Open(1);
        }
        finally
        {
            // The factory is static and matters only while the session is being built, so it is
            // cleared before the game is played, also when Open fails.
            Velmora.Framework.Core.App.VxApp.ABTestServiceFactory = null;
        }

        Assert.Equal(modesEnabled, GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled));
        Session.StartEndless();
        PlayUntilLost();
        // PlayUntilLost can return as soon as a GameOver entity exists, which is before the result
        // is reported; RunUntilEnd carries the session on to that point, where the active menu can
        // be compared.
        Session.RunUntilEnd(5);

        Assert.Equal(screen, Session.Menus.ActiveMenu);
    }

    [Fact]
    public void Restarting_an_endless_game_reports_a_restart_drops_its_save_and_starts_a_new_one_a_frame_later()
    {
        Open(2);
        Session.StartEndless(EndlessType.HARD);
        Session.Tap(PickPiece(null)!);
        Session.StepSeconds(0.5);
        // Leaving after a tap and starting the same mode again gives the restart a game with a
        // save behind it. The key is checked beforehand, since its absence after RestartGame would
        // otherwise prove nothing.
        Session.Main.GoToMainMenu();
        Session.StepFixed(2);
        Session.StartEndless(EndlessType.HARD);
        Assert.True(Session.Db.HasKey(GameConfig.HARD_SAVE_GAME_KEY));

        Session.Main.RestartGame();
        Session.StepFixed(3);

        // Single accepts one event of either name, so this also proves that no endgame was
        // tracked, neither by the restart nor by the earlier trip to the menu.
        Assert.Equal("restart", Session.Analytics.Events.Single(e => e.Name is "restart" or "endgame").Name);
        Assert.False(Session.Db.HasKey(GameConfig.HARD_SAVE_GAME_KEY));
        Assert.True(Session.Main.HasGame);
        Assert.Equal(0, Ui.score!.value);
        // Several starts have been tracked by now; the last one belongs to the restart and must be
        // a new game.
        Assert.Equal("newg", Session.Analytics.EventsNamed("start")[^1]["type"]);
        Assert.Equal(MenuType.InGame, Session.Menus.ActiveMenu);
    }

    // Seed 1: the first shipped challenge's tower in place of the day's set, as daily level 3, won by tapping under
    // the target every 40 steps.
    [Fact]
    public void A_daily_level_won_with_three_stars_for_the_first_time_grants_its_bonus_0_2_s_after_the_challenge_screen_and_a_replay_grants_nothing()
    {
        Open(1);
        var daily = GameServices.GetDailyChallengeManager();
        var level = GameServices.GetChallengeManager().challengeGenerator.challengeData[0];
        // All three slots get this same level, so whichever one StartChallenge picks carries id 3,
        // the id under which the stars and the bonus are looked up below.
        level.id = 3;
        daily.dailyChallenges.challengeData.Clear();
        daily.dailyChallenges.challengeData.AddRange([level, level, level]);
        var bonuses = Ui.GetGroup(UiMatcher.DailyChallengeBonus);

        Session.StartChallenge(2, ChallengeType.DAILY);
        Assert.Equal("dch", Session.Analytics.EventsNamed("start").Single()["game_t"]);
        PlayUntilLost(40);
        var outcome = Session.RunUntilEnd(5);
        Assert.True(outcome.Won);
        Assert.Equal(MenuType.Challenge, Session.Menus.ActiveMenu);
        // The end is already reported here, but the bonus must still be missing. At 0.02 s a step,
        // the 0.22 s that follow are 11 steps, one more than the 0.2 s delay needs.
        Assert.Equal(0, bonuses.Count);
        Session.StepSeconds(0.22);

        Assert.Equal(3, bonuses.GetSingleEntity()!.dailyChallengeBonus.level);
        Assert.Equal(3, daily.savedDailyChallengeData.StarsOf(3));
        var dailyAchievement = GameServices.GetAchievementService().achievements!.Single(a => a.IsOfType(AchievementType.DAILY_CHALLENGE));
        Assert.True(dailyAchievement.isCompleted);
        // The achievement is already complete; its report to the game service and the matching log
        // line are looked for after two more steps.
        Session.StepFixed(2);
        Assert.Contains((dailyAchievement.socialID, 100d, true), Tumbra.DevicePlugins.GameServiceSdk.GameServiceSdk.Instance.ProgressReports);
        Assert.True(Log.Contains("[ACH] " + dailyAchievement.socialID + " Report progress success? True"));
        Assert.True(Log.Contains("You won daily level 3"));

        Session.StartChallenge(2, ChallengeType.DAILY);
        Assert.Equal(3, State.starCount);
        PlayUntilLost(40);
        Session.RunUntilEnd(5);
        // Half a second is well past the 0.2 s delay, so a second grant would have had time to
        // appear. The bonus entity of the first win is still in the group, which is why the
        // expected count is 1 and not 0.
        Session.StepSeconds(0.5);
        Assert.Equal(1, bonuses.Count);
    }

    [Fact]
    public void Leaving_a_challenge_for_the_main_menu_reports_its_end_and_pops_back_to_the_main_screen()
    {
        Open(1);
        Session.StartChallenge(0);
        Session.StepFixed(2);

        Session.Main.GoToMainMenu();
        Session.StepFixed(2);

        // The endgame event is the last but one, because one further event is tracked after it on
        // the way back to the menu.
        Assert.Equal("endgame", EventNames()[^2]);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.False(Session.Main.HasGame);
        Assert.Equal(0, Core.Count);
        // HasGame is already false, so this call finds no game; it must pass without logging that
        // message.
        Session.Main.GoToMainMenuFromGame();
        Assert.False(Log.Contains("There is no game to leave"));
    }
}
