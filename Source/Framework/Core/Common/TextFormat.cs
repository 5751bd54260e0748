using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Velmora.Framework.Core.Common;

/// <summary>Composite formatting that never fails: the invariant culture, and a lenient pass for broken formats.</summary>
/// <remarks>
/// Log lines and error texts are built on paths that must not throw on their own account. When a message is not a
/// valid format for its arguments (a placeholder beyond the arguments, a stray brace), the placeholders that can be
/// filled are filled and everything else is kept as written, so the line still says what the caller meant.
/// </remarks>
internal static partial class TextFormat
{
    [GeneratedRegex(@"\{\{|\}\}|\{(\d+)(,\s*-?\d+)?(:[^{}]*)?\}", RegexOptions.CultureInvariant)]
    private static partial Regex Placeholder();

    public static string Format(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return Lenient(format, args);
        }
    }

    public static string ToText(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;

    private static string Lenient(string format, object?[] args)
    {
        return Placeholder().Replace(format, match =>
        {
            if (match.Value == "{{")
            {
                return "{";
            }

            if (match.Value == "}}")
            {
                return "}";
            }

            if (!int.TryParse(match.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var index) || index >= args.Length)
            {
                return match.Value;
            }

            try
            {
                var single = new StringBuilder("{0").Append(match.Groups[2].Value).Append(match.Groups[3].Value).Append('}').ToString();
                return string.Format(CultureInfo.InvariantCulture, single, args[index]);
            }
            catch (FormatException)
            {
                return ToText(args[index]);
            }
        });
    }
}
