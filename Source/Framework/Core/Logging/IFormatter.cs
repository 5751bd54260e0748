namespace Velmora.Framework.Logging;

/// <summary>Turns a <see cref="LogData"/> into the text of one line.</summary>
public interface IFormatter
{
    FormatOptions Options { get; }

    string TimeFormat { get; }

    string? Colorize { get; set; }

    string Build(LogData data);
}
