/*
 * Drives the achievement provider against the desktop game service SDK, with frames stepped by
 * hand. Each test calls Load, which builds the services and optionally signs in, then sets or adds
 * progress, steps frames so that reports are answered, and compares the rows with the SDK's list
 * of reports. Rows exist only after the platform's first answer, so a test that loads signed out
 * has to sign in before it reads them. The service locator and the SDK instance are shared
 * statics, which is why state is reset both before and after each test.
 */
using Tumbra.DevicePlugins.GameServiceSdk;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.GameService;
using Velmora.Framework.Services.HiScore;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Achievements;

/// <summary>The nine achievements: learnt from the platform after sign-in, each mark reported once in percent.</summary>
public sealed class AchievementProviderTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// Load assigns this and the provider below, so no test can use either before calling it.
    /// </summary>
    private IGameService _game = null!;
    private AchievementProvider _achievements = null!;

    public AchievementProviderTests()
    {
        FreshState.All();
    }

    private static GameServiceSdk Sdk => GameServiceSdk.Instance;

    /// <summary>
    /// Read from the provider on each use; the array is null until the platform has answered.
    /// </summary>
    private Achievement[] Rows => _achievements.achievements!;

    public void Dispose()
    {
        // Services are destroyed first, while the host and the log capture they may use are still
        // alive.
        ServiceLocator.Instance.Destroy();
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void The_factory_builds_the_nine_rows_of_the_table_with_the_deployment_ids_waiting_for_the_first_answer()
    {
        Load(signedIn: false);

        Assert.Null(_achievements.achievements);
        Assert.Null(_achievements.completedAchievements);
        Assert.Null(_achievements.incompleteAchievements);
        SignIn();
        Assert.Equal(
            [
                (AchievementType.SCORE, 500), (AchievementType.SCORE, 1000), (AchievementType.SCORE, 3000), (AchievementType.SCORE, 5000),
                (AchievementType.STAR, 3), (AchievementType.STAR, 6), (AchievementType.STAR, 9), (AchievementType.STAR, 12),
                (AchievementType.DAILY_CHALLENGE, 3),
            ],
            Rows.Select(r => ((AchievementType)r.type, r.targetValue)));
        Assert.All(Rows, r => Assert.False(r.isIncremental));
        Assert.All(Rows, r => Assert.Equal(0, r.currentValue));
        Assert.Equal(9, Rows.Select(r => r.socialID).Where(id => id.Length > 0).Distinct().Count());
        // The order matters as well as the set: other tests take ids[4] from the settings and
        // expect it to belong to Rows[4].
        Assert.Equal(GameServiceSettings.Load().AchievementIds, Rows.Select(r => r.socialID));

        // The desktop account defines the same ids, so its views name each achievement.
        Assert.Equal(Rows.Select(r => r.socialID), Sdk.Account.Achievements.Select(a => a.Id));
        Assert.True(Sdk.Account.LeaderboardNames.ContainsKey(GameServiceSettings.Load().LeaderboardId));
        Assert.Equal(9, _achievements.incompleteAchievements!.Length);
        // Two reads give two arrays, so the list is built anew each time and a caller should not
        // compare it by reference.
        Assert.NotSame(_achievements.incompleteAchievements, _achievements.incompleteAchievements);
    }

    [Fact]
    public void A_score_of_3200_completes_rows_1_to_3_reporting_100_each_and_leaves_row_4()
    {
        Load(signedIn: true);

        _achievements.SetProgress(AchievementType.SCORE, 3200);
        _host.StepFrames(2);

        // A completed one-step row holds its target and not the score: 3200 gives 500, 1000 and
        // 3000. Row 4 needs 5000, so it stays at 0 and does not keep the partial 3200.
        Assert.Equal([500, 1000, 3000, 0], Rows.Take(4).Select(r => r.currentValue));
        Assert.Equal([(Rows[0].socialID, 100d, true), (Rows[1].socialID, 100d, true), (Rows[2].socialID, 100d, true)], Sdk.ProgressReports);
        Assert.True(_log.Contains("[ACH] " + Rows[0].socialID + " Report progress success? True"));
        Assert.Equal(3, _achievements.completedAchievements!.Length);

        // Reported once per run: a second such game reports nothing for them.
        _achievements.SetProgress(AchievementType.SCORE, 3500);
        _host.StepFrames(2);
        Assert.Equal(3, Sdk.ProgressReports.Count);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(3, 1)]
    [InlineData(11, 3)]
    [InlineData(12, 4)]
    public void Stars_earned_in_a_game_complete_each_star_mark_they_reach_and_2_stars_report_nothing(int stars, int reports)
    {
        Load(signedIn: true);

        // The marks are 3, 6, 9 and 12, so 11 stars reach three of them in a single call and 12
        // reach all four.
        _achievements.SetProgress(AchievementType.STAR, stars);
        _host.StepFrames(2);

        Assert.Equal(reports, Sdk.ProgressReports.Count);
        Assert.Equal(reports, Rows.Count(r => r.isCompleted));
    }

    [Fact]
    public void The_platforms_answer_sets_each_rows_progress_from_its_percent_and_ignores_ids_without_a_row()
    {
        Sdk.Authenticate(_ => { });
        _host.Step();
        var ids = GameServiceSettings.Load().AchievementIds;
        // These reports go straight to the platform before any provider exists, so they act as
        // progress from an earlier run that the provider must learn when it loads.
        Sdk.ReportProgress(ids[4], 50, null);
        Sdk.ReportProgress(ids[0], 100, null);
        Sdk.ReportProgress(ids[7], 99.9, null);
        Sdk.ReportProgress("an id of another game", 100, null);
        _host.Step();
        var reportsBefore = Sdk.ProgressReports.Count;

        Load(signedIn: true);

        // Percent turns into a value by cutting off the fraction: 50% of 3 is 1.5 and gives 1, and
        // further down 99.9% of 12 is 11.988 and gives 11. Rounding up would wrongly complete row
        // 7.
        Assert.Equal(1, Rows[4].currentValue);
        Assert.Equal(500, Rows[0].currentValue);
        Assert.True(Rows[0].isCompleted);
        Assert.Equal(11, Rows[7].currentValue);
        // 600 reaches only the 500 mark, which the platform has already answered as complete, so
        // nothing new may be sent.
        _achievements.SetProgress(AchievementType.SCORE, 600);
        _host.StepFrames(2);
        Assert.Equal(reportsBefore, Sdk.ProgressReports.Count);
    }

    [Fact]
    public void Progress_before_sign_in_is_dropped_and_reported_when_reached_again_after_it()
    {
        Load(signedIn: false);
        _achievements.SetProgress(AchievementType.SCORE, 600);
        _host.StepFrames(2);
        Assert.Empty(Sdk.ProgressReports);
        Assert.Equal(0, Sdk.AchievementLoads);

        _game.Authenticate();
        _host.StepFrames(4);
        // Row 0 is still 0 after the sign-in, which shows that the earlier 600 was dropped and not
        // queued for later.
        Assert.Equal(0, Rows[0].currentValue);
        Assert.Empty(Sdk.ProgressReports);

        _achievements.SetProgress(AchievementType.SCORE, 600);
        _host.StepFrames(2);
        Assert.Equal([(Rows[0].socialID, 100d, true)], Sdk.ProgressReports);
    }

    [Fact]
    public void Once_the_rows_are_live_a_second_synchronisation_does_nothing()
    {
        Load(signedIn: true);
        Assert.Equal(1, Sdk.AchievementLoads);
        var rows = Rows;

        // Signing out and in again would be the moment for another load; the load count and the
        // identity of the array both show that none happens.
        _game.SignOut();
        _game.Authenticate();
        _host.StepFrames(4);
        _achievements.SetProgress(AchievementType.SCORE, 10);

        Assert.Equal(1, Sdk.AchievementLoads);
        Assert.Same(rows, Rows);
    }

    [Fact]
    public void A_failed_report_logs_false_and_the_row_keeps_its_new_value()
    {
        Load(signedIn: true);
        // Only the next report fails. It still counts in ProgressReports, and the row is not
        // rolled back, so setting 3 again finds the row complete and sends no second report.
        Sdk.FailNextProgressReport = true;

        _achievements.SetProgress(AchievementType.DAILY_CHALLENGE, 3);
        _host.StepFrames(2);

        Assert.True(_log.Contains("[ACH] " + Rows[8].socialID + " Report progress success? False"));
        Assert.Equal(3, Rows[8].currentValue);
        Assert.True(Rows[8].isCompleted);
        _achievements.SetProgress(AchievementType.DAILY_CHALLENGE, 3);
        _host.StepFrames(2);
        Assert.Single(Sdk.ProgressReports);
    }

    [Fact]
    public void Incremental_rows_take_the_value_or_add_to_it_and_add_leaves_one_step_rows_alone()
    {
        Sdk.Authenticate(_ => { });
        _host.Step();
        var rows = new[]
        {
            new Achievement("other", "inc", AchievementType.STAR, 10, true),
            new Achievement("other", "one", AchievementType.STAR, 4, false),
        };
        Load(signedIn: true, provider: new AchievementProvider(rows));

        // Row "inc" goes to 4 (40%), is set to 3 (30%), then gains 9 to reach 12, reported as 100%
        // though the value itself is not held at 10. The SCORE call matches no row. Row "one"
        // stays at 0, because adding skips one-step rows and the set value 3 is below its target
        // of 4.
        _achievements.AddProgress(AchievementType.STAR, 4);
        _achievements.AddProgress(AchievementType.SCORE, 4);
        _achievements.SetProgress(AchievementType.STAR, 3);
        _achievements.AddProgress(AchievementType.STAR, 9);
        _host.StepFrames(2);

        Assert.Equal((12, 0), (rows[0].currentValue, rows[1].currentValue));
        Assert.Equal([("inc", 40d), ("inc", 30d), ("inc", 100d)], Sdk.ProgressReports.Select(r => (r.AchievementId, r.Percent)));
    }

    [Theory]
    [InlineData(-5, 3, 0d)]
    [InlineData(0, 3, 0d)]
    [InlineData(1, 4, 25d)]
    [InlineData(3, 3, 100d)]
    [InlineData(7, 3, 100d)]
    public void A_rows_progress_is_its_value_held_between_0_and_its_target_in_percent(int current, int target, double progress)
    {
        // Only the percentage is held within range: -5 of 3 gives 0 and 7 of 3 gives 100, while 1
        // of 4 gives 25. Completion compares the raw value with the target.
        var row = new Achievement(null, "id", AchievementType.SCORE, target, false) { currentValue = current };

        Assert.Equal(progress, row.progress, 10);
        Assert.Equal(current >= target, row.isCompleted);
    }

    [Fact]
    public void The_dummy_provider_holds_empty_lists_and_ignores_progress()
    {
        var dummy = new DummyAchievementProvider();
        dummy.SetProgress(AchievementType.SCORE, 9000);
        dummy.AddProgress(AchievementType.STAR, 3);

        Assert.Empty(dummy.achievements!);
        Assert.Empty(dummy.completedAchievements!);
        Assert.Empty(dummy.incompleteAchievements!);
        Assert.Empty(Sdk.ProgressReports);
    }

    /// <summary>
    /// Builds the services around the given provider, or around the factory's when none is passed.
    /// When a signed-in start is wanted, the SDK is authenticated before the services load, so two
    /// frames are enough for the answer; the IsWaiting check stops a test from going on without
    /// rows.
    /// </summary>
    private void Load(bool signedIn, AchievementProvider? provider = null)
    {
        var db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        _game = new GooglePlayServicesProvider("board");
        _achievements = provider ?? (AchievementProvider)GameServices.InitAchievementProvider();
        if (signedIn && !Sdk.IsAuthenticated)
        {
            Sdk.Authenticate(_ => { });
            _host.Step();
        }

        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), db),
            new KeyValuePair<Type, IService>(typeof(HSProvider), new HSProvider()),
            new KeyValuePair<Type, IService>(typeof(IGameService), _game),
            new KeyValuePair<Type, IService>(typeof(IAchievementService), _achievements),
        ]);
        if (signedIn)
        {
            _host.StepFrames(2);
            Assert.False(_achievements.IsWaiting);
        }
    }

    /// <summary>
    /// Signs in through the game service, for services that were loaded signed out, and allows four
    /// frames for the sign-in and the achievement answer that follows it.
    /// </summary>
    private void SignIn()
    {
        _game.Authenticate();
        _host.StepFrames(4);
        Assert.False(_achievements.IsWaiting);
    }
}
