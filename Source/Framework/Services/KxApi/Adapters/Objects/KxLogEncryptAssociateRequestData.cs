/*
 * Holds the part of the body shared by every kind of associated value, while a derived class adds
 * the value's own fields and passes its key and field list to the constructor.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>Body of "/track/logEncryptAssociate": what is associated, and which of its fields the server is to encrypt.</summary>
public abstract class KxLogEncryptAssociateRequestData : URBaseObject
{
    protected KxLogEncryptAssociateRequestData(List<string>? encryptedFields, string? key, string? clientId, long clientDeviceTs)
    {
        EncryptedFields = encryptedFields;
        Key = key;
        ClientId = clientId;
        ClientDeviceTs = clientDeviceTs;
    }

    /// <summary>
    /// Entries are JSON member names, not C# property names: the phone number class passes "value",
    /// the wire name of its Value property.
    /// </summary>
    [JsonPropertyName("encryptFields")]
    public List<string>? EncryptedFields { get; set; }

    [JsonPropertyName("key")]
    public string? Key { get; set; }

    [JsonPropertyName("clientId")]
    public string? ClientId { get; set; }

    [JsonPropertyName("clientDeviceTs")]
    public long ClientDeviceTs { get; set; }
}
