using System.Text.Json.Serialization;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

/// <summary>Answer of "/track/logEncryptAssociate": a bare "true" when the server took it.</summary>
public sealed class KxPostTrackLogEncryptAssociateResponse : KxApiBaseResponse<KxPostTrackLogEncryptAssociateRequest>
{
    /// <summary>The answer was the word true, in any case and with blanks around it.</summary>
    [JsonIgnore]
    public bool Success { get; set; }

    /// <summary>The answer is not JSON but a word; any text is read, and only "true" counts as success.</summary>
    public override bool PopulateFromJson(string json)
    {
        Success = string.Equals(json?.Trim(), "true", StringComparison.OrdinalIgnoreCase);
        return true;
    }
}
