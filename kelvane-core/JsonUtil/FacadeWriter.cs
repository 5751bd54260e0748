/*
 * Turns an object graph into JSON text in one StringBuilder. Write makes a writer for the single
 * call and starts WriteValue, which picks the form by runtime type and is called again by
 * WriteObject and WriteArray for the values inside. The two counters are separate: objectDepth
 * sets the tabs of the readable layout, nesting limits the recursion. AppendScalar and
 * AppendString take the builder as a parameter and use no writer state, so they work without a
 * writer.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Kelvane.Core.JsonUtil;

/// <summary>The facade's recursive writer of one value.</summary>
internal sealed class FacadeWriter
{
    private readonly StringBuilder builder = new();
    private readonly bool humanReadable;
    /// <summary>
    /// Counts open objects in the readable layout only. Arrays add no tabs: the members of an
    /// object in an array in the outermost object get two.
    /// </summary>
    private int objectDepth;
    /// <summary>
    /// Counts open objects and arrays in both layouts. An exception leaves it raised, which does no
    /// harm because the writer is dropped with the failed call.
    /// </summary>
    private int nesting;

    private FacadeWriter(bool humanReadable)
    {
        this.humanReadable = humanReadable;
    }

    public static string Write(object? value, bool humanReadable)
    {
        var writer = new FacadeWriter(humanReadable);
        writer.WriteValue(value);
        return writer.builder.ToString();
    }

    private void WriteValue(object? value)
    {
        // A string is also a sequence of characters and a dictionary a sequence of pairs, so both
        // must be picked out before the sequence test below, or they would be written as arrays.
        switch (value)
        {
            case null:
                builder.Append("null");
                return;
            case IDictionary dictionary:
                WriteObject(Members(dictionary));
                return;
            case string text:
                WriteString(text);
                return;
        }

        if (GenericDictionaryMembers(value) is { } members)
        {
            WriteObject(members);
            return;
        }

        if (value is IEnumerable sequence)
        {
            WriteArray(sequence);
            return;
        }

        AppendScalar(builder, value);
    }

    /// <summary>A value that is neither null, a text, a dictionary nor a sequence: characters, booleans, numbers and
    /// anything else by its text form.</summary>
    internal static void AppendScalar(StringBuilder builder, object value)
    {
        switch (value)
        {
            case char c:
                AppendString(builder, c.ToString());
                return;
            case bool b:
                builder.Append(b ? "true" : "false");
                return;
            // Fifteen digits round away binary noise: 0.1 + 0.2 is written 0.3. A whole number has
            // no decimal point, so 2.0 becomes 2.
            case double d:
                builder.Append(d.ToString("G15", CultureInfo.InvariantCulture));
                return;
            // Has its own format because 0.1f treated as a double would come out as
            // 0.100000001490116.
            case float f:
                builder.Append(f.ToString("G7", CultureInfo.InvariantCulture));
                return;
            case decimal m:
                builder.Append(m.ToString(CultureInfo.InvariantCulture));
                return;
            case sbyte or byte or short or ushort or int or uint or long or ulong:
                builder.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture));
                return;
            // The text is quoted and escaped like any string, not inserted as ready-made JSON.
            case IJsonTextForm json:
                AppendString(builder, json.ToJsonText());
                return;
            // Enums land here, since a boxed enum does not match its underlying integer type:
            // DayOfWeek.Monday becomes "Monday" in quotes.
            default:
                AppendString(builder, TextForm(value));
                return;
        }
    }

    private void WriteObject(IEnumerable<KeyValuePair<object, object?>> members)
    {
        Enter();
        var first = true;
        builder.Append('{');
        if (humanReadable)
        {
            builder.Append('\n');
            objectDepth++;
        }

        // An exception raised while the members are walked leaves this method and ends the write,
        // unlike in WriteArray.
        foreach (var (key, value) in members)
        {
            if (!first)
            {
                builder.Append(',');
                if (humanReadable)
                {
                    builder.Append('\n');
                }
            }

            if (humanReadable)
            {
                builder.Append('\t', objectDepth);
            }

            // JSON keys are strings, so the key 1 is written "1".
            WriteString(TextForm(key));
            builder.Append(humanReadable ? " : " : ":");
            WriteValue(value);
            first = false;
        }

        if (humanReadable)
        {
            // Lowered before the tabs are written, so the closing brace stands one tab to the left
            // of the members.
            objectDepth--;
            builder.Append('\n');
            builder.Append('\t', objectDepth);
        }

        builder.Append('}');
        nesting--;
    }

    private void WriteArray(IEnumerable sequence)
    {
        Enter();
        builder.Append('[');
        var first = true;
        // Walked by hand instead of with foreach, so that a failure of MoveNext or Current can be
        // caught apart from a failure in writing an item. Items already written stay in the text.
        var items = sequence.GetEnumerator();
        try
        {
            while (true)
            {
                object? item;
                try
                {
                    if (!items.MoveNext())
                    {
                        break;
                    }

                    item = items.Current;
                }
                catch (Exception e)
                {
                    // A sequence that fails while it is walked is closed where it failed; the rest of the document
                    // is still written.
                    Console.Out.WriteLine("KxJson SerializeArray threw an exception: " + e);
                    Console.Out.WriteLine(e.StackTrace);
                    break;
                }

                if (!first)
                {
                    builder.Append(',');
                }

                // Stands outside the inner try, so the error of a value nested too deeply ends the
                // whole write instead of being taken for a failed sequence.
                WriteValue(item);
                first = false;
            }
        }
        finally
        {
            (items as IDisposable)?.Dispose();
        }

        builder.Append(']');
        nesting--;
    }

    private void WriteString(string text) => AppendString(builder, text);

    /// <summary>A quoted text with the facade's escapes: printable ASCII as itself, everything else as \u escapes.</summary>
    internal static void AppendString(StringBuilder builder, string text)
    {
        builder.Append('"');
        foreach (var c in text)
        {
            switch (c)
            {
                case '"':
                    builder.Append("\\\"");
                    break;
                case '\\':
                    builder.Append("\\\\");
                    break;
                case '\b':
                    builder.Append("\\b");
                    break;
                case '\t':
                    builder.Append("\\t");
                    break;
                case '\n':
                    builder.Append("\\n");
                    break;
                case '\f':
                    builder.Append("\\f");
                    break;
                case '\r':
                    builder.Append("\\r");
                    break;
                // The quote and the backslash lie inside this range, so their cases must stay
                // above it.
                case >= ' ' and <= '~':
                    builder.Append(c);
                    break;
                default:
                    builder.Append("\\u");
                    builder.Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    break;
            }
        }

        builder.Append('"');
    }

    private void Enter()
    {
        // Raised before the comparison, so exactly MaxDepth levels pass and the next one throws. A
        // collection that holds itself is stopped here too.
        if (++nesting > Json.MaxDepth)
        {
            throw TooDeep();
        }
    }

    /// <summary>The error of a value nested deeper than <see cref="Json.MaxDepth"/> levels, or one that holds itself.</summary>
    internal static InvalidOperationException TooDeep() =>
        new("The value is nested deeper than " + Json.MaxDepth + " levels (or refers to itself); it cannot be written as JSON.");

    /// <summary>
    /// Numbers and dates used as keys or values read the same on every device, thanks to the
    /// invariant culture; a ToString that returns null gives an empty string.
    /// </summary>
    internal static string TextForm(object value) => value is IFormattable formattable
        ? formattable.ToString(null, CultureInfo.InvariantCulture)
        : value.ToString() ?? string.Empty;

    private static IEnumerable<KeyValuePair<object, object?>> Members(IDictionary dictionary)
    {
        // Through IDictionary the entries come as DictionaryEntry, even from a generic Dictionary,
        // whose own enumeration gives KeyValuePair.
        foreach (DictionaryEntry entry in dictionary)
        {
            yield return new KeyValuePair<object, object?>(entry.Key, entry.Value);
        }
    }

    /// <summary>Members of a generic dictionary that is not an <see cref="IDictionary"/> (read-only ones among them).</summary>
    private static IEnumerable<KeyValuePair<object, object?>>? GenericDictionaryMembers(object value)
    {
        var type = value.GetType();
        // The key and value types are unknown at compile time, so the interfaces are compared by
        // their open generic definitions. Null sends the caller on to the sequence test.
        var isDictionary = type.GetInterfaces().Any(i => i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(IDictionary<,>) || i.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)));
        if (!isDictionary || value is not IEnumerable entries)
        {
            return null;
        }

        return Pairs(entries);
    }

    private static IEnumerable<KeyValuePair<object, object?>> Pairs(IEnumerable entries)
    {
        foreach (var entry in entries)
        {
            // Key and Value are read by name through reflection, because the entry's exact
            // KeyValuePair type is known only at run time.
            var type = entry!.GetType();
            var key = type.GetProperty("Key")!.GetValue(entry)!;
            yield return new KeyValuePair<object, object?>(key, type.GetProperty("Value")!.GetValue(entry));
        }
    }
}
