using System.Globalization;

namespace Kelvane.Core.KxLogger;

/// <summary>
/// A logger configuration (an ordered list of <see cref="LogConfig"/> rules), and the process-wide state every
/// configuration shares: up to 31 named appenders, the bit each one owns in the loggers' masks, the player id and the
/// configuration in force.
/// </summary>
/// <remarks>
/// One lock guards all of it. It must be re-entrant: <see cref="RegisterAppender"/> raises <see cref="OnConfigChanged"/>
/// while holding it, and the loggers that listen read the configuration again on the same thread. A monitor is.
/// </remarks>
public sealed class Config
{
    /// <summary>The most appenders the table holds: one bit each of a 32-bit mask, bit 31 never used.</summary>
    public const int MaxAppenders = 31;

    /// <summary>Name under which the default appender is registered.</summary>
    public const string DefaultAppenderName = "console";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, IAppender> s_appenders = new(StringComparer.Ordinal);
    private static readonly string?[] s_indexMap = new string?[MaxAppenders];
    private static Config? s_current;
    private static string? s_playerId;

    private readonly List<LogConfig> rules;

    /// <summary>A configuration holding a copy of the given rules, in their order.</summary>
    public Config(IEnumerable<LogConfig> rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        this.rules = new List<LogConfig>(rules.Where(rule => rule != null));
    }

    /// <summary>Raised on every change of the configuration, the appenders or the player id. Errors of listeners are ignored.</summary>
    public static event Action? OnConfigChanged;

    /// <summary>The configuration in force; on first read, the default one (console from Info up) with its console appender.</summary>
    public static Config Current
    {
        get
        {
            lock (Gate)
            {
                if (s_current == null)
                {
                    s_current = DefaultConfig();
                    if (!s_appenders.ContainsKey(DefaultAppenderName))
                    {
                        RegisterAppender(DefaultAppenderName, new ConsoleAppender());
                    }
                }

                return s_current;
            }
        }

        set
        {
            lock (Gate)
            {
                s_current = value;
                if (s_appenders.Count == 0)
                {
                    RegisterAppender(DefaultAppenderName, new ConsoleAppender());
                }
            }

            RaiseConfigChanged();
        }
    }

    /// <summary>The current player id, none at start; rules limited to player ids compare against it.</summary>
    public static string? PlayerId
    {
        get
        {
            lock (Gate)
            {
                return s_playerId;
            }
        }

        set => SetPlayerId(value);
    }

    /// <summary>A copy of this configuration's rules.</summary>
    public IReadOnlyList<LogConfig> LogConfigs
    {
        get
        {
            lock (Gate)
            {
                return rules.ToArray();
            }
        }
    }

    public static void SetPlayerId(string? id)
    {
        lock (Gate)
        {
            s_playerId = id;
        }

        RaiseConfigChanged();
    }

    /// <summary>
    /// Puts an appender in the table under its name, lower-cased and trimmed. A new name takes the next bit of the masks
    /// and raises <see cref="OnConfigChanged"/>; a known name only swaps the appender. Refused (false) for a missing
    /// name or appender, and whenever the table is full, also for a name already in it.
    /// </summary>
    public static bool RegisterAppender(string name, IAppender appender)
    {
        if (string.IsNullOrWhiteSpace(name) || appender == null)
        {
            return false;
        }

        lock (Gate)
        {
            var key = name.ToLowerInvariant().Trim();
            if (s_appenders.Count >= MaxAppenders)
            {
                return false;
            }

            var isNew = !s_appenders.ContainsKey(key);
            s_appenders[key] = appender;
            if (isNew)
            {
                s_indexMap[s_appenders.Count - 1] = key;
                RaiseConfigChanged();
            }

            return true;
        }
    }

    /// <summary>Empties the appender table and frees every bit. Loggers keep their masks until the next change.</summary>
    public static void ClearAppenders()
    {
        lock (Gate)
        {
            s_appenders.Clear();
            Array.Clear(s_indexMap);
        }
    }

    /// <summary>The appender that owns bit <paramref name="index"/> of the masks, or none.</summary>
    public static IAppender? GetAppender(int index)
    {
        if (index < 0 || index >= MaxAppenders)
        {
            return null;
        }

        lock (Gate)
        {
            var key = s_indexMap[index];
            return key != null && s_appenders.TryGetValue(key, out var appender) ? appender : null;
        }
    }

