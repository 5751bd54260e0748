/*
 * Checks the logger from rule text to delivered message: console layout, placeholder filling,
 * errors among the substitutions, failing and reentrant appenders, stack traces and sampling.
 * Tests that need an appender register it by name, load a rule that names it into Config.Current,
 * then log and compare what was received. That configuration is process-wide and the base class
 * resets it around each test, so every test has to do its own setup.
 */
using System.Collections;
using Kelvane.Core;
using Kelvane.Core.KxLogger;
using Xunit;

namespace Tumbra.KelvaneCore.Tests.KxLogger;

public sealed class LoggerTests : LoggerState
{
    private static readonly DateTime Pinned = new(2024, 3, 5, 6, 7, 8, DateTimeKind.Utc);

    [Theory]
    [InlineData(null)]
    [InlineData("America/New_York")]
    [InlineData("Asia/Kolkata")]
    public void The_default_configuration_writes_info_and_up_to_standard_output_at_offset_zero(string? zone)
    {
        // The variable belongs to the whole process, so its old value is kept for the finally
        // block. A null put back there removes the variable again.
        var previousZone = Environment.GetEnvironmentVariable("TZ");
        Environment.SetEnvironmentVariable("TZ", zone ?? "UTC");
        // TimeZoneInfo caches the local zone, so the cache has to be cleared after each change of
        // TZ or Local would keep the earlier offset.
        TimeZoneInfo.ClearCachedData();
        try
        {
            // Proves that the zone change took effect; otherwise the +00:00 below would also
            // appear on a machine still running at UTC. On the pinned date New York is at -5:00
            // and Kolkata at +5:30.
            if (zone != null)
            {
                Assert.NotEqual(TimeSpan.Zero, TimeZoneInfo.Local.GetUtcOffset(Pinned));
            }

            LibraryClock.Use(() => Pinned);
            var logger = new Logger("Some.Type");
            using var console = new ConsoleCapture();

            logger.Info("text");
            logger.Debug("hidden");
            logger.Trace("hidden");

            // Comparing the whole text also shows that the debug and trace calls wrote nothing.
            Assert.Equal("2024-03-05 06:07:08+00:00 [Some.Type] INFO: text\n", console.Text);
            Assert.False(logger.IsEnabled(LogLevel.Debug));
            Assert.True(logger.IsEnabled(LogLevel.Error));
        }
        finally
        {
            Environment.SetEnvironmentVariable("TZ", previousZone);
            TimeZoneInfo.ClearCachedData();
        }
    }

    [Fact]
    public void A_console_line_with_an_error_carries_its_type_message_and_stack_trace()
    {
        // With an unspecified kind the time is printed as it stands, 06:07:08 with +00:00, and is
        // not shifted from local time.
        LibraryClock.Use(() => new DateTime(2024, 3, 5, 6, 7, 8, DateTimeKind.Unspecified));
        var error = Thrown(new InvalidOperationException("broke"));
        using var console = new ConsoleCapture();

        Log<LoggerTests>.Warn("careful", error);
        Log<LoggerTests>.Error(error, "worse");

        var lines = console.Text;
        // Only the start is compared because the second message follows in the same capture. The
        // error goes on an indented line of its own, with its stack trace below.
        Assert.StartsWith("2024-03-05 06:07:08+00:00 [Tumbra.KelvaneCore.Tests.KxLogger.LoggerTests] WARN: careful\n  Exception: System.InvalidOperationException: broke\n" + error.StackTrace + "\n", lines);
        Assert.Contains("] ERROR: worse\n  Exception: System.InvalidOperationException: broke\n", lines);
        Assert.Same(Log<LoggerTests>.Instance, LoggerFactory.Instance.ForType(typeof(LoggerTests)));
    }

