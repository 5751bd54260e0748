using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Analytics.SDK;

/// <summary>One analytics record: a line of the buffer file and the body of one upload.</summary>
/// <remarks>
/// Written as one JSON object with the members t, u, a, e, s, d, p in this order (see <see cref="EventJsonConverter"/>).
/// The maps keep their entries in insertion order, which is the order they are written in.
/// </remarks>
[JsonConverter(typeof(EventJsonConverter))]
public class Event
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // The collector takes the body as UTF-8 JSON; letters outside ASCII need no escaping there.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Creation time, whole seconds since the epoch, UTC.</summary>
    public long t;

    /// <summary>The user id.</summary>
    public string? u;

    /// <summary>The application id.</summary>
    public string? a;

    /// <summary>The event type letter.</summary>
    public string? e;

    /// <summary>Session map: "i" (index) and "st" (seconds since the session's start).</summary>
    public Dictionary<string, string?>? s;

    /// <summary>Details by event type.</summary>
    public Dictionary<string, string?>? d;

    /// <summary>Payload: the caller's parameters and the factory's additions; null for Install and Login.</summary>
    public Dictionary<string, string?>? p;

    /// <summary>A record that reads the text; a text the SDK could not have written is a <see cref="JsonException"/>.</summary>
    public static Event FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize<Event>(json, JsonOptions) ?? throw new JsonException("The record is JSON null.");
    }

    /// <summary>The record as one line of compact JSON.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>A new record with the same values and maps of its own (an absent map stays absent).</summary>
    public Event Copy() => new()
    {
        t = t,
        u = u,
        a = a,
        e = e,
        s = CopyMap(s),
        d = CopyMap(d),
        p = CopyMap(p),
    };

    private static Dictionary<string, string?>? CopyMap(Dictionary<string, string?>? map) =>
        map == null ? null : new Dictionary<string, string?>(map, StringComparer.Ordinal);
}
