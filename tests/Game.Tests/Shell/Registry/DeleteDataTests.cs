/*
 * Runs GameServices.DeleteDataCallback and looks at what is left on disk. The first test fills the
 * store, the crash reports and the share folder in a full game session, deletes, and then checks
 * that further writes and the quit change no file. The second uses a bare host without an
 * analytics service, so that one deletion step fails and the others have to run all the same.
 */
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Registry;

/// <summary>The delete-my-data callback with an endless game running: nothing of the player stays in the data folder.</summary>
public sealed class DeleteDataTests : IDisposable
{
    private readonly LogCapture _log = new();

    public DeleteDataTests()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
    }

    public void Dispose()
    {
        AnalyticsStartupState.Reset();
        PlatformStandIns.Reset();
        _log.Dispose();
    }

    [Fact]
    public void The_store_is_emptied_with_keys_no_service_wrote_and_the_crash_reports_go_and_stay_gone()
    {
        using var session = GameSession.Create();
        session.StartEndless();
        session.StepSeconds(1);
        var reports = Path.Combine(session.DataFolder, CrashReportsFile.FileName);
        var preferences = session.Runtime.Preferences;
        // A key unknown to the services shows that the whole store is emptied, not just a list of
        // known keys.
        preferences.SetString("written_by_no_service", "still here?");
        preferences.Save();
        var reporter = ServiceLocator.Instance.GetService<ICrashReporterService>();
        reporter.RecordException(new InvalidOperationException("before the deletion"));
        // The report is looked for only after two fixed steps, which give the reporter time to
        // write it. It must hold the user id, or its deletion would prove nothing about the
        // player's data.
        session.StepFixed(2);
        Assert.True(File.Exists(reports));
        Assert.Contains(GameServices.GetUserService().GetUserId(), File.ReadAllText(reports), StringComparison.Ordinal);

        // A shared card carries a score of the player's.
        Assert.True(session.Runtime.Share.ShareImage(new PixelImage(4, 4), "Tumbra.png", "Beat my score! #tumbragame"));
        var cards = Path.Combine(session.DataFolder, NativeShare.FolderName);
        Assert.True(File.Exists(Path.Combine(cards, "Tumbra.png")));

        GameServices.DeleteDataCallback();

        Assert.Empty(preferences.Keys);
        Assert.False(File.Exists(reports));
        Assert.False(Directory.Exists(cards));
        // The preferences file itself stays, so its text is checked as well as the keys in memory.
        Assert.DoesNotContain("written_by_no_service", File.ReadAllText(preferences.FilePath), StringComparison.Ordinal);

        // Later writes, reports, the quit-time game save and the quit leave the folder as the deletion left it.
        var left = Folder(session.DataFolder);
        GameServices.GetDB().SetInt("after_the_deletion", 1, true);
        reporter.RecordException(new InvalidOperationException("after the deletion"));
        session.StepSeconds(1);
        // Makes sure a game is still running, because otherwise the quit would have no game to
        // save and the comparison would show less.
        Assert.True(session.Main.HasGame);
        session.Quit();

        Assert.False(File.Exists(reports));
        Assert.Equal(left, Folder(session.DataFolder));
    }

    // Every file of the data folder with its content, the engine log aside.
    private static Dictionary<string, string> Folder(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(root, f).StartsWith("logs", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(root, f), f => Convert.ToBase64String(File.ReadAllBytes(f)));

    [Fact]
    public void A_failing_step_is_logged_and_the_later_steps_still_delete()
    {
        using var host = new TestHost();
        var db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IPersistencyService), db)]);
        db.SetString("score", "12", true);
        host.Runtime.Preferences.SetString("written_by_no_service", "x");
        // No crash reporter is loaded here, so the report file is written by hand to give that
        // step something to delete.
        File.WriteAllText(Path.Combine(host.DataFolder, CrashReportsFile.FileName), "{}\n");
        Assert.True(host.Runtime.Share.ShareImage(new PixelImage(2, 2), "Tumbra.png", "text"));

        // No analytics service is registered: its step fails, the others still run.
        GameServices.DeleteDataCallback();

        Assert.False(Directory.Exists(Path.Combine(host.DataFolder, NativeShare.FolderName)));
        Assert.Empty(host.Runtime.Preferences.Keys);
        Assert.False(db.HasKey("score"));
        Assert.False(File.Exists(Path.Combine(host.DataFolder, CrashReportsFile.FileName)));
        // Exactly one error may carry this text: the missing service is reported once, and the
        // assertions above show that the steps for the store, the reports and the shared cards
        // still ran.
        Assert.Single(_log.Messages(LogChannel.Error), m => m.StartsWith("ENGINE : [GameServices] :Deleting the analytics data failed: [60400003]", StringComparison.Ordinal));
        // The class's Dispose does not end the services, so the test does it itself while its host
        // is still alive.
        ServiceLocator.Instance.Destroy();
    }
}
