using System.Text.RegularExpressions;
using Tumbra.Engine;

namespace Kelvane.Core.KxLogger;

/// <summary>One rule of a logger configuration: switches a set of appenders on or off for matching loggers and levels.</summary>
public sealed class LogConfig
{
    /// <summary>Matches no text at all: the pattern of the rule left in place of one that could not be built.</summary>
    internal const string MatchNothing = @"[^\s\S]";

    /// <summary>Builds a rule. The pattern is compiled with default options and searched anywhere in a logger's name.</summary>
    /// <param name="enable">True switches the appenders on (at <paramref name="level"/> and above), false off (at it and below).</param>
    /// <param name="appenders">Appender names; each is lower-cased and trimmed.</param>
    /// <param name="playerIds">When not empty, the rule applies only while the current player id is one of them.</param>
    /// <param name="safeMode">
    /// When set, a rule that cannot be built (bad pattern, missing appender set) becomes a rule that matches nothing,
    /// and the reason goes to the engine's error log; otherwise the failure reaches the caller.
    /// </param>
    public LogConfig(bool enable, LogLevel level, string pattern, IEnumerable<string> appenders, IEnumerable<string>? playerIds, bool safeMode)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(pattern);
            ArgumentNullException.ThrowIfNull(appenders);
            var regex = new Regex(pattern);
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in appenders)
            {
                names.Add((name ?? throw new ArgumentException("An appender name is missing.", nameof(appenders))).ToLowerInvariant().Trim());
            }

            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var id in playerIds ?? [])
            {
                ids.Add(id ?? throw new ArgumentException("A player id is missing.", nameof(playerIds)));
            }

            Enable = enable;
            Level = level;
            Pattern = regex;
            Appenders = names;
            PlayerIds = ids;
        }
        catch (Exception e) when (safeMode)
        {
            Enable = false;
            Level = LogLevel.Trace;
            Pattern = new Regex(MatchNothing);
            Appenders = new HashSet<string>();
            PlayerIds = new HashSet<string>();
            EngineLog.Error("Error while creating LogConfig instance: " + e.Message + " Default empty log config was created.");
        }
    }

    /// <summary>True: the rule switches its appenders on; false: off.</summary>
    public bool Enable { get; }

    /// <summary>An enable rule applies at this level and above, a disable rule at this level and below.</summary>
    public LogLevel Level { get; }

    /// <summary>Searched anywhere in a logger's name.</summary>
    public Regex Pattern { get; }

    /// <summary>Appender names, lower-cased and trimmed.</summary>
    public IReadOnlySet<string> Appenders { get; }

    /// <summary>Player ids the rule is limited to; empty for every player.</summary>
    public IReadOnlySet<string> PlayerIds { get; }

    /// <summary>Whether the rule speaks about this level.</summary>
    internal bool CoversLevel(LogLevel level) => Enable ? level >= Level : level <= Level;
}
