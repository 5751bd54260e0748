using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Request;

/// <summary>Base of every parent API request: the API host (one for every environment) and a 20-second time-out.</summary>
/// <remarks>Without a configured host the base address is absent and the unified client refuses the URL.</remarks>
public abstract class KxApiBaseRequest : URBaseRequest
{
    protected KxApiBaseRequest()
    {
        SetTimeout(VqKxtCommonConsts.KxApi.HttpTimeout);
    }

    public override string BaseUrl => KxtDeploymentSettings.KxApiBaseUrl!;
}
