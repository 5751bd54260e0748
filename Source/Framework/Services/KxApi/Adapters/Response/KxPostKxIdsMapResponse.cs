/*
 * Turns the mapping answer into a list of users with their network ids. PopulateFromJson parses
 * the text, walks the users and then their networks, logs each entry it cannot use, and publishes
 * the list only at the end. It fails as a whole for unreadable JSON, a root that is not an object,
 * or an object without members. DumpExport prints whatever list was last published, and MemberText
 * supplies the quoted JSON for the format errors.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

/// <summary>Answer of the user-id mapping: an object keyed by the requested user ids, each an object of network number to id.</summary>
/// <remarks>
/// Read by hand, since its member names are data. A user whose value cannot be used stays in the list without
/// network entries, and a network entry that is not a string is skipped; the caller decides what that means.
/// </remarks>
public sealed class KxPostKxIdsMapResponse : KxApiBaseResponse<KxPostKxIdsMapRequest>
{
    public const string DeserializationFailedMessage = "Json deserialization failed with an exception.";
    public const string NoKxIdMessage = "Json data did NOT return any KXID for User ID: {0}";
    public const string NotAnObjectMessage = "Json data format cannot handle this implementation. It should be NetworkId -> ID mapped Json Object: {0}";
    public const string NotAStringMessage = "Json data format cannot handle this implementation. It should be NetworkId (string) -> ID (string) mapped Json Object: {0}";
    public const string EmptyMessage = "Json data is empty.";

    public KxPostKxIdsMapResponse()
    {
    }

    public KxPostKxIdsMapResponse(KxPostKxIdsMapRequest request)
        : base(request)
    {
    }

    public KxPostKxIdsMapResponse(KxPostKxIdsMapRequest request, byte[]? rawResponse)
        : base(request, rawResponse)
    {
    }

    /// <summary>
    /// Null until a successful read, and left out of JSON mapping because PopulateFromJson fills
    /// it.
    /// </summary>
    [JsonIgnore]
    public List<UserIdMap>? UserIdMap { get; set; }

    /// <summary>
    /// For example, {"42":{"1":"a","2":7}} gives user "42" with the single entry "1" to "a"; the
    /// number 7 is logged and skipped, and the result is still true.
    /// </summary>
    public override bool PopulateFromJson(string json)
    {
        JsonDocument document;
        try
        {
            // Null becomes empty text, which is not valid JSON, so it ends in the catch below and
            // returns false instead of throwing.
            document = JsonDocument.Parse(json ?? string.Empty);
        }
        catch (JsonException e)
        {
            _logger.Error(DeserializationFailedMessage, e);
            return false;
        }

        // The elements are readable only until the document is disposed, so the names and ids are
        // taken out as strings inside this block.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                // The exception is built only for the log and not thrown, so both kinds of
                // unusable text are reported under the same message.
                _logger.Error(DeserializationFailedMessage, new JsonException("The answer is a JSON " + root.ValueKind + ", not an object."));
                return false;
            }

            var users = new List<UserIdMap>();
            foreach (var member in root.EnumerateObject())
            {
                var user = new UserIdMap { UserId = member.Name };
                // Added before the value is checked, which is what keeps a user with a null or
                // wrongly typed value in the list; a name that occurs twice gives two entries.
                users.Add(user);
                if (member.Value.ValueKind == JsonValueKind.Null)
                {
                    _logger.Error(NoKxIdMessage, member.Name);
                    continue;
                }

                if (member.Value.ValueKind != JsonValueKind.Object)
                {
                    _logger.Error(NotAnObjectMessage, MemberText(member));
                    continue;
                }

                foreach (var network in member.Value.EnumerateObject())
                {
                    if (network.Value.ValueKind != JsonValueKind.String)
                    {
                        // Quotes the whole user member, not just the bad entry, and does so once
                        // for each bad entry.
                        _logger.Error(NotAStringMessage, MemberText(member));
                        continue;
                    }

                    // Created on the first usable entry, so a null list means that no network id
                    // was read for this user.
                    user.NetworkIdMap ??= new List<NetworkIdMap>();
                    user.NetworkIdMap.Add(new NetworkIdMap { NetworkId = network.Name, Id = network.Value.GetString() });
                }
            }

            // Reached only for "{}", since every member adds a user even when its value is
            // unusable.
            if (users.Count == 0)
            {
                _logger.Error(EmptyMessage);
                return false;
            }

            // Assigned last, so a failed read leaves an earlier list untouched.
            UserIdMap = users;
            return true;
        }
    }

    /// <summary>A listing of the users and their network ids, for diagnostics.</summary>
    public string DumpExport()
    {
        var text = new StringBuilder();
        text.Append(" -- Begin KxPostKxIdsMapResponse Dump -- ").Append('\n');
        if (UserIdMap == null)
        {
            text.Append("     No data    ").Append('\n');
        }
        else
        {
            foreach (var user in UserIdMap)
            {
                text.Append("    UserId=").Append(user.UserId).Append(" {").Append('\n');
                // A user without network entries has a null list and prints as an empty pair of
                // braces.
                foreach (var network in user.NetworkIdMap ?? Enumerable.Empty<NetworkIdMap>())
                {
                    text.Append("        NetworkId=").Append(network.NetworkId).Append(" Id=").Append(network.Id).Append('\n');
                }

                text.Append("    }").Append('\n');
            }
        }

        text.Append(" -- End of KxPostKxIdsMapResponse Dump -- ");
        return text.ToString();
    }

    /// <summary>The whole member as compact JSON text, as the format errors quote it.</summary>
    private static string MemberText(JsonProperty member)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, so its block must end before the
        // buffer is read.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            // A member can be written only inside an object, hence the braces around it, as in
            // {"42":null}.
            writer.WriteStartObject();
            member.WriteTo(writer);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
