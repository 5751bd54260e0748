using System.Text.Json.Serialization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Jwt;

/// <summary>A bearer token of the parent-company suite; each token kind decides when it has expired.</summary>
/// <remarks>The token text is a credential: it goes into the "Authorization" header and nowhere else, never into a log line.</remarks>
public abstract class JwtTokenAbstract : SerializableBaseObject
{
    /// <summary>An empty token, for the JSON reader.</summary>
    protected JwtTokenAbstract()
    {
    }

    protected JwtTokenAbstract(string tokenString, VqDateTime createdAt)
    {
        TokenString = tokenString;
        CreatedAt = createdAt;
    }

    [JsonPropertyName("tokenString")]
    public string? TokenString { get; set; }

    [JsonPropertyName("createdAt")]
    public VqDateTime? CreatedAt { get; set; }

    [JsonIgnore]
    public abstract bool IsExpired { get; }

    /// <summary>The value of the "Authorization" header: "Bearer " and the token text.</summary>
    public virtual string GetAuthorizationHeaderValue() => "Bearer " + TokenString;

    /// <summary>The kind and the creation time, never the token text.</summary>
    public override string ToString() =>
        GetType().Name + "(createdAt=" + (CreatedAt?.OriginalUtcValue.ToString("O", System.Globalization.CultureInfo.InvariantCulture) ?? "none") + ")";
}
