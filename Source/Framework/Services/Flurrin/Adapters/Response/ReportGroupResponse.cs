using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;

namespace Velmora.Framework.Services.Flurrin.Adapters.Response;

/// <summary>The back end took the report; it carries nothing but the common head.</summary>
public sealed class ReportGroupResponse : RestBaseResponse
{
    public override string? CreateValidationString(string sharedSecret) => RestUtils.CreateValidationString(sharedSecret, responseTimestamp);
}
