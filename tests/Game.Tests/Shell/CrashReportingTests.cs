using System.Text.Json.Nodes;
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.User;
using Velmora.Framework.Util;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

/// <summary>Crash reporting as the start-up loads it, in a whole headless game.</summary>
public sealed class CrashReportingTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly GameSession _session;

    public CrashReportingTests()
    {
        CrashSdkStandIns.Reset();
        _session = GameSession.Create();
    }

    public void Dispose()
    {
        _session.Dispose();
        _log.Dispose();
        CrashSdkStandIns.Reset();
    }

    private string ReportsPath => Path.Combine(_session.DataFolder, CrashReportsFile.FileName);

    [Fact]
    public void An_exception_in_a_frame_is_reported_once_with_the_user_the_metadata_and_the_ad_trail_and_not_again_within_five_seconds()
    {
        var reporter = ServiceLocator.Instance.GetService<ICrashReporterService>();
        Assert.True(reporter.IsInitialized<CrashReporterBugsnagAdapter>());
        var score = 10;
        // Registered as a callback, so the value is read when a report is made: the first report
        // holds 10 and a later one 20.
        reporter.AddMetadata("score", () => score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        BreadcrumbRecorder.Log("Show Rewarded Ad, Available: True");
        var faulty = new SceneObject(_session.Runtime, "Faulty").AddBehaviour(new Faulty());

        faulty.Armed = true;
        // The behaviour disarms itself before throwing, so each arming gives one exception however
        // many frames are stepped.
        _session.StepFixed(2);
        score = 20;
        // The second crash comes a little over three seconds after the first, inside the
        // five-second window, and must not add a report.
        _session.StepSeconds(3);
        faulty.Armed = true;
        _session.StepFixed(2);

        var report = Assert.Single(Reports());
        Assert.Equal(("System.InvalidOperationException", "the tower gave way", true),
            ((string?)report["errorClass"], (string?)report["message"], (bool?)report["unhandled"]));
        Assert.Equal(ServiceLocator.Instance.GetService<IUserService>().GetUserId(), (string?)report["userId"]);
        Assert.Equal("10", (string?)report["metadata"]!["Global"]!["score"]);
        Assert.Contains("[!] Show Rewarded Ad, Available: True", report["breadcrumbs"]!.AsArray().Select(b => (string?)b!["metadata"]!["message"]));
        Assert.Contains(nameof(Faulty), (string?)report["stackTrace"]);
        // Both exceptions are still logged; only the second report is held back.
        Assert.Equal(2, _log.Messages(LogChannel.Exception).Count());

        // Five seconds after the first report the same crash is news again.
        _session.StepSeconds(2.5);
        faulty.Armed = true;
        _session.StepFixed(2);
        Assert.Equal(2, Reports().Count);
        Assert.Equal("20", (string?)Reports()[1]["metadata"]!["Global"]!["score"]);
    }

    [Fact]
    public void A_reports_file_that_cannot_be_written_is_logged_and_the_game_goes_on()
    {
        // A directory at the file's path makes the write fail without depending on permissions.
        Directory.CreateDirectory(ReportsPath);
        var faulty = new SceneObject(_session.Runtime, "Faulty").AddBehaviour(new Faulty { Armed = true });

        _session.StepFixed(2);
        _session.StartEndless();
        var outcome = _session.RunUntilEnd(5);

        Assert.Single(_log.Messages(LogChannel.Error), m => m.StartsWith("[CrashSdk] could not write the crash report to " + ReportsPath, StringComparison.Ordinal));
        // The behaviour clears this flag just before throwing, so false proves that the crash
        // really happened.
        Assert.False(faulty.Armed);
        Assert.True(_session.Runtime.Clock.FrameCount > 100);
        Assert.NotNull(outcome);
    }

    [Fact]
    public void The_API_key_reaches_the_SDK_and_no_log_line_nor_the_reports_file()
    {
        var key = DeploymentSettings.Load(_session.Runtime.Resources, CrashReporterSettings.SettingsName).Get(CrashReporterSettings.BugsnagApiKeyName, CrashReporterSettings.BugsnagApiKeyVariable);
        // Without a configured key the searches below would have nothing to look for.
        Assert.False(string.IsNullOrEmpty(key));
        var faulty = new SceneObject(_session.Runtime, "Faulty").AddBehaviour(new Faulty { Armed = true });
        _session.StepFixed(2);
        // A handled exception takes a second route into the reports file, so the key is searched
        // for in both kinds of report.
        ServiceLocator.Instance.GetService<ICrashReporterService>().RecordException(new InvalidOperationException("handled"), new Dictionary<string, string> { ["k"] = "v" }, "Test");

        Assert.Equal(key, Bugsnag.Configuration!.ApiKey);
        Assert.Equal(2, Reports().Count);
        Assert.DoesNotContain(key, File.ReadAllText(ReportsPath));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(key!, StringComparison.Ordinal));
        Assert.Contains(_log.Entries, e => e.Message.Contains("Bugsnag started: ", StringComparison.Ordinal));
        Assert.False(faulty.Armed);
    }

    /// <summary>
    /// A missing file counts as no reports, so tests can call this before the first crash.
    /// </summary>
    private List<JsonObject> Reports() =>
        File.Exists(ReportsPath) ? File.ReadAllLines(ReportsPath).Select(l => JsonNode.Parse(l)!.AsObject()).ToList() : new List<JsonObject>();

    /// <summary>Throws from its frame callback each time it is armed, always from the same place.</summary>
    private sealed class Faulty : Behaviour
    {
        public bool Armed { get; set; }

        protected override void OnUpdate()
        {
            if (Armed)
            {
                // Cleared before the throw, since nothing after it would run and each later frame
                // would throw again.
                Armed = false;
                throw new InvalidOperationException("the tower gave way");
            }
        }
    }
}
