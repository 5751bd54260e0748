using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Kxt.VqApi.Request.Objects;

/// <summary>Body of the studio-token request: the common gateway fields and the targets.</summary>
public sealed class VqAuthTokenRequestData : VqApiBaseRequestData
{
    public VqAuthTokenRequestData(string? userId, string? sdkVersion, IReadOnlyList<string>? target)
        : base(userId, sdkVersion, null)
    {
        Target = target?.ToList();
    }

    [JsonPropertyName("target")]
    public List<string>? Target { get; set; }
}
