/*
 * Tests the Bugsnag crash adapter against an SDK whose configuration, session and breadcrumbs are
 * static and whose reports are read back from a file. Most tests write the adapter's options
 * section, load the service, which reads it, and step one frame, because the session and the
 * adapter's readiness come only then. After that they record something or write to the engine log
 * and inspect Reports(). Recorded exceptions can be read back at once, while engine log entries
 * turn into reports on the next frame, so those tests step again first.
 */
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Velmora.Framework.Services.CrashReporter;
using Xunit;
using Names = Velmora.Framework.Services.CrashReporter.CrashReporterServiceConsts.AdapterNames;

namespace Tumbra.Framework.Tests.Services.CrashReporter;

public sealed class CrashReporterBugsnagAdapterTests : CrashReporterTest
{
    [Fact]
    public void The_default_options_reach_the_SDK_as_they_are_and_the_start_line_hides_the_key()
    {
        WriteSection(Names.Bugsnag, BugsnagOptions());
        LoadService();

        var received = Bugsnag.Configuration!;
        Assert.Equal(ApiKey, received.ApiKey);
        Assert.True(received.AutoDetectErrors);
        Assert.True(received.AutoTrackSessions);
        var types = received.EnabledErrorTypes;
        Assert.True(types.ANRs && types.AppHangs && types.OOMs && types.Crashes && types.ThermalKills && types.EngineLogErrors);
        Assert.Equal(TimeSpan.FromSeconds(5), received.SecondsPerUniqueLog);
        Assert.Equal(50, received.MaximumBreadcrumbs);
        Assert.Equal(LogType.Exception, received.NotifyLogLevel);
        Assert.Equal("production", received.ReleaseStage);
        // Checked for presence only, so the test holds on whatever runtime it runs.
        Assert.False(string.IsNullOrEmpty(received.ScriptingBackend) || string.IsNullOrEmpty(received.DotnetScriptingRuntime) || string.IsNullOrEmpty(received.DotnetApiCompatibility));
        // The start line prints the option values, here the 5 seconds per unique log, while the
        // key must be missing from every entry logged so far, not just from this line.
        Assert.Contains(Log.Entries, e => e.Message.Contains("Bugsnag started: ", StringComparison.Ordinal) && e.Message.Contains("SecondsPerUniqueLog=5", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(ApiKey, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each value set here differs from the one the default options give, so an option that was not
    /// passed on would show up as its default. The adapter is initialized directly, without the
    /// service.
    /// </summary>
    [Fact]
    public void Every_option_is_handed_over()
    {
        var options = new CrashReporterBugsnagAdapterOptions
        {
            ApiKey = ApiKey, AutoNotify = false, NotifyLevel = LogType.Warning, MaximumBreadcrumbs = 3, UniqueLogsPerSecond = 9,
            AutoCaptureSessions = false, AutoDetectAnrs = false, AutoDetectAppHangs = false, AutoDetectOOMs = false,
            AutoDetectCrashes = false, AutoDetectThermalKills = false, AutoDetectEngineLog = false,
        };

        new CrashReporterBugsnagAdapter(options).Initialize();

        var received = Bugsnag.Configuration!;
        var types = received.EnabledErrorTypes;
        Assert.False(received.AutoDetectErrors || received.AutoTrackSessions);
        Assert.False(types.ANRs || types.AppHangs || types.OOMs || types.Crashes || types.ThermalKills || types.EngineLogErrors);
        // UniqueLogsPerSecond is handed over as a length of time, not as a rate: 9 becomes a
        // period of 9 seconds between equal entries.
        Assert.Equal((LogType.Warning, 3, 9.0), (received.NotifyLogLevel, received.MaximumBreadcrumbs, received.SecondsPerUniqueLog.TotalSeconds));
    }

    [Fact]
    public void Readiness_comes_with_the_first_session_a_frame_after_the_start_and_again_at_each_resume()
    {
        WriteSection(Names.Bugsnag, BugsnagOptions());
        var service = LoadService()!;
        var adapter = service.GetAdapter<CrashReporterBugsnagAdapter>()!;
        var raised = new List<object?>();
        service.OnAdapterInitialized += (sender, e) => raised.Add(sender);

        // Recorded before the session exists, this line is not kept for later: the breadcrumbs
        // checked at the end hold only the line recorded after it.
        adapter.RecordLog("before the session");
        Assert.True(Bugsnag.IsStarted);
        // The SDK has started, but the adapter tells its readiness only on the next frame, which
        // leaves time to subscribe after loading.
        Assert.Empty(raised);
        Host.Step();
        Assert.Single(raised);
        var first = Bugsnag.CurrentSession;
        Assert.Equal(UserId, first!.User!.Id);

        Host.Host.Pause();
        Host.Host.Resume();
        // The resume itself raises nothing; the new session and the second event come with the
        // next frame.
        Assert.Single(raised);
        Host.Step();

        // The same adapter is the sender both times, so a subscriber must cope with being told
        // more than once.
        Assert.Equal(new object?[] { adapter, adapter }, raised);
        Assert.NotSame(first, Bugsnag.CurrentSession);
        Assert.Equal(UserId, Bugsnag.CurrentSession!.User!.Id);
        // A user id set while a session runs goes into that session, and not only into the next
        // one.
        adapter.SetUserId("later");
        Assert.Equal("later", Bugsnag.CurrentSession!.User!.Id);

        adapter.RecordLog("after the session");
        Assert.Equal(new object?[] { "after the session" }, Bugsnag.Breadcrumbs.Select(b => b.Metadata["message"]));
        Assert.All(Bugsnag.Breadcrumbs, b => Assert.Equal(("Log", BreadcrumbType.Log), (b.Name, b.Type)));
    }

    [Fact]
    public void A_report_carries_the_exception_context_its_own_and_the_global_metadata_the_user_and_the_callbacks_at_send_time()
    {
        WriteSection(Names.Bugsnag, new CrashReporterBugsnagAdapterOptions { ApiKey = ApiKey, OverrideMetaDataSection = "Game" });
        var service = LoadService()!;
        // The providers below read this variable when a report is made, not when they are
        // registered, so changing it later shows when they are called.
        var level = 1;
        service.AddMetadata("level", () => "first " + level);
        // A second registration under the same name replaces the first, which is why the reports
        // say "second 7" and "second 8" and never "first".
        service.AddMetadata("level", () => "second " + level);
        service.AddMetadata("mode", () => "endless");
        service.AddMetadata("gone", () => "removed");
        service.RemoveMetadata("gone");
        service.AddMetadata("device", new Dictionary<string, string> { ["gpu"] = "soft" });
        Host.Step();
        level = 7;

        service.RecordException(new InvalidOperationException("boom"), new Dictionary<string, string> { ["where"] = "shop" }, "ShopScreen");
        level = 8;
        service.RecordException(new FormatException("plain"), null, null);

        var reports = Reports();
        Assert.Equal(2, reports.Count);
        var first = reports[0];
        Assert.Equal(("bugsnag", "System.InvalidOperationException", "boom", "error", "ShopScreen", UserId),
            ((string?)first["sdk"], (string?)first["errorClass"], (string?)first["message"], (string?)first["severity"], (string?)first["context"], (string?)first["userId"]));
        // The section takes its name from OverrideMetaDataSection and holds global metadata and
        // the metadata of the single exception side by side; a dictionary becomes a nested object.
        var section = first["metadata"]!["Game"]!;
        Assert.Equal(("second 7", "endless", "shop", "soft"), ((string?)section["level"], (string?)section["mode"], (string?)section["where"], (string?)section["device"]!["gpu"]));
        Assert.Null(section["gone"]);
        Assert.Equal("second 8", (string?)reports[1]["metadata"]!["Game"]!["level"]);
        Assert.Null(reports[1]["context"]);
        // Metadata passed with one exception belongs to that report alone and does not carry over
        // to the next.
        Assert.Null(reports[1]["metadata"]!["Game"]!["where"]);
        Assert.DoesNotContain(ApiKey, File.ReadAllText(ReportsPath));
    }

    [Fact]
    public void SetKxId_only_writes_its_line()
    {
        WriteSection(Names.Bugsnag, BugsnagOptions());
        var service = LoadService()!;
        // Loading has already logged its own lines; clearing them lets Assert.Single prove that
        // the call writes exactly one.
        Log.Clear();

        service.SetKxId("kx-1");

        var line = Assert.Single(Log.Entries);
        Assert.Equal((LogChannel.Log, "[Crashlytics] Bugsnag Adapter doesn't support kxid"), line);
    }

    /// <summary>
    /// Each row gives a name, a change to the default options, the channel written to and whether a
    /// report must follow. An entry is reported when it is at least as severe as NotifyLevel: at
    /// level Error an error line and an exception pass and a warning does not. Turning off engine
    /// log detection or automatic notification silences even exceptions.
    /// </summary>
    public static TheoryData<string, Action<CrashReporterBugsnagAdapterOptions>, LogChannel, bool> Detection => new()
    {
        { "defaults, error line", _ => { }, LogChannel.Error, false },
        { "defaults, exception", _ => { }, LogChannel.Exception, true },
        { "defaults, warning", _ => { }, LogChannel.Warning, false },
        { "level Error, error line", o => o.NotifyLevel = LogType.Error, LogChannel.Error, true },
        { "level Error, warning", o => o.NotifyLevel = LogType.Error, LogChannel.Warning, false },
        { "level Error, exception", o => o.NotifyLevel = LogType.Error, LogChannel.Exception, true },
        { "level Assert, warning", o => o.NotifyLevel = LogType.Assert, LogChannel.Warning, false },
        { "level Warning, warning", o => o.NotifyLevel = LogType.Warning, LogChannel.Warning, true },
        { "level Log, plain line", o => o.NotifyLevel = LogType.Log, LogChannel.Log, true },
        { "engine log detection off", o => o.AutoDetectEngineLog = false, LogChannel.Exception, false },
        { "automatic notify off", o => o.AutoNotify = false, LogChannel.Exception, false },
    };

    [Theory]
    [MemberData(nameof(Detection))]
    public void An_engine_log_entry_becomes_a_report_by_the_options(string name, Action<CrashReporterBugsnagAdapterOptions> arrange, LogChannel channel, bool reported)
    {
        var options = BugsnagOptions();
        arrange(options);
        WriteSection(Names.Bugsnag, options);
        LoadService();
        Host.Step();

        // The exception channel gets the full text of a thrown exception, with type and trace; the
        // other channels get a plain line.
        EngineLog.Write(channel, channel == LogChannel.Exception ? Thrown("detected").ToString() : "[Game] something went wrong");
        // Writing the entry produces no report yet; it is picked up on the next frame.
        Assert.Empty(Reports());
        Host.Step();

        // The row's name is the failure message, so a failing case can be told from the others.
        Assert.True(reported == (Reports().Count == 1), name);
    }

    /// <summary>
    /// With the default period of 5 seconds, two equal entries in one frame give one report. The
    /// repeat after about 4.5 seconds is still held back, and the one after a further 0.6 seconds,
    /// past 5 in total, gives the second report.
    /// </summary>
    [Fact]
    public void A_repeated_entry_is_reported_once_per_unique_log_period_and_the_stand_ins_own_lines_never()
    {
        WriteSection(Names.Bugsnag, new CrashReporterBugsnagAdapterOptions { ApiKey = ApiKey, NotifyLevel = LogType.Error });
        LoadService();
        Host.Step();
        // The exception is thrown at the same place with the same message each time, so its text
        // is equal and counts as a repeat.
        var text = Thrown("again").ToString();

        EngineLog.Exception(Thrown("again"));
        EngineLog.Exception(Thrown("again"));
        // Level Error would admit this line, but entries of the SDK itself are left out, so its
        // own error output cannot lead to another report.
        EngineLog.Error("[CrashSdk] a line of the stand-in itself");
        Host.Step();
        Host.StepSeconds(4.5);
        EngineLog.Write(LogChannel.Exception, text);
        Host.Step();
        Assert.Single(Reports());
        Host.StepSeconds(0.6);
        EngineLog.Write(LogChannel.Exception, text);
        Host.Step();

        var reports = Reports();
        Assert.Equal(2, reports.Count);
        var report = reports[0];
        Assert.Equal(("System.InvalidOperationException", "again", true, UserId),
            ((string?)report["errorClass"], (string?)report["message"], (bool?)report["unhandled"], (string?)report["userId"]));
        // The entry reached the log as text, yet the report has a trace that names the throwing
        // method.
        Assert.Contains(nameof(Thrown), (string?)report["stackTrace"]);
    }

    [Fact]
    public void A_reports_file_that_cannot_be_written_is_logged_and_the_frames_go_on()
    {
        WriteSection(Names.Bugsnag, new CrashReporterBugsnagAdapterOptions { ApiKey = ApiKey, NotifyLevel = LogType.Error });
        var service = LoadService()!;
        Host.Step();
        // A directory at the path of the reports file makes writing to it fail.
        Directory.CreateDirectory(ReportsPath);

        service.RecordException(new InvalidOperationException("nowhere to go"), null, null);
        Host.StepFrames(3);

        // One error line after three frames shows that the failed write is not repeated and that
        // its error, though level Error would admit it, causes no further report.
        var failure = Assert.Single(Log.Messages(LogChannel.Error));
        Assert.StartsWith("[CrashSdk] could not write the crash report to " + ReportsPath, failure);
        Assert.DoesNotContain(ApiKey, failure);

        // The failure feeds no report of its own, and once the file can be written again reports are kept.
        Directory.Delete(ReportsPath);
        service.RecordException(new InvalidOperationException("kept"), null, null);
        // Only the new report is in the file; the one that could not be written is lost, not saved
        // up.
        Assert.Equal("kept", (string?)Assert.Single(Reports())["message"]);
    }

    [Fact]
    public void The_breadcrumb_trail_keeps_the_configured_number_and_goes_with_the_report()
    {
        WriteSection(Names.Bugsnag, new CrashReporterBugsnagAdapterOptions { ApiKey = ApiKey, MaximumBreadcrumbs = 2 });
        var service = LoadService()!;
        // Without this frame there is no session yet, and the lines below would not be kept as
        // breadcrumbs.
        Host.Step();
        foreach (var line in new[] { "one", "two", "three" })
        {
            service.RecordLog(line);
        }

        service.RecordException(new InvalidOperationException("with a trail"), null, null);

        var trail = Reports().Single()["breadcrumbs"]!.AsArray();
        // With room for two, the third line pushes out the oldest, and the rest keep their order.
        Assert.Equal(new[] { "two", "three" }, trail.Select(b => (string?)b!["metadata"]!["message"]));
    }

    /// <summary>
    /// Throws and catches the exception, because one that is only constructed has no stack trace.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }
}
