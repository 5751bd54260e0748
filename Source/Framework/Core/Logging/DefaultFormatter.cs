/*
 * Builds the text of a line from left to right: prefix, level, time, category, message, exception.
 * The option flags decide which of these parts appear, and each part brings its own leading space,
 * so a hidden one leaves no gap. Nothing is kept between calls, and the colour setting is not read
 * here.
 */
using System.Text;
using Velmora.Framework.Core.Common;

namespace Velmora.Framework.Logging;

/// <summary>The framework's line: "[Vx] [W] [time] [category] message".</summary>
public class DefaultFormatter : Formatter
{
    public const string DefaultTimeFormat = "{0:yyyy-MM-dd HH:mm:ss}";

    public DefaultFormatter(FormatOptions options = FormatOptions.Default, string timeFormat = DefaultTimeFormat, string? colorize = null)
        : base(options, timeFormat, colorize)
    {
    }

    public override string Build(LogData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var line = new StringBuilder("[Vx]");
        var opts = Options;

        if ((opts & FormatOptions.HideLogLevel) == 0)
        {
            // An undefined level is shown by its number. With ShortLogLevel only the first
            // character stays: Warn gives "W", an undefined 15 gives "1".
            var name = Enum.IsDefined(data.logLevel) ? data.logLevel.ToString() : TextFormat.ToText((int)data.logLevel);
            if ((opts & FormatOptions.ShortLogLevel) != 0 && name.Length > 0)
            {
                name = name[..1];
            }

            line.Append(" [").Append(name.ToUpperInvariant()).Append(']');
        }

        var format = TimeFormat;
        if ((opts & FormatOptions.HideTime) == 0 && !string.IsNullOrEmpty(format))
        {
            // The time format is a composite format with a {0} slot, not a bare date pattern, so
            // the brackets can be joined on before formatting.
            line.Append(TextFormat.Format(" [" + format + "]", data.time));
        }

        if ((opts & FormatOptions.HideCategoryNames) == 0)
        {
            line.Append(" [").Append(data.fullCategoryName).Append(']');
        }

        line.Append(' ');
        var text = TextFormat.ToText(data.message);
        // Without arguments the message is not treated as a format, so braces in it, as in JSON
        // text, come out unchanged.
        line.Append(data.args.Count > 0 ? TextFormat.Format(text, data.args.ToArray()) : text);

        // With PrintExceptionDetails set the exception is left out here, because the appender
        // writes it in full after the line.
        if ((opts & FormatOptions.PrintExceptionDetails) == 0 && data.exception != null)
        {
            line.Append(" (").Append(data.exception.GetType().FullName).Append(':').Append(data.exception.Message).Append(')');
        }

        return line.ToString();
    }
}
