/*
 * Starts the game with its real services over a temporary data folder and checks what the legacy
 * data migration does on the way. Opening a GameSession stands for one start, and a second session
 * over the same folder, opened once the first is disposed, is the next start. One test drives
 * StartupProgress by hand instead, to slip in a failing listener before the migration runs. The
 * legacy settings, the service locator and the analytics and platform state are static, so the
 * constructor prepares them and Dispose resets them for the tests that follow.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.File;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Persistence;
using Velmora.Tumbra.Util;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Migration;

/// <summary>The migration inside the game's real start-up: first and later starts, the user id, bad data, the deletion.</summary>
public sealed class MigrationStartupTests : IDisposable
{
    private const string Flag = "beforeVxPDDataMigrated";
    private const string LegacyUserId = "00ff00ff00ff00ff00ff00ff00ff00ff";

    private readonly LogCapture _log = new();
    private readonly TempFolder _data = new("tumbra-migration");
    private readonly Logger _readerLog = Logger.Factory.Create(typeof(LocalFileReader));

    public MigrationStartupTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        // Start-up builds the migration itself, so the tests' key, vector and salt must be in
        // place before a session starts, or it could not read what LegacyFiles writes.
        LegacyDataSettings.Configure(LegacyFiles.Settings);
        _readerLog.Level = LogLevel.Debug;
    }

    public void Dispose()
    {
        _readerLog.ClearLevel();
        LegacyDataSettings.ResetForTests();
        ServiceLocator.Instance.Destroy();
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        FreshState.All();
        // The folder goes after the services that keep their data in it, and the log capture goes
        // last.
        _data.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void A_new_install_is_migrated_at_the_first_start_and_the_second_start_stops_at_the_flag()
    {
        using (var first = Session())
        {
            Assert.True(first.Db.GetBool(Flag, false));
            Assert.True(first.Db.GetBool("is_old_data_migrated", false));
            Assert.Equal(["[BeforeVxPDDataMigration] Saved Data: \nKEY: is_old_data_migrated\n"], MigrationLines());
            Assert.True(ReaderOpened());
        }

        // Both reached the disk at once.
        var stored = File.ReadAllText(Path.Combine(_data.Path, PreferenceStore.DefaultFileName));
        Assert.Contains(Flag, stored, StringComparison.Ordinal);
        Assert.Contains("is_old_data_migrated", stored, StringComparison.Ordinal);

        _log.Clear();
        using (var second = Session())
        {
            Assert.True(second.Db.GetBool(Flag, false));
            Assert.Empty(MigrationLines());
            // The folder still has no "persist", so an attempt to open it would have left the
            // reader's message.
            Assert.False(ReaderOpened());
        }
    }

    [Fact]
    public void A_copied_user_id_is_stored_at_once_and_used_by_the_user_id_service_from_the_next_start()
    {
        LegacyFiles.Write(_data.Path, new Dictionary<string, string> { ["userService_UserId"] = LegacyUserId, ["star"] = "40" });

        using (var first = Session())
        {
            Assert.Equal(LegacyUserId, first.Db.GetString("userService_UserId", null));
            // The copy comes too late for the service in this start: it gives another id although
            // the store already holds the legacy one.
            Assert.NotEqual(LegacyUserId, GameServices.GetUserService().GetUserId());
            Assert.Equal(40, first.Db.GetInt("star", 0));
        }

        using (Session())
        {
            Assert.Equal(LegacyUserId, GameServices.GetUserService().GetUserId());
        }
    }

    [Fact]
    public void A_non_numeric_high_score_is_skipped_and_named_the_rest_is_copied_and_the_game_plays()
    {
        LegacyFiles.Write(_data.Path, new Dictionary<string, string> { ["highscore"] = "lots-of-points", ["star"] = "40", ["hardhighscore"] = "77" });

        using var session = Session();

        // Real start-up may log other warnings, so only this exact text is counted.
        Assert.Single(_log.Messages(LogChannel.Warning), m => m == "[BeforeVxPDDataMigration] Not copied, the value is not of its key's type: highscore");
        Assert.Equal(40, session.Db.GetInt("star", 0));
        Assert.Equal(77, session.Db.GetInt("hardhighscore", 0));
        Assert.True(session.Db.GetBool(Flag, false));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("lots-of-points", StringComparison.Ordinal));

        // One second of play shows that the skipped high score does not keep a game from starting.
        session.StartEndless();
        session.StepSeconds(1);
        Assert.True(session.Main.HasGame);
    }

    [Fact]
    public void A_write_that_throws_during_the_copy_is_logged_and_start_up_completes()
    {
        LegacyFiles.Write(_data.Path, new Dictionary<string, string> { ["star"] = "40", ["highscore"] = "12" });
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();
        using var host = new TestHost(_data.Path);
        var completed = false;
        var startup = StartupProgress.Start(completed: () => completed = true);

        // Tier 1 is in: a listener of the persistency service fails when the migration writes the stars.
        OnKeyChangedEvent failing = (_, _) => throw new InvalidOperationException("a listener failed on 40");
        // Added after Start but before the first Step, so it is in place when the frames below
        // reach the migration. Its exception passes through the persistency write into the copy.
        GameServices.GetDB().AddListener("star", failing);
        var answerer = new ComplianceDialogAnswerer(host.Runtime);
        // Bounded by time, not frames: on a busy machine the location lookup's answer from another thread can take a while.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (!startup.GameStarted && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            answerer.Frame();
            host.Step();
            // Gives other threads time to run, since start-up also waits for an answer from one.
            Thread.Sleep(1);
        }

        Assert.True(completed, "start-up did not complete within 60 s");
        GameServices.GetDB().RemoveListener("star", failing);
        // Only the key and the exception's type are logged; the listener's own text, with the
        // value 40, is not.
        Assert.Single(_log.Messages(LogChannel.Error), m =>
            m == "[BeforeVxPDDataMigration] The legacy data migration stopped while copying \"star\" (InvalidOperationException); it runs again at the next start.");
        // Start-up goes on past the failed copy, and the unset flag leaves the copy to be repeated
        // at the next start.
        Assert.False(GameServices.GetDB().GetBool(Flag, false));
        Assert.True(ServiceLocator.Instance.HasService<SaveGameManager>());

        // Ended while their engine runs: the host goes before the class's end would reach them.
        ServiceLocator.Instance.Destroy();
    }

    [Fact]
    public void After_the_deletion_both_legacy_files_are_gone_and_the_next_start_is_a_new_install()
    {
        LegacyFiles.Write(_data.Path, new Dictionary<string, string> { ["star"] = "40", ["tutorial"] = "True" });
        // WriteBackup saves to the preference file before a session opens it, so the first start
        // finds the backup as stored data.
        LegacyFiles.WriteBackup(new PreferenceStore(Path.Combine(_data.Path, PreferenceStore.DefaultFileName)), new Dictionary<string, string> { ["highscore"] = "55" });

        using (var first = Session())
        {
            // star comes from the file and highscore from the backup, so both sources have been in
            // use before the deletion.
            Assert.Equal(40, first.Db.GetInt("star", 0));
            Assert.Equal(55, first.Db.GetInt("highscore", 0));

            GameServices.DeleteDataCallback();

            Assert.False(File.Exists(LegacyFiles.DataPath(_data.Path)));
            Assert.False(File.Exists(LegacyFiles.SignaturePath(_data.Path)));
        }

        _log.Clear();
        using var next = Session();
        // The line also shows that the deletion removed the flag: had it survived, the migration
        // would have stopped without logging.
        Assert.Equal(["[BeforeVxPDDataMigration] Saved Data: \nKEY: is_old_data_migrated\n"], MigrationLines());
        // Only the old values are ruled out, because a new install may store values of its own.
        Assert.NotEqual(40, next.Db.GetInt("star", 0));
        Assert.NotEqual(55, next.Db.GetInt("highscore", 0));
        Assert.True(next.Db.GetBool(Flag, false));
    }

    private GameSession Session() => GameSession.Create(new GameSessionOptions { DataFolder = _data.Path });

    private IEnumerable<string> MigrationLines() =>
        _log.Entries.Select(e => e.Message).Where(m => m.StartsWith("[BeforeVxPDDataMigration]", StringComparison.Ordinal));

    /// <summary>
    /// True once the reader has tried to open a "persist" that does not exist. With the file
    /// present this message does not come, so the check suits only tests without legacy files.
    /// </summary>
    private bool ReaderOpened() => _log.Contains("File is not exists for reading: " + Path.Combine(_data.Path, "persist"));
}
