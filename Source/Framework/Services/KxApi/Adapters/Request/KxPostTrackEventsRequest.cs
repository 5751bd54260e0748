using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

/// <summary>POST "/track/events": batches of tracking records.</summary>
public sealed class KxPostTrackEventsRequest : KxApiBaseRequest
{
    public override string UrlPath => VqKxtCommonConsts.KxApi.PathTrackEvents;
}
