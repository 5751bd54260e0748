using System.Collections;
using System.Globalization;
using System.Text;

namespace Kelvane.Core.KxLogger;

/// <summary>The print texts of log substitutions: collections spelled out element by element.</summary>
public static class PrintUtil
{
    private const string NullText = "(null)";
    private const string FailedText = "(exceptionThrown)";

    // Collections nested deeper than this (or holding themselves) print as a failed text form instead of exhausting
    // the stack of the thread that logs.
    private const int MaxNesting = 64;

    /// <summary>"(null)", a text unchanged, a collection element by element, anything else its own text form.</summary>
    public static string ConvertToString(object? value) => ConvertToString(value, 0);

    /// <summary>"[  ]" when empty, else "[ { key=value }, … ]".</summary>
    public static string CollectionToString(IDictionary dictionary) => CollectionToString(dictionary, 0);

    /// <summary>"[ { element } { element } ]", "[ ]" when empty.</summary>
    public static string CollectionToString(IEnumerable sequence) => CollectionToString(sequence, 0);

    private static string ConvertToString(object? value, int depth)
    {
        try
        {
            return value switch
            {
                null => NullText,
                string text => text,
                IDictionary dictionary => CollectionToString(dictionary, depth),
                IEnumerable sequence => CollectionToString(sequence, depth),
                IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture) ?? string.Empty,
                _ => value.ToString() ?? string.Empty,
            };
        }
        catch (Exception)
        {
            return FailedText;
        }
    }

    private static string CollectionToString(IDictionary dictionary, int depth)
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        Nest(depth);
        var text = new StringBuilder("[ ");
        var first = true;
        foreach (DictionaryEntry entry in dictionary)
        {
            if (!first)
            {
                text.Append(", ");
            }

            text.Append("{ ").Append(ConvertToString(entry.Key, depth + 1)).Append('=').Append(ConvertToString(entry.Value, depth + 1)).Append(" }");
            first = false;
        }

        return text.Append(" ]").ToString();
    }

    private static string CollectionToString(IEnumerable sequence, int depth)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        Nest(depth);
        var text = new StringBuilder("[ ");
        foreach (var element in sequence)
        {
            text.Append("{ ").Append(ConvertToString(element, depth + 1)).Append(" } ");
        }

        return text.Append(']').ToString();
    }

    private static void Nest(int depth)
    {
        if (depth >= MaxNesting)
        {
            throw new InvalidOperationException("The collection is nested too deeply to print.");
        }
    }
}
