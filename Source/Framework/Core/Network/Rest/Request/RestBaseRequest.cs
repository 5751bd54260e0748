using System.Text.Json.Serialization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Common;
using Velmora.Framework.Core.Infra;

namespace Velmora.Framework.Core.Network.Rest.Request;

/// <summary>The common head of every request to the studio's back ends; each service's request adds its own fields.</summary>
public class RestBaseRequest : VxObj
{
    /// <summary>Epoch seconds when the record was made.</summary>
    [JsonPropertyName("requestTimestamp")]
    public long requestTimestamp;

    /// <summary>Request digest where a service signs its requests; null otherwise.</summary>
    [JsonPropertyName("header")]
    public string? header;

    [JsonPropertyName("appId")]
    public string? appId;

    [JsonPropertyName("appVersion")]
    public string? appVersion;

    [JsonPropertyName("userId")]
    public string? userId;

    /// <summary>"android" in this build.</summary>
    [JsonPropertyName("platform")]
    public string? platform;

    [JsonPropertyName("segments")]
    public string? segments;

    [JsonPropertyName("sdkVersion")]
    public string? sdkVersion;

    /// <summary>Only the timestamp; for records filled field by field or read from JSON.</summary>
    public RestBaseRequest()
    {
        requestTimestamp = DateTimeUtils.GetCurrentEpochSeconds();
    }

    /// <summary>The usual head: application id and version from the application facts, platform "android".</summary>
    public RestBaseRequest(string? userId, string? sdkVersion, string? segments)
        : this()
    {
        appId = ApplicationInfo.ApplicationId;
        appVersion = ApplicationInfo.Version;
        this.userId = userId;
        platform = PlatformName;
        this.sdkVersion = sdkVersion;
        this.segments = segments;
    }

    public RestBaseRequest(string? appId, string? appVersion, string? userId, string? platform, string? sdkVersion, string? segments)
        : this()
    {
        this.appId = appId;
        this.appVersion = appVersion;
        this.userId = userId;
        this.platform = platform;
        this.sdkVersion = sdkVersion;
        this.segments = segments;
    }

    /// <summary>The platform text requests carry: the lower-case name of the REST platform.</summary>
    public static string PlatformName => EnumUtils.ToString(DeviceInfo.PlatformForRestRequests, true)!;

    /// <summary>True when application id and version, user id, platform and SDK version are all given; services check before sending.</summary>
    public override bool Validate() =>
        !string.IsNullOrEmpty(appId) && !string.IsNullOrEmpty(appVersion) && !string.IsNullOrEmpty(userId) &&
        !string.IsNullOrEmpty(platform) && !string.IsNullOrEmpty(sdkVersion);
}