    /// <summary>
    /// Reads a configuration from text, one rule per line: a separator character, then "enable" or anything else,
    /// a level, a pattern, appender names separated by "," and optionally player ids separated by ",".
    /// Lines of fewer than four fields are skipped. Never raises; the result is not made current.
    /// </summary>
    public static LoadConfigResult Load(IEnumerable<string?>? lines)
    {
        try
        {
            var parsed = new List<LogConfig>();
            foreach (var line in lines ?? [])
            {
                if (line == null || line.Length < 2)
                {
                    continue;
                }

                var fields = line.Substring(1).Split(line[0]);
                if (fields.Length < 4)
                {
                    continue;
                }

                var enable = string.Equals(fields[0], "enable", StringComparison.OrdinalIgnoreCase);
                var level = ParseLevel(fields[1]);
                var appenders = fields[3].Split(',');
                var playerIds = fields.Length > 4 ? fields[4].Split(',').Select(id => id.Trim()) : null;
                parsed.Add(new LogConfig(enable, level, fields[2], appenders, playerIds, safeMode: false));
            }

            return LoadConfigResult.Success(new Config(parsed));
        }
        catch (Exception)
        {
            return LoadConfigResult.Failure(KxLoggerLoadError.InvalidFormat);
        }
    }

    /// <summary>Reads a configuration file: <see cref="KxLoggerLoadError.NotFound"/> when there is nothing at the path,
    /// <see cref="KxLoggerLoadError.Unknown"/> when it cannot be read, else as <see cref="Load"/>.</summary>
    public static LoadConfigResult LoadFromFile(string? path)
    {
        if (string.IsNullOrEmpty(path) || (!File.Exists(path) && !Directory.Exists(path)))
        {
            return LoadConfigResult.Failure(KxLoggerLoadError.NotFound);
        }

        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception)
        {
            return LoadConfigResult.Failure(KxLoggerLoadError.Unknown);
        }

        return Load(lines);
    }

    /// <summary>Appends a rule; false for a missing rule or one already in the list.</summary>
    public bool AddLogConfig(LogConfig rule)
    {
        if (rule == null)
        {
            return false;
        }

        lock (Gate)
        {
            if (rules.Contains(rule))
            {
                return false;
            }

            rules.Add(rule);
        }

        RaiseConfigChanged();
        return true;
    }

    /// <summary>Removes a rule; false when it was not in the list.</summary>
    public bool RemoveLogConfig(LogConfig rule)
    {
        bool removed;
        lock (Gate)
        {
            removed = rule != null && rules.Remove(rule);
        }

        if (removed)
        {
            RaiseConfigChanged();
        }

        return removed;
    }

    /// <summary>
    /// The appenders this configuration switches on for a logger name at a level, as a mask: bit i for the appender of
    /// slot i. Rules apply in order, so a later rule overrides an earlier one.
    /// </summary>
    public uint GetAppenders(string? loggerName, LogLevel level)
    {
        if (string.IsNullOrEmpty(loggerName))
        {
            return 0;
        }

        lock (Gate)
        {
            uint mask = 0;
            var slots = Math.Min(s_appenders.Count, MaxAppenders);
            foreach (var rule in rules)
            {
                if (rule.PlayerIds.Count > 0 && (s_playerId == null || !rule.PlayerIds.Contains(s_playerId)))
                {
                    continue;
                }

                if (rule.Pattern == null || !rule.Pattern.IsMatch(loggerName) || !rule.CoversLevel(level))
                {
                    continue;
                }

                for (var i = 0; i < slots; i++)
                {
                    var key = s_indexMap[i];
                    if (key == null || !rule.Appenders.Contains(key))
                    {
                        continue;
                    }

                    if (rule.Enable)
                    {
                        mask |= 1u << i;
                    }
                    else
                    {
                        mask &= ~(1u << i);
                    }
                }
            }

            return mask;
        }
    }

    /// <summary>Forgets every appender, the configuration, the player id and the listeners, as at process start.</summary>
    internal static void Reset()
    {
        lock (Gate)
        {
            s_appenders.Clear();
            Array.Clear(s_indexMap);
            s_current = null;
            s_playerId = null;
            OnConfigChanged = null;
        }
    }

    private static Config DefaultConfig() =>
        new([new LogConfig(true, LogLevel.Info, ".*", [DefaultAppenderName], null, safeMode: true)]);

    private static LogLevel ParseLevel(string field)
    {
        var text = field.Trim();
        foreach (var level in Enum.GetValues<LogLevel>())
        {
            if (string.Equals(text, level.ToString(), StringComparison.OrdinalIgnoreCase))
            {
                return level;
            }
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && Enum.IsDefined((LogLevel)number))
        {
            return (LogLevel)number;
        }

        throw new FormatException("Unknown log level '" + field + "'.");
    }

    private static void RaiseConfigChanged()
    {
        var listeners = OnConfigChanged;
        if (listeners == null)
        {
            return;
        }

        foreach (var listener in listeners.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception)
            {
                // A listener's failure must not keep the others from hearing of the change.
            }
        }
    }
}
