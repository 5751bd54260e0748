/*
 * Sends the time query as a GET through the inherited Get, passing the caller's handlers and
 * validation flag on unchanged. InstrumentsService builds it on waking, with the time API's hosts
 * in the RestAdapterData.
 */
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Routine;
using Velmora.Framework.Services.Instruments.Response;

namespace Velmora.Framework.Services.Instruments.Adapters;

/// <summary>The time API over the studio REST road, with its own 5-second HTTP adapter.</summary>
public class VelmorInstrumentsServiceTimeApiAdapter : AbstractApiAdapter, IInstrumentsServiceTimeApiAdapter
{
    public VelmorInstrumentsServiceTimeApiAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        // Its time-out constant is separate from the location API's, so either can change alone.
        httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), InstrumentsServiceConsts.TimeApi.HttpTimeout);
    }

    public void GetServerTimestamp(RestConsts.InternalSuccessHandler<GetServerTimestampResponse> successHandler, RestConsts.InternalErrorHandler errorHandler, bool skipValidation) =>
        Get(InstrumentsServiceConsts.TimeApi.EndpointGetServerTimestamp, null, successHandler, errorHandler, skipValidation);
}
