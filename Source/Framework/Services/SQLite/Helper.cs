using System.Globalization;
using System.Text.RegularExpressions;

namespace Velmora.Framework.Services.SQLite;

/// <summary>Literal and alias rules shared by every part of the query builder.</summary>
/// <remarks>
/// Values become literals here, texts always quoted with their inner quotes doubled. Names, aliases and raw
/// expression texts are never touched: they come from the calling code, not from a player or a back end.
/// </remarks>
public static class Helper
{
    private const string DateTimeLiteralFormat = "yyyy-MM-dd HH:mm:ss";

    private static readonly Regex LeadingLogicalOperator =
        new(@"^(AND|OR)\s+", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    /// <summary>The expression, or the expression followed by " AS " and the alias.</summary>
    public static string ApplyAsAlias(string? expression, string? alias) =>
        string.IsNullOrEmpty(alias) ? expression ?? string.Empty : expression + " AS " + alias;

    /// <summary>The column, or the column qualified by its table alias.</summary>
    public static string ApplyFieldAlias(string? expression, string? alias) =>
        string.IsNullOrEmpty(alias) ? expression ?? string.Empty : alias + "." + expression;

    /// <summary>The table, or the table followed by its alias.</summary>
    public static string ApplyTableAlias(string? expression, string? alias) =>
        string.IsNullOrEmpty(alias) ? expression ?? string.Empty : expression + " " + alias;

    /// <summary>The SQL literal of one value, by its declared type or, when untyped, by the kind it holds.</summary>
    /// <exception cref="ArgumentNullException">An untyped value is absent.</exception>
    /// <exception cref="ArgumentException">A tagged value holds nothing.</exception>
    public static string ApplyLiteral<T>(T value)
    {
        if (typeof(T) == typeof(string))
        {
            return QuoteText((string?)(object?)value);
        }

        object? held = value;
        if (value is SqlValue tagged)
        {
            if (tagged.Kind == SqlValue.ValueKind.None)
            {
                throw new ArgumentException("A value that holds nothing has no SQL literal.", nameof(value));
            }

            held = tagged.Value;
        }

        return held switch
        {
            null => throw new ArgumentNullException(nameof(value), "An absent value has no SQL literal."),
            string text => QuoteText(text),
            System.DateTime dateTime => "'" + dateTime.ToString(DateTimeLiteralFormat, CultureInfo.InvariantCulture) + "'",
            bool flag => flag ? "1" : "0",
            float single => single.ToString("G7", CultureInfo.InvariantCulture),
            double number => number.ToString("G15", CultureInfo.InvariantCulture),
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => held.ToString() ?? string.Empty,
        };
    }

    /// <summary>The literal of every element, in order.</summary>
    public static string[] ApplyLiteralList<T>(IEnumerable<T> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return values.Select(ApplyLiteral).ToArray();
    }

    /// <summary>Copies any sequence into an untyped array, in order.</summary>
    public static object?[] ToObjectArray<T>(IEnumerable<T> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        return values.Select(v => (object?)v).ToArray();
    }

    /// <summary>
    /// Trims the token and removes a leading AND or OR (upper case, followed by white space) at the start of
    /// the text and of every later line.
    /// </summary>
    public static string LeftLogicalOprTrim(string? token) =>
        LeadingLogicalOperator.Replace((token ?? string.Empty).Trim(), string.Empty);

    private static string QuoteText(string? text) =>
        text is null ? "''" : "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";
}
