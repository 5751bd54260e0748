using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Instruments.Response;

/// <summary>The time API's answer: its "responseTimestamp" is the server's time.</summary>
public class GetServerTimestampResponse : RestBaseResponse
{
    public override string? CreateValidationString(string sharedSecret) => RestUtils.CreateValidationString(sharedSecret, responseTimestamp);
}
