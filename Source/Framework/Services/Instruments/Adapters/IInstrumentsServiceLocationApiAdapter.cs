/*
 * Declares the two lookups through which InstrumentsService learns the public IP; neither returns
 * a value, so the outcome arrives in one of the two handlers, and skipValidation true takes the
 * answer without its digest check.
 */
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.Instruments.Response;

namespace Velmora.Framework.Services.Instruments.Adapters;

/// <summary>The location API: GET "/ip" and "/ipAndLocation" on the environment's host.</summary>
public interface IInstrumentsServiceLocationApiAdapter
{
    void GetPublicIp(RestConsts.InternalSuccessHandler<GetPublicIpResponse> successHandler, RestConsts.InternalErrorHandler errorHandler, bool skipValidation);

    void GetPublicIpAndLocation(RestConsts.InternalSuccessHandler<GetPublicIpAndLocationResponse> successHandler, RestConsts.InternalErrorHandler errorHandler, bool skipValidation);
}