    /// <summary>
    /// Each row holds a message, its substitutions and the expected text. Malformed or out-of-range
    /// placeholders leave the message as written. Values are turned into text before formatting:
    /// "ab" is padded to width 4, but 255 with the format x stays "255" because a string ignores
    /// it. An empty array prints one space between its brackets and an empty dictionary two. A
    /// delegate is called for its value, and a failing ToString gives a fixed text.
    /// </summary>
    public static TheoryData<string, object?[], string> Formats => new()
    {
        { "value {0}", [3], "value 3" },
        { "open {0", [3], "open {0" },
        { "plain", [3], "plain" },
        { "beyond {1}", [3], "beyond {1}" },
        { "{0,4}|{1:x}|{{0}}", ["ab", 255], "  ab|255|{0}" },
        { "{0}", [new List<int> { 1, 2 }], "[ { 1 } { 2 } ]" },
        { "{0}", [new int[0]], "[ ]" },
        { "{0}", [new Dictionary<string, int>()], "[  ]" },
        { "{0}", [new Dictionary<string, int> { ["a"] = 1 }], "[ { a=1 } ]" },
        { "{0}", [new Dictionary<string, object?> { ["a"] = null, ["b"] = new[] { "x" } }], "[ { a=(null) }, { b=[ { x } ] } ]" },
        { "{0}", [null], "(null)" },
        { "{0}", [new FailingText()], "(exceptionThrown)" },
        { "{0} {1}", [new Func<string>(() => "made"), 1.5], "made 1.5" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Placeholders_are_filled_with_print_texts(string message, object?[] substitutions, string expected)
    {
        var appender = Install("|enable|Trace|.*|rec");

        new Logger("Any").InfoParams(message, substitutions);

        Assert.Equal(expected, Assert.Single(appender.Messages).Message);
    }

    [Fact]
    public void Substitutions_are_replaced_by_their_print_texts_in_the_callers_list()
    {
        Install("|enable|Trace|.*|rec");
        var substitutions = new object?[] { new List<int> { 1 }, null, 7 };

        new Logger("Any").DebugParams("{0}{1}{2}", substitutions);

        // The logger writes into the array it was handed, so callers must not expect their values
        // to survive. The number 7 is now the string "7", which would not compare equal to the
        // integer.
        Assert.Equal(new object?[] { "[ { 1 } ]", "(null)", "7" }, substitutions);
    }

    [Fact]
    public void A_placeholderless_error_among_substitutions_is_reported_and_a_second_one_noted()
    {
        var appender = Install("|enable|Trace|.*|rec");
        var logger = new Logger("Any");
        var first = new InvalidOperationException("first");
        var second = new ArgumentException("second");
        var shown = new FormatException("shown");

        // One placeholder takes "x", so the exception left over becomes the message's error.
        logger.Error("failed {0}", "x", first);
        // Placeholder 2 prints the second exception as text. Index 1 has no placeholder, so the
        // first exception becomes the error.
        logger.Error("failed {0} {2}", "x", first, second);
        // The error is already given as an argument, so the left-over exception is added to the
        // text as a note and does not replace it.
        logger.Warn(first, "given {0}", "x", second);
        // The cast passes the exception as an ordinary substitution. Since a placeholder prints
        // it, the message's error stays null.
        logger.Warn("shown {0}", (object)shown);
        // Without any placeholder in the message the substitutions are ignored, and the exception
        // among them is not reported either.
        logger.Warn("no braces", "x", first);

        var messages = appender.Messages;
        Assert.Equal(("failed x", first), (messages[0].Message, messages[0].Error));
        Assert.Equal(("failed x " + second, first), (messages[1].Message, messages[1].Error));
        Assert.Equal(("given x\nDetected exception in incorrectly formatted log:\n" + second, first), (messages[2].Message, messages[2].Error));
        Assert.Equal("shown " + shown, messages[3].Message);
        Assert.Null(messages[3].Error);
        Assert.Equal(("no braces", (Exception?)null), (messages[4].Message, messages[4].Error));
    }

    [Fact]
    public void A_failing_appender_does_not_stop_the_next_and_an_appender_that_logs_makes_no_second_message()
    {
        var recording = new RecordingAppender();
        Config.RegisterAppender("broken", new BrokenAppender());
        Config.RegisterAppender("rec", recording);
        // The throwing appender is named first, so a message reaching the second one shows that
        // the failure was contained.
        Config.Current = Config.Load(["|enable|Info|.*|broken,rec"]).Config!;
        var logger = new Logger("Any");
        // This hook logs on the same thread while a message is still being delivered; that nested
        // call must be dropped or it would repeat without end.
        recording.OnMessage = _ => logger.Error("from inside the appender");

        logger.Info("once");
        // A second message shows that the guard is released after a delivery, even one in which an
        // appender threw.
        logger.Info("twice");

        Assert.Equal(["once", "twice"], recording.Messages.Select(m => m.Message));
    }

    [Fact]
    public void The_reentrancy_guard_is_per_thread()
    {
        var appender = Install("|enable|Info|.*|rec");
        var logger = new Logger("Any");
        using var otherDelivered = new ManualResetEventSlim();
        appender.OnMessage = received =>
        {
            // Only the outer message starts a thread, so delivering the other thread's message
            // does not start a third.
            if (received.Message == "outer")
            {
                var other = new Thread(() => logger.Info("other thread"));
                other.Start();
                // The time limit keeps a blocked thread from hanging the test run.
                Assert.True(other.Join(TimeSpan.FromSeconds(30)));
            }
        };

        logger.Info("outer");

        // The appender stores a message before calling its hook, so "outer" comes first although
        // the other thread finishes inside its delivery.
        Assert.Equal(["outer", "other thread"], appender.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Stack_traces_are_captured_only_at_the_levels_an_appender_asks_for()
    {
        var appender = Install("|enable|Info|.*|rec");
        appender.StackTraceFromErrorUp = true;
        // The flag was switched on after Install had loaded the rule, so this call follows to have
        // the configuration worked out again.
        Config.SetPlayerId("recompute");
        var logger = new Logger("Any");

        logger.Info("plain");
        logger.Error("traced");

        Assert.Null(appender.Messages[0].StackTrace);
        Assert.NotNull(appender.Messages[1].StackTrace);
    }

    [Fact]
    public void A_plain_appender_gets_the_short_form_and_run_time_levels_outside_the_five_do_nothing()
    {
        var plain = new PlainAppender();
        Config.RegisterAppender("plain", plain);
        Config.Current = Config.Load(["|enable|Trace|.*|plain"]).Config!;
        var logger = new Logger(typeof(LoggerTests));

        // Of these five calls only the first and fourth leave a line. Level 7, the empty message
        // and the LogOnce call add nothing.
        logger.Log(LogLevel.Warn, "at {0}", ["run time"]);
        logger.Log((LogLevel)7, "never", null);
        logger.Log(LogLevel.Error, "", null);
        Log<LoggerTests>.LogLevel(LogLevel.Trace, "through {0}", ["the type"]);
        Log<LoggerTests>.LogOnce(LogLevel.Error, "never");

        Assert.Equal(["Warn Tumbra.KelvaneCore.Tests.KxLogger.LoggerTests at run time", "Trace Tumbra.KelvaneCore.Tests.KxLogger.LoggerTests through the type"], plain.Lines);
    }

    [Fact]
    public void A_sampler_by_user_answers_the_same_for_an_id_and_for_the_last_id_when_given_none()
    {
        var sampler = new LogSampler(0.5, true);
        // With sampling by user and no id seen so far, there is no earlier answer to repeat, so
        // the result is false.
        Assert.False(sampler.IsSampled());

        var answers = new Dictionary<string, bool>();
        for (var i = 0; i < 64; i++)
        {
            var id = "user-" + i;
            answers[id] = sampler.IsSampled(id);
            Assert.Equal(answers[id], sampler.IsSampled());
        }

        // Going through the ids backwards shows that the answer depends on the id and not on the
        // order of calls. The null in between repeats the answer of the id just asked.
        foreach (var (id, answer) in answers.Reverse())
        {
            Assert.Equal(answer, sampler.IsSampled(id));
            Assert.Equal(answer, sampler.IsSampled(null));
            Assert.Equal(answer, sampler.IsSampled(id));
        }

        // The ends of the range leave nothing to chance: a rate of 1 takes everything and a
        // negative rate takes nothing.
        Assert.True(new LogSampler(1, false).IsSampled());
        Assert.True(new LogSampler(1, true).IsSampled("anyone"));
        Assert.False(new LogSampler(-1, false).IsSampled());
    }

    /// <summary>
    /// Rules passed in have to name "rec" as their appender, or the returned object receives
    /// nothing.
    /// </summary>
    private static RecordingAppender Install(string rule)
    {
        var appender = new RecordingAppender();
        Config.RegisterAppender("rec", appender);
        Config.Current = Config.Load([rule]).Config!;
        return appender;
    }

    /// <summary>
    /// Throwing and catching fills in the stack trace, which is null on an exception that was only
    /// constructed.
    /// </summary>
    private static Exception Thrown(Exception error)
    {
        try
        {
            throw error;
        }
        catch (Exception caught)
        {
            return caught;
        }
    }

    private sealed class FailingText
    {
        public override string ToString() => throw new InvalidOperationException("no text");
    }

    private sealed class BrokenAppender : IAppender
    {
        public void WriteMessage(LogLevel level, string name, string message, Exception? error) => throw new IOException("disk gone");
    }

    private sealed class PlainAppender : IAppender
    {
        public List<string> Lines { get; } = [];

        public void WriteMessage(LogLevel level, string name, string message, Exception? error) => Lines.Add(level + " " + name + " " + message);
    }
}
