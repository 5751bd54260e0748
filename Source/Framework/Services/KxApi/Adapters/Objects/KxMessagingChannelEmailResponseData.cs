/*
 * Receives the stored e-mail channel as plain data, with no checks of its own.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>The e-mail channel as the messaging service keeps it.</summary>
public sealed class KxMessagingChannelEmailResponseData : URBaseObject
{
    [JsonPropertyName("email")]
    public string? Email { get; set; }

    [JsonPropertyName("locale")]
    public string? Locale { get; set; }

    /// <summary>
    /// A number here, whereas the requests carry the player's id as text; it stays 0 when the
    /// answer lacks it.
    /// </summary>
    [JsonPropertyName("kxid")]
    public long KxId { get; set; }

    /// <summary>
    /// Kept as the server's text; nothing here parses it into a date.
    /// </summary>
    [JsonPropertyName("created_at")]
    public string? CreatedAt { get; set; }

    [JsonPropertyName("updated_at")]
    public string? UpdatedAt { get; set; }
}
