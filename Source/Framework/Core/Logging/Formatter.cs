/*
 * Holds the settings that a concrete formatter reads in Build; appenders also read Options to
 * decide whether to write the exception themselves.
 */
namespace Velmora.Framework.Logging;

/// <summary>Base of the formatters: options, time format and colour text.</summary>
public abstract class Formatter : IFormatter
{
    protected FormatOptions options;
    protected string timeFormat;
    protected string? colorize;

    protected Formatter(FormatOptions options, string timeFormat, string? colorize)
    {
        this.options = options;
        // A null time format becomes empty, which DefaultFormatter takes as no time part.
        this.timeFormat = timeFormat ?? string.Empty;
        this.colorize = colorize;
    }

    public virtual FormatOptions Options => options;

    public virtual string TimeFormat => timeFormat;

    public virtual string? Colorize
    {
        get => colorize;
        set => colorize = value;
    }

    public abstract string Build(LogData data);
}
