/*
 * Ties the e-mail channel request to the data type its answer carries; the class adds nothing of
 * its own, and the constructors only hand the request and, where given, the raw bytes, which may
 * be null, to the envelope base.
 */
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

/// <summary>Answer of the messaging e-mail channel, in the parent API's envelope.</summary>
public sealed class KxPutMessagingChannelEmailResponse : KxApiInternalBaseResponse<KxPutMessagingChannelEmailRequest, KxMessagingChannelEmailResponseData>
{
    public KxPutMessagingChannelEmailResponse()
    {
    }

    public KxPutMessagingChannelEmailResponse(KxPutMessagingChannelEmailRequest request)
        : base(request)
    {
    }

    public KxPutMessagingChannelEmailResponse(KxPutMessagingChannelEmailRequest request, byte[]? rawResponse)
        : base(request, rawResponse)
    {
    }
}
