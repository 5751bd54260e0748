using System.Text.Json.Serialization;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

/// <summary>Where the caller's address is: country, region, city, coordinates and whether it lies in the EEA or the EU.</summary>
/// <remarks>Fields missing from the answer stay empty (false for the two flags).</remarks>
public sealed class KxGetLocationResponse : KxApiBaseResponse<KxGetLocationRequest>
{
    public KxGetLocationResponse()
    {
    }

    public KxGetLocationResponse(KxGetLocationRequest request)
        : base(request)
    {
    }

    public KxGetLocationResponse(KxGetLocationRequest request, byte[]? rawResponse)
        : base(request, rawResponse)
    {
    }

    [JsonPropertyName("countryCode")]
    public string? CountryCode { get; set; }

    [JsonPropertyName("ip")]
    public string? Ip { get; set; }

    [JsonPropertyName("areaCode")]
    public string? AreaCode { get; set; }

    [JsonPropertyName("city")]
    public string? City { get; set; }

    [JsonPropertyName("isEEA")]
    public bool IsEea { get; set; }

    [JsonPropertyName("isEU")]
    public bool IsEu { get; set; }

    [JsonPropertyName("latitude")]
    public string? Latitude { get; set; }

    [JsonPropertyName("longitude")]
    public string? Longitude { get; set; }

    [JsonPropertyName("metroCode")]
    public string? MetroCode { get; set; }

    [JsonPropertyName("postalCode")]
    public string? PostalCode { get; set; }

    [JsonPropertyName("region")]
    public string? Region { get; set; }
}
