using System.Text.Json;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Persistence;

/// <summary>The one guarded read of a JSON record kept in the persistency service.</summary>
/// <remarks>
/// A stored text that the caller's parse refuses (it raises or gives nothing) is logged by its key only, never by
/// its value, since records may hold credentials or personal data. It is kept aside under the key plus
/// <see cref="UnreadableSuffix"/> (flushed, so a person can still look at it) and removed from its key, so the next
/// read does not trip over it again; the caller sees it as absent and may write a fresh record. The copy is on
/// disk before the removal, so a crash between the two leaves both, never neither. A parse that knows why it
/// refuses a text raises <see cref="UnreadableRecordException"/>, whose message is then the logged reason.
/// </remarks>
public static class StoredRecordReader
{
    /// <summary>Appended to the key of a text that could not be read.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private static readonly Logger Log = Logger.Factory.Create(typeof(StoredRecordReader));

    /// <summary>
    /// The record under <paramref name="key"/>: none when the key is absent or holds no text or an empty one;
    /// otherwise the parse's result, or none (the text set aside, logged by key) when the parse refuses it.
    /// </summary>
    public static T? Read<T>(IPersistencyService persistency, string key, Func<string, T?> parse)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(persistency);
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(parse);
        if (!persistency.HasKey(key))
        {
            return null;
        }

        var text = persistency.GetString(key, null);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        string? why = null;
        T? record = null;
        try
        {
            record = parse(text);
            if (record == null)
            {
                why = "it does not hold a record of the expected form";
            }
        }
        catch (UnreadableRecordException e)
        {
            // The parse's own reason, which never quotes the text.
            why = e.Message;
        }
        catch (Exception e)
        {
            // Only the kind of fault: a parser's message may quote the text.
            why = "its parse failed with " + e.GetType().Name;
        }

        if (record != null)
        {
            return record;
        }

        Log.Error("The stored record under \"{0}\" cannot be read ({1}); it is kept aside under \"{2}\" and treated as absent.", key, why, key + UnreadableSuffix);
        persistency.SetString(key + UnreadableSuffix, text, true);
        persistency.Remove(key);
        persistency.PersistData();
        return null;
    }

    /// <summary>
    /// A record of type T read from JSON with the framework's options, for use as a parse function: raises on a
    /// text that is not JSON or does not fit T, and gives none for the literal null. Unlike
    /// <see cref="JsonExtensions.Deserialize{T}"/> it logs nothing, so the text never reaches a log line.
    /// </summary>
    public static T? ParseJson<T>(string text)
        where T : class => JsonSerializer.Deserialize<T>(text, JsonExtensions.Options);
}
