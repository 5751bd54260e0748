namespace Velmora.Framework.Logging;

/// <summary>The engine log's formatter: the default line, plus a colour per level kept for consoles that show colour.</summary>
/// <remarks>The engine log takes plain text, so the table is carried but not applied to the line.</remarks>
public class EngineFormatter : DefaultFormatter
{
    /// <summary>Colour (RGBA hex) per level.</summary>
    public static IReadOnlyDictionary<LogLevel, string> LevelColors { get; } = new Dictionary<LogLevel, string>
    {
        { LogLevel.Fatal, "#ff0000ff" },
        { LogLevel.Error, "#ffffffff" },
        { LogLevel.Warn, "#ffff00ff" },
        { LogLevel.Info, "#00ffffff" },
        { LogLevel.Debug, "#00ff00ff" },
        { LogLevel.Trace, "#ff8c00ff" },
        { LogLevel.Custom, "#ffffffff" },
    };

    public EngineFormatter(FormatOptions options = FormatOptions.Default, string timeFormat = DefaultTimeFormat, string? colorize = null)
        : base(options, timeFormat, colorize)
    {
    }
}
