using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.ABTest;

/// <summary>The status of the user's test on the back end.</summary>
public class GetTestStatusResponse : BaseResponse
{
    [JsonPropertyName("testStatus")]
    public string? testStatus;
}
