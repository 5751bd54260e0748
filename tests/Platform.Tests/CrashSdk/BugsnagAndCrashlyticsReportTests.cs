using System.Text.Json.Nodes;
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.CrashSdk;

public sealed class BugsnagAndCrashlyticsReportTests : IDisposable
{
    private readonly LogCapture _log = new();
    /// <summary>
    /// Not readonly, because the relaunch test disposes this host and puts a new one in its place;
    /// Dispose then cleans up whichever is current.
    /// </summary>
    private TestHost _host = new();

    public BugsnagAndCrashlyticsReportTests()
    {
        CrashSdkStandIns.Reset();
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
        CrashSdkStandIns.Reset();
    }

    /// <summary>
    /// Each row holds the text, then the expected class, message and rest. Only the first colon
    /// splits, so "outer: with a colon" stays whole, and the line break before the rest is dropped.
    /// A head with spaces, as in "not a type: text", is no class name, so the class falls back to
    /// "Exception" and the whole line is the message.
    /// </summary>
    public static TheoryData<string, string, string, string> ExceptionTexts => new()
    {
        { "System.InvalidOperationException: boom\n   at A.B()", "System.InvalidOperationException", "boom", "   at A.B()" },
        { "System.Exception: outer: with a colon\r\n ---> System.IO.IOException: inner", "System.Exception", "outer: with a colon", " ---> System.IO.IOException: inner" },
        { "MyError", "MyError", "", "" },
        { "not a type: text", "Exception", "not a type: text", "" },
        { "", "Exception", "", "" },
    };

    [Theory]
    [MemberData(nameof(ExceptionTexts))]
    public void An_exception_entry_splits_into_class_message_and_the_rest(string text, string errorClass, string message, string rest) =>
        Assert.Equal((errorClass, message, rest), Bugsnag.SplitExceptionText(text));

