/*
 * Carries the code, category and message from the "error_data" member of an application-scoped
 * answer, so that the envelope's Validate can write them to the log as one line of text.
 */
using System.Globalization;
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>Why the parent API rejected a request: its code, category and message.</summary>
public sealed class KxApiErrorDetails : URBaseObject
{
    [JsonPropertyName("code")]
    public int Code { get; set; }

    [JsonPropertyName("category")]
    public string? Category { get; set; }

    [JsonPropertyName("msg")]
    public string? Message { get; set; }

    /// <summary>
    /// The invariant culture keeps the code's text the same on every device, and an absent category
    /// or message prints as nothing, as in "Category=, ".
    /// </summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "KxApiErrorDetails(Code={0}, Category={1}, Message={2})", Code, Category, Message);
}
