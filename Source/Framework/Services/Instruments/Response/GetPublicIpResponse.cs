/*
 * Carries the address that InstrumentsService.GetPublicIp tests for emptiness before reporting
 * success.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Instruments.Response;

/// <summary>The location API's answer with the public IP.</summary>
public class GetPublicIpResponse : RestBaseResponse
{
    [JsonPropertyName("ipAddress")]
    public string? ipAddress;

    /// <summary>
    /// Covers the inherited responseTimestamp as well as the address, in this argument order.
    /// </summary>
    public override string? CreateValidationString(string sharedSecret) =>
        RestUtils.CreateValidationString(sharedSecret, responseTimestamp, ipAddress);
}
