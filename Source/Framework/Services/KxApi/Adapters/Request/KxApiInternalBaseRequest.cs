using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

/// <summary>Base of the parent API's application-scoped requests: they name the application and the player in the path.</summary>
public abstract class KxApiInternalBaseRequest : KxApiBaseRequest
{
    public const string KxAppIdMissingMessage = "KxApp Id is missing.";

    protected KxApiInternalBaseRequest()
    {
    }

    protected KxApiInternalBaseRequest(string? kxAppId, string? kxId)
    {
        KxAppId = kxAppId;
        KxId = kxId;
    }

    [JsonIgnore]
    [URHeaderParameter("auth-type")]
    public string AuthType { get; set; } = "app";

    /// <summary>The parent-company application id: fills "${app-id}" and goes as the header "app-id" too.</summary>
    [JsonIgnore]
    [URIncompleteUrlParameter("app-id", true)]
    public string? KxAppId { get; set; }

    /// <summary>The player's parent-company user id: fills "${kxid}".</summary>
    [JsonIgnore]
    [URIncompleteUrlParameter("kxid")]
    public string? KxId { get; set; }

    public override bool Validate(out string? errorMessage)
    {
        if (!base.Validate(out errorMessage))
        {
            return false;
        }

        if (string.IsNullOrEmpty(KxAppId))
        {
            errorMessage = KxAppIdMissingMessage;
            return false;
        }

        return true;
    }
}
