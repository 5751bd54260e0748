/*
 * Converts an Event to and from its JSON object for System.Text.Json, which picks this converter
 * through the attribute on Event, so Event.ToJson ends in Write and Event.FromJson in Read. The
 * helpers come in pairs: WriteText and ReadText handle a text or null, WriteMap and ReadMap handle
 * a map and pass each entry's value to the text pair. Reading is one forward walk over a reader
 * passed by reference. Each read helper starts on the first token of its value and leaves the
 * reader on the last one, so the caller's next Read lands on the following name or the closing
 * brace.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>The JSON form of <see cref="Event"/>.</summary>
/// <remarks>
/// Written: t (a number), u, a, e (texts), s, d, p (objects of texts), always all seven in this order, absent values
/// as null. Read: member names in any case; only what the writer could have produced is taken: every member once,
/// t an integer, e a known letter, maps whose values are texts or null. Unknown members are skipped. Anything else
/// is a <see cref="JsonException"/>, so a damaged buffer line is refused rather than half read.
/// </remarks>
public sealed class EventJsonConverter : JsonConverter<Event>
{
    /// <summary>
    /// Must hold the same letters as EventFactory.GetEventTypeName returns: a type whose letter is
    /// absent here would still be written, but its line would be refused when read back.
    /// </summary>
    private static readonly string[] Letters = ["i", "l", "c", "r", "s"];

    public override void Write(Utf8JsonWriter writer, Event value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteNumber("t", value.t);
        WriteText(writer, "u", value.u);
        WriteText(writer, "a", value.a);
        WriteText(writer, "e", value.e);
        WriteMap(writer, "s", value.s);
        WriteMap(writer, "d", value.d);
        WriteMap(writer, "p", value.p);
        writer.WriteEndObject();
    }

    public override Event Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("A record is a JSON object.");
        }

        var record = new Event();
        // Holds the lower-case form of the names met, so "T" after "t" counts as a repeat.
        var seen = new HashSet<char>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var name = reader.GetString()!;
            reader.Read();
            if (name.Length != 1 || !"tuaesdp".Contains(char.ToLowerInvariant(name[0]), StringComparison.Ordinal))
            {
                // The reader already stands on the value; Skip passes over a whole nested object
                // or array, and a plain value needs no further move.
                reader.Skip();
                continue;
            }

            var member = char.ToLowerInvariant(name[0]);
            if (!seen.Add(member))
            {
                throw new JsonException("The record has member \"" + member + "\" twice.");
            }

            switch (member)
            {
                case 't':
                    // The token type is tested first because TryGetInt64 throws
                    // InvalidOperationException on a token that is not a number; 1.5 or a value
                    // beyond the range of long makes it return false.
                    if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt64(out record.t))
                    {
                        throw new JsonException("The record's \"t\" is not a whole number of seconds.");
                    }

                    break;
                case 'u':
                    record.u = ReadText(ref reader, "u");
                    break;
                case 'a':
                    record.a = ReadText(ref reader, "a");
                    break;
                case 'e':
                    record.e = ReadText(ref reader, "e");
                    // Unlike u and a, this member may not be null.
                    if (record.e == null || Array.IndexOf(Letters, record.e) < 0)
                    {
                        throw new JsonException("The record's \"e\" is not an event type letter.");
                    }

                    break;
                case 's':
                    record.s = ReadMap(ref reader, "s");
                    break;
                case 'd':
                    record.d = ReadMap(ref reader, "d");
                    break;
                default:
                    record.p = ReadMap(ref reader, "p");
                    break;
            }
        }

        // Only the seven known letters enter the set and a repeat has already thrown, so a count
        // of 7 means that all are present. A member given as null counts; one left out does not.
        if (seen.Count != 7)
        {
            throw new JsonException("The record lacks some of its members t, u, a, e, s, d, p.");
        }

        return record;
    }

    private static void WriteText(Utf8JsonWriter writer, string name, string? value)
    {
        if (value == null)
        {
            writer.WriteNull(name);
        }
        else
        {
            writer.WriteString(name, value);
        }
    }

    private static void WriteMap(Utf8JsonWriter writer, string name, Dictionary<string, string?>? map)
    {
        if (map == null)
        {
            // Null and an empty map stay distinct: null is written here, an empty map as {}, and
            // ReadMap restores each as it was.
            writer.WriteNull(name);
            return;
        }

        writer.WriteStartObject(name);
        foreach (var (key, value) in map)
        {
            WriteText(writer, key, value);
        }

        writer.WriteEndObject();
    }

    private static string? ReadText(ref Utf8JsonReader reader, string member) => reader.TokenType switch
    {
        JsonTokenType.Null => null,
        JsonTokenType.String => reader.GetString(),
        _ => throw new JsonException("The record's \"" + member + "\" is not a text."),
    };

    private static Dictionary<string, string?>? ReadMap(ref Utf8JsonReader reader, string member)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new JsonException("The record's \"" + member + "\" is not an object.");
        }

        var map = new Dictionary<string, string?>(StringComparer.Ordinal);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
        {
            var key = reader.GetString()!;
            reader.Read();
            // ReadText refuses numbers, booleans and nested values, naming the place, such as
            // "s.st". Keys compare by exact case, so "i" and "I" are two entries.
            if (!map.TryAdd(key, ReadText(ref reader, member + "." + key)))
            {
                throw new JsonException("The record's \"" + member + "\" holds a key twice.");
            }
        }

        return map;
    }
}
