using System.Text.Json.Serialization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Network.UnifiedRestApi.Jwt;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;

namespace Tumbra.Framework.Tests.Core.Network.UnifiedRestApi;

/// <summary>Where the probe requests go; each gateway test points it at its own fake.</summary>
public static class ProbeGateway
{
    public static string BaseUrl { get; set; } = "http://127.0.0.1:1";
}

/// <summary>A bearer token whose expiry the test decides.</summary>
public sealed class ProbeToken : JwtTokenAbstract
{
    public ProbeToken()
    {
    }

    public ProbeToken(string tokenString, bool expired = false)
        : base(tokenString, new VqDateTime(new DateTime(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc)))
    {
        Expired = expired;
    }

    [JsonIgnore]
    public bool Expired { get; set; }

    public override bool IsExpired => Expired;
}

/// <summary>A GET of the gateway with a placeholder, two query members, a header member and the suite's 20 s default time-out.</summary>
public class LookupRequest : URBaseRequest
{
    public const float DefaultTimeout = 20f;

    public LookupRequest()
    {
        SetTimeout(DefaultTimeout);
    }

    public override string BaseUrl => ProbeGateway.BaseUrl;

    public override string UrlPath => "/v1/apps/${app-id}/lookup";

    [URIncompleteUrlParameter("app-id")]
    public string? AppId { get; set; } = "tumbra";

    [URUrlQueryParameter("first")]
    public string? First { get; set; }

    [URUrlQueryParameter("second")]
    public string? Second;

    [URHeaderParameter("x-locale")]
    public string? Locale { get; set; }
}

public sealed class LookupResponse : URBaseResponse<LookupRequest>
{
    [JsonPropertyName("value")]
    public string? Value { get; set; }
}

/// <summary>An answer that refuses itself, with a reason, when it carries no value.</summary>
public sealed class CheckedLookupResponse : URBaseResponse<LookupRequest>
{
    [JsonPropertyName("value")]
    public string? Value { get; set; }

    public override bool Validate(out string? errorMessage)
    {
        errorMessage = Value == null ? "value is missing" : null;
        return Value != null;
    }
}

/// <summary>An answer that refuses itself through the plain check only, when its code says so.</summary>
public sealed class SilentlyCheckedLookupResponse : URBaseResponse<LookupRequest>
{
    public override bool Validate() => ResponseCode != 7;
}

/// <summary>An answer whose check with a reason passes while its plain check refuses, when its code says so.</summary>
public sealed class LateCheckedLookupResponse : URBaseResponse<LookupRequest>
{
    public override bool Validate() => ResponseCode != 7;

    public override bool Validate(out string? errorMessage)
    {
        errorMessage = null;
        return true;
    }
}

/// <summary>A POST or PUT of the gateway with a body.</summary>
public sealed class StoreRequest : URBaseRequest
{
    public override string BaseUrl => ProbeGateway.BaseUrl;

    public override string UrlPath => "/v1/store";
}

public sealed class StoreResponse : URBaseResponse<StoreRequest>
{
    [JsonPropertyName("stored")]
    public string? Stored { get; set; }
}

/// <summary>A JSON body record.</summary>
public sealed class StoreBody : URBaseObject
{
    [JsonPropertyName("name")]
    public string? Name { get; set; }

    [JsonPropertyName("count")]
    public int Count { get; set; }
}

/// <summary>A request whose base URL and template the test gives, for URL building without a network.</summary>
public sealed class TemplateRequest : URBaseRequest
{
    public const string MessagingTemplate = "/messaging/v1/app/${app-id}/channel/email/id/${kxid}";

    private readonly string baseUrl;
    private readonly string urlPath;

    public TemplateRequest()
        : this("https://gw.example", MessagingTemplate)
    {
    }

    public TemplateRequest(string baseUrl, string urlPath)
    {
        this.baseUrl = baseUrl;
        this.urlPath = urlPath;
    }

    public override string BaseUrl => baseUrl;

    public override string UrlPath => urlPath;

    [URIncompleteUrlParameter("app-id")]
    public string? AppId { get; set; }

    [URIncompleteUrlParameter("kxid")]
    public string? KxId { get; set; }

    [URUrlQueryParameter("first")]
    public object? First { get; set; }

    [URUrlQueryParameter("second")]
    public string? Second { get; set; }
}

/// <summary>Base type of <see cref="HeaderRequest"/>: its protected member counts, its private one does not.</summary>
public abstract class HeaderRequestBase : URBaseRequest
{
    [URHeaderParameter("x-base")]
    protected string? baseHeader = "b";

    [URHeaderParameter("x-private")]
    private string? privateHeader = "p";

    public string? PrivateHeader => privateHeader;
}

/// <summary>Every way a member can become a header.</summary>
public sealed class HeaderRequest : HeaderRequestBase
{
    public override string BaseUrl => "https://gw.example";

    public override string UrlPath => "/v1/apps/${app-id}";

    /// <summary>A placeholder that is also a header, and a header of the same name: stored twice.</summary>
    [URIncompleteUrlParameter("app-id", includeInHeaders: true)]
    [URHeaderParameter("app-id")]
    public string? AppId { get; set; } = "tumbra";

    /// <summary>Markers written header first: query markers still go before header markers.</summary>
    [URHeaderParameter("h-last")]
    [URUrlQueryParameter("h-first", includeInHeaders: true)]
    public string? Combined { get; set; } = "c";

    [URHeaderParameter("x-api-key")]
    public string? ApiKey { get; set; }

    [URHeaderParameter("x-none")]
    public string? Nothing { get; set; }

    [URHeaderParameter("x-count")]
    public double Count { get; set; } = 1.5;
}
