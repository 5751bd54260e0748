using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

/// <summary>POST "/kxids/map": the studio user ids to map into other networks.</summary>
public sealed class KxPostKxIdsMapRequest : KxApiBaseRequest
{
    public override string UrlPath => VqKxtCommonConsts.KxApi.PathLocationKxIdsMap;
}
