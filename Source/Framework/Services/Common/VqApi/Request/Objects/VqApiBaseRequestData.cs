using System.Text.Json.Serialization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Common;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;

namespace Velmora.Framework.Services.Kxt.VqApi.Request.Objects;

/// <summary>The common body of every studio-gateway request: when, which application and version, which player, which platform.</summary>
public class VqApiBaseRequestData : URBaseObject
{
    /// <summary>Only the timestamp; for records read from JSON.</summary>
    public VqApiBaseRequestData()
    {
        RequestTimestamp = VqDateTime.UtcNow.UtcValue.ToEpochSeconds();
    }

    /// <summary>The application id, version and platform of this application, with the given player and SDK version.</summary>
    public VqApiBaseRequestData(string? userId, string? sdkVersion, string? segments)
        : this(ApplicationInfo.ApplicationId, ApplicationInfo.Version, userId, EnumUtils.ToString(DeviceInfo.PlatformForRestRequests, true), sdkVersion, segments)
    {
    }

    public VqApiBaseRequestData(string? appId, string? appVersion, string? userId, string? platform, string? sdkVersion, string? segments)
        : this()
    {
        AppId = appId;
        AppVersion = appVersion;
        UserId = userId;
        Platform = platform;
        SdkVersion = sdkVersion;
        Segments = segments;
    }

    /// <summary>Whole epoch seconds on the server's clock when it is known, taken when the record is built.</summary>
    [JsonPropertyName("requestTimestamp")]
    public long RequestTimestamp { get; set; }

    [JsonPropertyName("header")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Header { get; set; }

    [JsonPropertyName("appId")]
    public string? AppId { get; set; }

    [JsonPropertyName("appVersion")]
    public string? AppVersion { get; set; }

    /// <summary>The studio user id, 32 lower-case hexadecimal digits.</summary>
    [JsonPropertyName("userId")]
    public string? UserId { get; set; }

    /// <summary>"android" in this build.</summary>
    [JsonPropertyName("platform")]
    public string? Platform { get; set; }

    [JsonPropertyName("segments")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Segments { get; set; }

    [JsonPropertyName("sdkVersion")]
    public string? SdkVersion { get; set; }

    /// <summary>True when the application, version, player, platform and SDK version are all given; header and segments are optional.</summary>
    public override bool Validate() =>
        !string.IsNullOrEmpty(AppId) && !string.IsNullOrEmpty(AppVersion) && !string.IsNullOrEmpty(UserId)
        && !string.IsNullOrEmpty(Platform) && !string.IsNullOrEmpty(SdkVersion);
}
