/*
 * Receives the "variables" object of one assignment when the adapter deserializes an answer. The
 * members are public fields, which System.Text.Json fills only when its options include fields,
 * and a key missing from the JSON leaves null, zero or false.
 */
using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Data;

/// <summary>The variables of an assigned variant: the description of an offer.</summary>
public class OrvilAssignmentsVariables
{
    [JsonPropertyName("id")]
    public string? id;

    [JsonPropertyName("bundle_id")]
    public string? bundleId;

    [JsonPropertyName("name")]
    public string? name;

    [JsonPropertyName("description")]
    public string? description;

    [JsonPropertyName("price")]
    public int price;

    [JsonPropertyName("savings")]
    public float savings;

    /// <summary>Seconds.</summary>
    [JsonPropertyName("duration")]
    public uint duration;

    [JsonPropertyName("items")]
    public string? items;

    [JsonPropertyName("image_link")]
    public string? imageLink;

    [JsonPropertyName("icon_image_link")]
    public string? iconImageLink;

    [JsonPropertyName("currency")]
    public string? currency;

    [JsonPropertyName("offer_type")]
    public string? offerType;

    [JsonPropertyName("is_one_time")]
    public bool isOneTime;

    [JsonPropertyName("data")]
    public string? data;

    /// <summary>
    /// Spelled in camel case, unlike "bundle_id" or "offer_type"; the text must match the service's
    /// key.
    /// </summary>
    [JsonPropertyName("pricePayload")]
    public string? pricePayload;
}
