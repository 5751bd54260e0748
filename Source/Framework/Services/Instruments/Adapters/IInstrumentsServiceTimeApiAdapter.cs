/*
 * Declares the clock query InstrumentsService sends; the answer or the error comes through a
 * handler, not as a return value.
 */
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Services.Instruments.Response;

namespace Velmora.Framework.Services.Instruments.Adapters;

/// <summary>The time API: GET "/" on its host.</summary>
public interface IInstrumentsServiceTimeApiAdapter
{
    void GetServerTimestamp(RestConsts.InternalSuccessHandler<GetServerTimestampResponse> successHandler, RestConsts.InternalErrorHandler errorHandler, bool skipValidation);
}
