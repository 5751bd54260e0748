using System.Text.Json;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.Requests;

/// <summary>Reads a graph answer; an answer that is not what the program could have been sent is refused with a reason.</summary>
internal static class GraphAnswer
{
    public static bool TryObject(string? raw, out JsonElement root, out string reason)
    {
        root = default;
        reason = string.Empty;
        try
        {
            using var document = JsonDocument.Parse(raw ?? string.Empty);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                reason = "the answer is not a JSON object";
                return false;
            }

            root = document.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            reason = "the answer is not JSON";
            return false;
        }
    }

    public static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
}
