/*
 * Checks how Config turns rule lines into masks of appenders per logger name and level, and how it
 * tells listeners of changes. Load parses lines into LogConfig rules, the installed Config.Current
 * decides what a Logger lets through, and each registered appender owns one bit of the mask. The
 * appender table, player id, current configuration and OnConfigChanged are static, so tests count
 * on an empty table at the start: the first name registered must get index 0.
 */
using Kelvane.Core.KxLogger;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.KelvaneCore.Tests.KxLogger;

public sealed class ConfigTests : LoggerState
{
    /// <summary>
    /// Runs from least to most severe, which is also the order of the five numbers in each expected
    /// mask row.
    /// </summary>
    private static readonly LogLevel[] Levels = [LogLevel.Trace, LogLevel.Debug, LogLevel.Info, LogLevel.Warn, LogLevel.Error];

    /// <summary>Configuration text, logger name, and the mask per level from Trace to Error (console is bit 0, file bit 1).</summary>
    public static TheoryData<string[], string, uint[]> Masks => new()
    {
        { ["|enable|Info|.*|console", "|disable|Warn|Net|console"], "Net.Client", [0, 0, 0, 0, 1] },
        { ["|enable|Info|.*|console", "|disable|Warn|Net|console"], "Game.Client", [0, 0, 1, 1, 1] },
        { [@"|enable|Debug|^Kelvane\.|console"], "Kelvane.Core.Reader", [0, 1, 1, 1, 1] },
        { [@"|enable|Debug|^Kelvane\.|console"], "My.Kelvane.Reader", [0, 0, 0, 0, 0] },
        { ["|enable|Trace|.*|console", "#disable#Error#.*#console"], "Any", [0, 0, 0, 0, 0] },
        { ["|enable|Info|.*|console,file", "|disable|Warn|.*| FILE "], "Any", [0, 0, 1, 1, 3] },
        { ["|enable|Warn|Client$|file"], "Net.Client", [0, 0, 0, 2, 2] },
        { ["|enable|Info|.*|console", "|disable|Trace|.*|console"], "Any", [0, 0, 1, 1, 1] },
        { ["|enable|Info|.*"], "Any", [0, 0, 0, 0, 0] },
        { ["|enable|Info|.*|console|"], "Any", [0, 0, 0, 0, 0] },
        { ["|enable|Info|.*|nobody"], "Any", [0, 0, 0, 0, 0] },
        { ["|enable|Info|.*|console"], "", [0, 0, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Rules_apply_in_order_to_matching_names_and_levels(string[] text, string loggerName, uint[] expected)
    {
        // Order matters: the first name gets bit 0 and the second bit 1, so a mask of 3 means
        // both.
        Assert.True(Config.RegisterAppender("console", new RecordingAppender()));
        Assert.True(Config.RegisterAppender("file", new RecordingAppender()));
        var loaded = Config.Load(text);
        Assert.True(loaded.IsSuccessful);

        // An enable rule acts on its level and those above, a disable rule on its level and those
        // below. With enable Info and then disable Warn for Net, Net.Client gains console at Info,
        // Warn and Error and loses it up to Warn, leaving 0,0,0,0,1. An empty logger name gets 0
        // although .* would match it.
        var masks = Levels.Select(level => loaded.Config!.GetAppenders(loggerName, level)).ToArray();

        Assert.Equal(expected, masks);
    }

    [Fact]
    public void A_rule_for_a_player_applies_once_that_player_is_set_and_loggers_hear_of_it()
    {
        var appender = new RecordingAppender();
        Config.RegisterAppender("console", appender);
        Config.Current = Config.Load(["|enable|Debug|.*|console|42"]).Config!;
        // Created before any player is set, so its later answers show that an existing logger
        // follows a change of player.
        var logger = new Logger("Game.Player");

        Assert.False(logger.IsEnabled(LogLevel.Info));
        Config.SetPlayerId("7");
        Assert.False(logger.IsEnabled(LogLevel.Info));
        Config.SetPlayerId("42");
        Assert.True(logger.IsEnabled(LogLevel.Debug));
        Assert.False(logger.IsEnabled(LogLevel.Trace));
        Assert.Equal("42", Config.PlayerId);

        logger.Debug("for {0}", 42);
        Assert.Equal("for 42", Assert.Single(appender.Messages).Message);

        Config.PlayerId = null;
        Assert.False(logger.IsEnabled(LogLevel.Error));
    }

    [Fact]
    public void Names_are_trimmed_and_lower_cased_and_only_a_new_one_notifies()
    {
        var notifications = 0;
        var first = new RecordingAppender();
        var second = new RecordingAppender();

        // The notification of a new name is raised under the configuration's lock, and a listener that reads the
        // configuration takes that lock again on the same thread: it must not deadlock.
        Config.OnConfigChanged += () =>
        {
            notifications++;
            _ = Config.Current.GetAppenders("Any", LogLevel.Info);
        };
        // A deadlock would hang the thread that registers, so that is a second thread, and the
        // timed Join turns the hang into a failed assertion. Once Join returns true, the value
        // written to registered is visible here.
        var registered = false;
        var registering = new Thread(() => registered = Config.RegisterAppender("Console ", first));
        registering.Start();
        Assert.True(registering.Join(TimeSpan.FromSeconds(30)) && registered);
        Assert.Equal(1, notifications);
        // Trimmed and lower-cased, this is the name already registered, so the call replaces the
        // appender in slot 0 without a notification.
        Assert.True(Config.RegisterAppender("console", second));

        Assert.Equal(1, notifications);
        Assert.Same(second, Config.GetAppender(0));
        Assert.Null(Config.GetAppender(1));
        Assert.False(Config.RegisterAppender("", first));
        Assert.False(Config.RegisterAppender("other", null!));
    }

    [Fact]
    public void The_table_holds_31_appenders_and_refuses_any_name_once_full()
    {
        for (var i = 0; i < Config.MaxAppenders; i++)
        {
            Assert.True(Config.RegisterAppender("a" + i, new RecordingAppender()));
        }

        Assert.False(Config.RegisterAppender("a31", new RecordingAppender()));
        // Even a known name is refused once all 31 slots are taken, though with free slots it
        // would replace its appender.
        Assert.False(Config.RegisterAppender("a0", new RecordingAppender()));
        Assert.NotNull(Config.GetAppender(30));
        Assert.Null(Config.GetAppender(-1));
        Assert.Null(Config.GetAppender(31));

        // The last of 31 owns bit 30; bit 31 is never handed out.
        var rules = Config.Load(["|enable|Trace|.*|a30,a31"]).Config!;
        Assert.Equal(1u << 30, rules.GetAppenders("Any", LogLevel.Error));

        Config.ClearAppenders();
        Assert.Null(Config.GetAppender(0));
        Assert.True(Config.RegisterAppender("a31", new RecordingAppender()));
    }

    /// <summary>
    /// The first character of a line is its separator. In the third row action and level ignore
    /// case, appender names are trimmed and lower-cased, player ids are trimmed but keep their
    /// case, and a further field is dropped. In the last, off gives a disable rule, 1 is read as
    /// Debug, and the closing separator gives a list with one empty id instead of an empty list.
    /// </summary>
    public static TheoryData<string, bool, LogLevel, string, string[], string[]> Lines => new()
    {
        { @"|enable|Debug|^Kelvane\.|console", true, LogLevel.Debug, @"^Kelvane\.", ["console"], [] },
        { "#disable#Error#.*#console", false, LogLevel.Error, ".*", ["console"], [] },
        { "/ENABLE/wArN/x/ Console ,FILE/ 42 , Ab /ignored", true, LogLevel.Warn, "x", ["console", "file"], ["42", "Ab"] },
        { ";off;1;y;console;", false, LogLevel.Debug, "y", ["console"], [""] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void A_line_gives_one_rule(string line, bool enable, LogLevel level, string pattern, string[] appenders, string[] playerIds)
    {
        // The empty, one-letter, null and three-field lines are skipped without an error, so just
        // the tested line leaves a rule.
        var loaded = Config.Load(["", "x", null, "|enable|Info|three fields", line]);

        Assert.True(loaded.IsSuccessful);
        Assert.Equal(KxLoggerLoadError.None, loaded.Error);
        var rule = Assert.Single(loaded.Config!.LogConfigs);
        Assert.Equal(enable, rule.Enable);
        Assert.Equal(level, rule.Level);
        Assert.Equal(pattern, rule.Pattern.ToString());
        Assert.Equal(appenders.Order(), rule.Appenders.Order());
        Assert.Equal(playerIds.Order(), rule.PlayerIds.Order());
    }

    [Fact]
    public void Loading_reports_failures_and_never_changes_the_current_configuration()
    {
        var current = Config.Current;
        var folder = Directory.CreateTempSubdirectory("kxlogger-");
        try
        {
            var file = Path.Combine(folder.FullName, "log.cfg");
            File.WriteAllLines(file, ["|enable|Debug|.*|console"]);

            // A level must be a defined one, so both Loud and 9 fail, as does a pattern that is no
            // valid regular expression. A folder in place of a file gives Unknown, not NotFound,
            // because the path does exist.
            var cases = new (LoadConfigResult Result, KxLoggerLoadError Error)[]
            {
                (Config.Load(["|enable|Loud|.*|console"]), KxLoggerLoadError.InvalidFormat),
                (Config.Load(["|enable|9|.*|console"]), KxLoggerLoadError.InvalidFormat),
                (Config.Load(["|enable|Info|(|console"]), KxLoggerLoadError.InvalidFormat),
                (Config.LoadFromFile(Path.Combine(folder.FullName, "missing.cfg")), KxLoggerLoadError.NotFound),
                (Config.LoadFromFile(folder.FullName), KxLoggerLoadError.Unknown),
                (Config.LoadFromFile(file), KxLoggerLoadError.None),
                (Config.Load(["|enable|Info|.*|console"]), KxLoggerLoadError.None),
            };

            foreach (var (result, error) in cases)
            {
                Assert.Equal(error, result.Error);
                Assert.Equal(error == KxLoggerLoadError.None, result.IsSuccessful);
                Assert.Equal(error == KxLoggerLoadError.None, result.Config != null);
            }

            Assert.Same(current, Config.Current);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_three_field_line_gives_an_empty_configuration_that_masks_everything()
    {
        // Too few fields is no load error: the line is skipped and the configuration comes back
        // without rules.
        Config.Current = Config.Load(["|enable|Info|.*"]).Config!;
        var logger = new Logger("Any.Name");

        Assert.Empty(Config.Current.LogConfigs);
        Assert.All(Levels, level => Assert.False(logger.IsEnabled(level)));
    }

    [Fact]
    public void A_rule_that_cannot_be_built_in_safe_mode_matches_nothing_and_says_why_in_the_engine_log()
    {
        var logged = new List<(LogChannel Channel, string Message)>();
        void Listen(LogChannel channel, string message) => logged.Add((channel, message));
        EngineLog.MessageLogged += Listen;
        LogConfig rule;
        try
        {
            // The lone parenthesis is no valid regular expression. In safe mode the constructor
            // logs the failure and fills in a disabled rule instead of throwing.
            rule = new LogConfig(true, LogLevel.Info, "(", ["console"], ["1"], safeMode: true);
        }
        finally
        {
            // The event is static, so a listener left behind would go on receiving messages after
            // this test.
            EngineLog.MessageLogged -= Listen;
        }

        Assert.False(rule.Enable);
        Assert.Equal(LogLevel.Trace, rule.Level);
        // Excludes both whitespace and everything else, so no character can match, and no name
        // either.
        Assert.Equal(@"[^\s\S]", rule.Pattern.ToString());
        Assert.Empty(rule.Appenders);
        Assert.Empty(rule.PlayerIds);
        var (channel, message) = Assert.Single(logged);
        Assert.Equal(LogChannel.Error, channel);
        Assert.StartsWith("Error while creating LogConfig instance: ", message);
        Assert.EndsWith(" Default empty log config was created.", message);
        Assert.Contains("(", message.Substring("Error while creating LogConfig instance: ".Length));

        // ThrowsAny accepts subclasses, which matters because the regular expression parser may
        // throw a type derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new LogConfig(true, LogLevel.Info, "(", ["console"], null, safeMode: false));
        Assert.False(new LogConfig(true, LogLevel.Info, ".*", null!, null, safeMode: true).Enable);
    }

    [Fact]
    public void Rules_are_added_once_and_removed_with_a_notification_each()
    {
        var notifications = 0;
        var config = new Config([]);
        var rule = new LogConfig(true, LogLevel.Info, ".*", ["console"], null, safeMode: false);
        Config.OnConfigChanged += () => notifications++;

        Assert.True(config.AddLogConfig(rule));
        Assert.False(config.AddLogConfig(rule));
        Assert.False(config.AddLogConfig(null!));
        Assert.True(config.RemoveLogConfig(rule));
        Assert.False(config.RemoveLogConfig(rule));

        // One for the add and one for the remove; the repeated add, the null and the repeated
        // remove change nothing and stay silent.
        Assert.Equal(2, notifications);
        Assert.Empty(config.LogConfigs);
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_next_from_hearing_of_a_change()
    {
        var heard = 0;
        // Has to subscribe first: a plain invocation of the event would stop at this exception and
        // never reach the counter, so the test passes only if listeners are shielded from one
        // another.
        Config.OnConfigChanged += () => throw new InvalidOperationException("listener fault");
        Config.OnConfigChanged += () => heard++;

        Config.SetPlayerId("1");

        Assert.Equal(1, heard);
    }

    [Fact]
    public void Installing_a_configuration_with_no_appenders_registers_the_console()
    {
        // Assigning Current triggers the registration, not adding a rule: the configuration is
        // empty, yet with no appender registered a ConsoleAppender lands at index 0.
        Config.Current = new Config([]);

        Assert.IsType<ConsoleAppender>(Config.GetAppender(0));
    }
}
