/*
 * Fills the shared association body for a phone number by fixing the key and the list of fields to
 * encrypt, so callers give only the number, kingdom, client id and device time.
 */
using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>A phone number to associate with the player, encrypted by the server.</summary>
public sealed class KxLogEncryptAssociateRequestPhoneNumberData : KxLogEncryptAssociateRequestData
{
    public const string KeyEncryptedPhoneNumber = "encrypted_phone_number";

    /// <summary>
    /// The literal "value" must stay equal to the wire name of Value below.
    /// </summary>
    public KxLogEncryptAssociateRequestPhoneNumberData(string? value, string? kingdom, string? clientId, long clientDeviceTs)
        : base(new List<string> { "value" }, KeyEncryptedPhoneNumber, clientId, clientDeviceTs)
    {
        Value = value;
        Kingdom = kingdom;
    }

    [JsonPropertyName("value")]
    public string? Value { get; set; }

    [JsonPropertyName("kingdom")]
    public string? Kingdom { get; set; }
}
