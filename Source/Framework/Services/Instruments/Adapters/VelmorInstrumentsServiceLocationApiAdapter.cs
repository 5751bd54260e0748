/*
 * Sends each location lookup as a GET through the inherited Get, adding only the endpoint path and
 * passing the caller's handlers and validation flag on unchanged. InstrumentsService builds it on
 * waking and supplies the hosts and the secret in the RestAdapterData.
 */
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Services.Instruments.Response;

namespace Velmora.Framework.Services.Instruments.Adapters;

/// <summary>The location API over the studio REST road, with its own 5-second HTTP adapter.</summary>
public class VelmorInstrumentsServiceLocationApiAdapter : AbstractApiAdapter, IInstrumentsServiceLocationApiAdapter
{
    public VelmorInstrumentsServiceLocationApiAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        // Assigned once the base constructor has run, so both lookups share this one HTTP adapter
        // and its time-out.
        httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), InstrumentsServiceConsts.LocationApi.HttpTimeout);
    }

    public void GetPublicIp(RestConsts.InternalSuccessHandler<GetPublicIpResponse> successHandler, RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Get(InstrumentsServiceConsts.LocationApi.EndpointGetPublicIp, null, successHandler, errorHandler, skipValidation);

    public void GetPublicIpAndLocation(RestConsts.InternalSuccessHandler<GetPublicIpAndLocationResponse> successHandler, RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Get(InstrumentsServiceConsts.LocationApi.EndpointGetPublicIpAndLocation, null, successHandler, errorHandler, skipValidation);
}
