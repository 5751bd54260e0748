using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

/// <summary>POST "/track/logEncryptAssociate": a value the server encrypts and associates with the player.</summary>
public sealed class KxPostTrackLogEncryptAssociateRequest : KxApiBaseRequest
{
    public override string UrlPath => VqKxtCommonConsts.KxApi.PathTrackLogEncryptAssociate;
}