    [Fact]
    public void Callbacks_can_keep_a_report_back_and_one_that_throws_is_skipped_with_a_warning()
    {
        var configuration = new BugsnagConfiguration("k");
        var sendAllowed = true;
        // Registered first, so the report that is kept shows that a throwing callback neither
        // refuses the report nor stops the callbacks after it.
        configuration.AddOnSendError(_ => throw new FormatException("bad callback"));
        // The lambda reads the variable at each call, so changing it later changes the answer
        // without a new registration.
        configuration.AddOnSendError(_ => sendAllowed);
        Bugsnag.Start(configuration);

        // Of the three reports, the first passes, the second is stopped by its own callback and
        // the third is refused at send. The throwing callback therefore runs twice, once for the
        // first and once for the third.
        Bugsnag.Notify(new InvalidOperationException("kept"), Severity.Warning);
        Bugsnag.Notify(new InvalidOperationException("refused by the report"), Severity.Error, _ => false);
        sendAllowed = false;
        Bugsnag.Notify(new InvalidOperationException("refused at send"), Severity.Error);

        var report = Assert.Single(Reports());
        Assert.Equal(("kept", "warning"), ((string?)report["message"], (string?)report["severity"]));
        // The report its own callback refused never reaches the send callbacks.
        Assert.Equal(2, _log.Messages(LogChannel.Warning).Count(m => m.StartsWith("[CrashSdk] a Bugsnag send callback failed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_session_refused_by_its_callback_is_not_kept()
    {
        var configuration = new BugsnagConfiguration("k");
        configuration.AddOnSession(_ => false);
        Bugsnag.Start(configuration);

        // Gives a session the frames it needs to begin, so the null below means refused and not
        // merely too early.
        _host.StepFrames(2);

        Assert.Null(Bugsnag.CurrentSession);
    }

    [Fact]
    public void A_second_start_under_one_runtime_is_ignored_and_a_start_under_the_next_begins_afresh()
    {
        Bugsnag.Start(new BugsnagConfiguration("first"));
        // Left under the first runtime so that the last check can show it does not leak into a
        // report made under the next one.
        Bugsnag.LeaveBreadcrumb("old", null, BreadcrumbType.State);
        Bugsnag.Start(new BugsnagConfiguration("second"));
        Assert.Equal("first", Bugsnag.Configuration!.ApiKey);
        Assert.Single(_log.Messages(LogChannel.Warning), "[CrashSdk] Bugsnag is started already; the second start is ignored.");
        _host.Step();
        var oldSession = Bugsnag.CurrentSession;

        // The host is replaced without resetting the SDK, so the fresh start has to come from
        // Bugsnag.Start itself noticing the new runtime.
        _host.Dispose();
        _host = new TestHost();
        Bugsnag.Start(new BugsnagConfiguration("third"));
        Bugsnag.Notify(new InvalidOperationException("after the relaunch"), Severity.Error);

        Assert.Equal("third", Bugsnag.Configuration!.ApiKey);
        // The old session is gone as soon as the new start is made, before any frame has run.
        Assert.Null(Bugsnag.CurrentSession);
        _host.Step();
        Assert.NotSame(oldSession, Bugsnag.CurrentSession);
        var report = Assert.Single(Reports());
        Assert.Empty(report["breadcrumbs"]!.AsArray());
    }

    [Fact]
    public void Entries_waiting_for_the_main_thread_are_bounded()
    {
        // With this level, errors written to the engine log become reports too.
        Bugsnag.Start(new BugsnagConfiguration("k") { NotifyLogLevel = LogType.Error });

        // Logs 40 entries more than the limit with no frame in between, so they pile up. The
        // number in each text keeps them distinct, so the count below cannot come from merging
        // equal entries.
        for (var i = 0; i < Bugsnag.MaximumQueuedLogEntries + 40; i++)
        {
            EngineLog.Error("[Game] distinct error " + i);
        }

        _host.Step();
        Assert.Equal(Bugsnag.MaximumQueuedLogEntries, Reports().Count);
    }

    [Fact]
    public void Crashlytics_reports_carry_keys_user_and_log_lines_and_none_are_kept_with_collection_off()
    {
        Assert.Throws<InvalidOperationException>(() => Crashlytics.SetCustomKey("k", "v"));
        // Reading the property is what makes Crashlytics usable, so the value is discarded; the
        // same kind of call threw just above.
        _ = FirebaseApp.DefaultInstance;
        Crashlytics.SetUserId("user-1");
        Crashlytics.SetCustomKey("level", "3");
        Crashlytics.Log("line one");

        Crashlytics.LogException(new InvalidOperationException("non-fatal"));
        // Switching collection off affects what is logged afterwards; the report already written
        // stays in the file.
        Crashlytics.IsCrashlyticsCollectionEnabled = false;
        Crashlytics.LogException(new InvalidOperationException("not collected"));

        var report = Assert.Single(Reports());
        Assert.Equal(("crashlytics", "non-fatal", "user-1", "3", false),
            ((string?)report["sdk"], (string?)report["message"], (string?)report["userId"], (string?)report["customKeys"]!["level"], (bool?)report["fatal"]));
        Assert.Equal(new[] { "line one" }, report["logs"]!.AsArray().Select(l => (string?)l));
    }

    [Theory]
    [InlineData(true, DependencyStatus.Available)]
    [InlineData(false, DependencyStatus.UnavailableMissing)]
    public async Task The_dependency_check_answers_by_the_switch(bool available, DependencyStatus expected)
    {
        FirebaseApp.DependenciesAvailable = available;

        // The time limit turns a check that never completes into a failed test.
        Assert.Equal(expected, await FirebaseApp.CheckAndFixDependenciesAsync().WaitAsync(TimeSpan.FromSeconds(10)));
    }

    /// <summary>
    /// None of these texts ends with a newline, which is how a process killed in the middle of a
    /// write can leave the file.
    /// </summary>
    [Theory]
    [InlineData("123")]
    [InlineData("{\"message\":\"cut")]
    [InlineData("{\"message\":\"whole\"}\n{\"severity\":")]
    [InlineData("{\"message\":\"whole\"}")]
    public void A_report_after_a_last_line_left_without_its_end_starts_a_line_of_its_own_and_reading_skips_the_torn_one(string before)
    {
        var path = Path.Combine(_host.DataFolder, CrashReportsFile.FileName);
        // Has to be in place before the SDK writes its first report.
        File.WriteAllText(path, before);
        Bugsnag.Start(new BugsnagConfiguration("k"));

        Bugsnag.Notify(new InvalidOperationException("after the kill"), Severity.Error);
        Bugsnag.Notify(new InvalidOperationException("and one more"), Severity.Error);

        var lines = File.ReadAllLines(path);
        // Everything but the last two lines must equal the old content, which may itself span two
        // lines: the third case gives four lines, two old and two new. This shows that the old
        // text is untouched and that no report was glued to its end.
        Assert.Equal(before, string.Join("\n", lines[..^2]));
        Assert.Equal("after the kill", (string?)JsonNode.Parse(lines[^2])!["message"]);
        Assert.Equal("and one more", (string?)JsonNode.Parse(lines[^1])!["message"]);
        // The reader drops lines that are cut or, like 123, are valid JSON but no object. A
        // complete last line is kept even though its newline is missing, hence three messages in
        // the "whole" cases and two in the others.
        var read = CrashReportsFile.Read(path).Select(r => (string?)r["message"]).ToList();
        Assert.Equal(before.StartsWith("{\"message\":\"whole", StringComparison.Ordinal) ? ["whole", "after the kill", "and one more"] : ["after the kill", "and one more"], read);
    }

    /// <summary>
    /// A missing file counts as no reports. A torn line makes the parse throw, so this suits only
    /// tests in which each line is a complete object.
    /// </summary>
    private List<JsonObject> Reports()
    {
        var path = Path.Combine(_host.DataFolder, CrashReportsFile.FileName);
        return File.Exists(path) ? File.ReadAllLines(path).Select(l => JsonNode.Parse(l)!.AsObject()).ToList() : new List<JsonObject>();
    }
}
