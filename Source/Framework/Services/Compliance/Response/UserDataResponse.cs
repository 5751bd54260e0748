using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Compliance.Response;

/// <summary>The shape of every compliance answer that echoes the player's stored record in "userdata".</summary>
/// <remarks>
/// The back end signs the six keys it echoes from the request, so an answer is only taken when all six are there;
/// other keys ("policyAcceptedTime", "email", "emailIsVerified") ride along unsigned.
/// </remarks>
public abstract class UserDataResponse : RestBaseResponse
{
    /// <summary>The keys an answer's "userdata" must hold; their values are part of its digest.</summary>
    public static readonly IReadOnlyList<string> RequiredUserDataKeys = ["appId", "appVersion", "language", "platform", "sdkVersion", "userId"];

    /// <summary>The player's record as the back end keeps it; values are JSON values.</summary>
    [JsonPropertyName("userdata")]
    public Dictionary<string, object?>? userdata;

    public override bool Validate()
    {
        if (!base.Validate() || userdata == null || userdata.Count == 0)
        {
            return false;
        }

        foreach (var key in RequiredUserDataKeys)
        {
            if (!userdata.ContainsKey(key))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The text form of a "userdata" value, or null when it is absent.</summary>
    public string? UserDataText(string key) =>
        userdata != null && userdata.TryGetValue(key, out var value) ? ComplianceJsonText.Of(value) : null;

    public override string? CreateValidationString(string sharedSecret)
    {
        if (userdata == null || userdata.Count == 0)
        {
            return null;
        }

        return RestUtils.CreateValidationString(sharedSecret,
            UserDataText("appId"), UserDataText("appVersion"), UserDataText("language"), UserDataText("platform"),
            responseTimestamp, UserDataText("sdkVersion"), UserDataText("userId"));
    }
}
