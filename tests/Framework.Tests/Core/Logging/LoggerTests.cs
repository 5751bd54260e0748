/*
 * Checks the logging tree, its level filter, the formatter's options and the way lines reach the
 * engine's log. A test gets a logger by category from Logger.Factory and writes to it; what passes
 * the filter is formatted by the appender and lands in the capture, whose entries are then
 * compared with exact text. Levels, appenders and the clock are process-wide state, so the base
 * class resets them around each test.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Xunit;

namespace Tumbra.Framework.Tests.Core;

public sealed class LoggerTests : FrameworkStateTest
{
    /// <summary>
    /// Fixes the time part of the expected lines at [2024-03-05 07:08:09].
    /// </summary>
    private static readonly DateTime FixedTime = new(2024, 3, 5, 7, 8, 9, DateTimeKind.Local);
    /// <summary>
    /// Field initialisers run before the base constructor, so the capture already exists when the
    /// shared state is reset.
    /// </summary>
    private readonly LogCapture _log = new();

    /// <summary>
    /// The clock is replaced here, after the base constructor's reset, so that the reset cannot
    /// undo it.
    /// </summary>
    public LoggerTests()
    {
        Logger.Clock = () => FixedTime;
    }

    /// <summary>
    /// The capture is released first, then the base class resets the logger state that this test
    /// changed.
    /// </summary>
    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    [Fact]
    public void A_warn_line_has_the_prefix_level_letter_time_and_full_category()
    {
        Logger.Factory.Create(typeof(ServiceLocator)).Warn("Cache is {0} entries", 12);

        var entry = Assert.Single(_log.Entries);
        Assert.Equal(LogChannel.Warning, entry.Channel);
        Assert.Equal("[Vx] [W] [2024-03-05 07:08:09] [Velmora.Framework.Core.Services.Base.ServiceLocator] Cache is 12 entries", entry.Message);
    }

    [Fact]
    public void The_root_level_is_warn_so_info_and_debug_are_filtered()
    {
        // No level is set on this logger, so it reports and applies the root's Warn: Info and
        // Debug are dropped and Error passes.
        var logger = Logger.Factory.Create("LoggerTests.RootLevel.Probe");

        logger.Info("info");
        logger.Debug("debug");
        logger.Error("error");

        Assert.Equal(LogLevel.Warn, Logger.Global.Level);
        Assert.Equal(LogLevel.Warn, logger.Level);
        Assert.Equal(new[] { "[Vx] [E] [2024-03-05 07:08:09] [LoggerTests.RootLevel.Probe] error" }, _log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_level_set_on_a_node_applies_to_its_descendants_without_one()
    {
        // The child has no level of its own and takes that of its nearest ancestor with one, here
        // Debug. LoggerTests.Other lies on another branch and still gets Warn from the root.
        var parent = Logger.Factory.Create("LoggerTests.Inherit");
        var child = Logger.Factory.Create("LoggerTests.Inherit.Child");
        parent.Level = LogLevel.Debug;
        try
        {
            child.Debug("seen");
            Logger.Factory.Create("LoggerTests.Other").Debug("not seen");
        }
        finally
        {
            // The factory hands out the same logger for the same name, so a level left here would
            // apply to later users of this branch.
            parent.ClearLevel();
        }

        Assert.Equal(new[] { "[Vx] [D] [2024-03-05 07:08:09] [LoggerTests.Inherit.Child] seen" }, _log.Entries.Select(e => e.Message));
    }

    /// <summary>
    /// Fatal and Error share the engine's error channel, and everything from Info down shares the
    /// plain one, so within a channel only the letter tells the levels apart.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Fatal, LogChannel.Error, "F")]
    [InlineData(LogLevel.Error, LogChannel.Error, "E")]
    [InlineData(LogLevel.Warn, LogChannel.Warning, "W")]
    [InlineData(LogLevel.Info, LogChannel.Log, "I")]
    [InlineData(LogLevel.Debug, LogChannel.Log, "D")]
    [InlineData(LogLevel.Trace, LogChannel.Log, "T")]
    [InlineData(LogLevel.Custom, LogChannel.Log, "C")]
    public void Levels_go_to_their_engine_log_channels(LogLevel level, LogChannel channel, string letter)
    {
        // Without this the root's Warn would drop the Info, Debug, Trace and Custom rows before
        // they reach a channel.
        LogEverything();

        Logger.Factory.Create("LoggerTests.Channels").Log(level, "text");

        var entry = Assert.Single(_log.Entries);
        Assert.Equal(channel, entry.Channel);
        Assert.Equal("[Vx] [" + letter + "] [2024-03-05 07:08:09] [LoggerTests.Channels] text", entry.Message);
    }

    /// <summary>
    /// All and Off serve as thresholds and not as levels of a message, so a line written at either
    /// is refused even with the root at All.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.All)]
    [InlineData(LogLevel.Off)]
    public void All_and_off_write_nothing_even_when_everything_is_let_through(LogLevel level)
    {
        LogEverything();

        Logger.Factory.Create("LoggerTests.AllOff").Log(level, "never");

        Assert.Empty(_log.Entries);
        Assert.False(Logger.Global.IsLoggable(level));
    }

    /// <summary>
    /// An index without an argument stays as written, and a lone brace does not raise as it would
    /// in string.Format. Format specifiers apply: {0:000} with 7 gives 007. An empty array leaves
    /// the text untouched, whereas a null array acts like one null argument, so "gone:{0}." becomes
    /// "gone:.".
    /// </summary>
    public static TheoryData<string, object?[]?, string> Placeholders => new()
    {
        { "a {0} b {1}", new object?[] { "x", 2 }, "a x b 2" },
        { "a {0} b {1}", new object?[] { "x" }, "a x b {1}" },
        { "{0:000} and {3}", new object?[] { 7 }, "007 and {3}" },
        { "stray { brace {0}", new object?[] { "x" }, "stray { brace x" },
        { "kept {0} as is", Array.Empty<object?>(), "kept {0} as is" },
        { "gone:{0}.", null, "gone:." },
        { "1.5 is {0}", new object?[] { 1.5 }, "1.5 is 1.5" },
    };

    [Theory]
    [MemberData(nameof(Placeholders))]
    public void Placeholders_take_the_arguments_and_missing_ones_stay_as_written(string message, object?[]? args, string expected)
    {
        Logger.Factory.Create("LoggerTests.Format").Warn(message, args);

        Assert.Equal("[Vx] [W] [2024-03-05 07:08:09] [LoggerTests.Format] " + expected, Assert.Single(_log.Entries).Message);
    }

    [Fact]
    public void A_failure_as_last_argument_is_attached_not_formatted()
    {
        var failure = new InvalidOperationException("boom");

        // The failure is taken off the end of the arguments, leaving the type for {0}, which
        // prints as its full name. The line comes first and the failure follows as a second entry
        // on the exception channel.
        Logger.Factory.Create("LoggerTests.Failure").Error("Unable to initialize service {0}", typeof(ServiceLocator), failure);

        Assert.Collection(
            _log.Entries,
            line =>
            {
                Assert.Equal(LogChannel.Error, line.Channel);
                Assert.Equal("[Vx] [E] [2024-03-05 07:08:09] [LoggerTests.Failure] Unable to initialize service Velmora.Framework.Core.Services.Base.ServiceLocator", line.Message);
            },
            attached =>
            {
                Assert.Equal(LogChannel.Exception, attached.Channel);
                Assert.Equal(failure.ToString(), attached.Message);
            });
    }

    [Fact]
    public void Without_exception_details_the_failure_ends_the_line_instead()
    {
        var logger = Logger.Factory.Create("LoggerTests.NoDetails");
        // PrintExceptionDetails is left out, so no second entry is written and the failure's type
        // and message are appended in brackets to the line itself.
        logger.Appender = new EngineAppender(new DefaultFormatter(FormatOptions.ShortLogLevel));

        logger.Error("failed", new InvalidOperationException("boom"));

        var entry = Assert.Single(_log.Entries);
        Assert.Equal("[Vx] [E] [2024-03-05 07:08:09] [LoggerTests.NoDetails] failed (System.InvalidOperationException:boom)", entry.Message);
    }

    /// <summary>
    /// Without ShortLogLevel the level is its upper-case name, and with it the first character. The
    /// undefined value 35 has no name and prints as "35", which shortens to "3". Hidden parts
    /// vanish together with their brackets.
    /// </summary>
    [Theory]
    [InlineData(FormatOptions.Default, LogLevel.Custom, "[Vx] [C] [2024-03-05 07:08:09] [A.B] m")]
    [InlineData(FormatOptions.PrintExceptionDetails, LogLevel.Custom, "[Vx] [CUSTOM] [2024-03-05 07:08:09] [A.B] m")]
    [InlineData(FormatOptions.None, LogLevel.Warn, "[Vx] [WARN] [2024-03-05 07:08:09] [A.B] m")]
    [InlineData(FormatOptions.ShortLogLevel | FormatOptions.HideTime, LogLevel.Info, "[Vx] [I] [A.B] m")]
    [InlineData(FormatOptions.HideLogLevel | FormatOptions.HideCategoryNames, LogLevel.Info, "[Vx] [2024-03-05 07:08:09] m")]
    [InlineData(FormatOptions.ShortLogLevel, (LogLevel)35, "[Vx] [3] [2024-03-05 07:08:09] [A.B] m")]
    public void The_formatter_follows_its_options(FormatOptions options, LogLevel level, string expected)
    {
        var data = new LogData(level, "m", new List<object?>(), FixedTime, "B", "A.B", null);

        Assert.Equal(expected, new DefaultFormatter(options).Build(data));
        Assert.Equal(expected, new EngineFormatter(options).Build(data));
    }

    [Fact]
    public void The_tree_gives_one_logger_per_dotted_category()
    {
        // The leaf is created first, which also creates the nodes above it; asking for the middle
        // afterwards must return that node and not a new one.
        var leaf = Logger.Factory.Create("LoggerTests.Tree.Middle.Leaf");
        var middle = Logger.Factory.Create("LoggerTests.Tree.Middle");

        Assert.Same(leaf, Logger.Factory.Create("LoggerTests.Tree.Middle.Leaf"));
        Assert.Same(middle, leaf.Parent);
        Assert.Equal("LoggerTests.Tree.Middle.Leaf", leaf.FullCategoryName);
        Assert.Equal("Leaf", leaf.Category);
        Assert.Equal("LoggerTests.Tree.Middle", middle.FullCategoryName);
        // From Middle the three steps up are Tree, LoggerTests and the root.
        Assert.Same(Logger.Global, middle.Parent!.Parent!.Parent);
        Assert.Equal("Global", Logger.Global.FullCategoryName);
        Assert.Same(Logger.Factory.Create<LoggerTests>(), Logger.Factory.Create(typeof(LoggerTests).FullName!));
    }

    [Fact]
    public void A_detached_logger_is_not_reachable_by_its_name()
    {
        // It stands outside the tree, so it has no parent to inherit from and brings its own Warn
        // level and default appender.
        var detached = Logger.Factory.Detached("LoggerTests.Detached");

        Assert.NotSame(detached, Logger.Factory.Create("LoggerTests.Detached"));
        Assert.Null(detached.Parent);
        Assert.Equal(LogLevel.Warn, detached.Level);
        Assert.IsType<DefaultAppender>(detached.Appender);
    }

    [Fact]
    public void An_empty_sub_category_is_refused()
    {
        // The trailing dot leaves an empty last part after the split.
        var failure = Assert.Throws<ArgumentException>(() => Logger.Factory.Create("LoggerTests.Broken."));

        Assert.Equal("Invalid category. Sub category cannot be empty.", failure.Message);
    }

    [Fact]
    public void An_appender_array_writes_to_each_in_order()
    {
        var first = new RecordingAppender();
        var second = new RecordingAppender();
        var logger = Logger.Factory.Create("LoggerTests.Array");
        logger.Appender = new AppenderArray(new List<IAppender> { first, second });

        logger.Warn("x {0}", 1);

        // Appenders receive the message and arguments separately; placeholders are filled only by
        // a formatter, so the text is still "x {0}" here.
        Assert.Equal("x {0}", Assert.Single(first.Records).message);
        Assert.Equal(new object?[] { 1 }, Assert.Single(second.Records).args);
        // The logger's own appender replaces the one it would inherit, so nothing reaches the
        // engine's log.
        Assert.Empty(_log.Entries);
    }

    /// <summary>
    /// Keeps the data as handed over and has no formatter, which lets a test see what an appender
    /// gets before formatting.
    /// </summary>
    private sealed class RecordingAppender : IAppender
    {
        public List<LogData> Records { get; } = new();

        public IFormatter? Formatter => null;

        public void Write(LogData data) => Records.Add(data);
    }
}
