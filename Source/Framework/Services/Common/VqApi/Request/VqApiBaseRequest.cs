using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Services.Kxt.Common;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Velmora.Framework.Services.Kxt.VqApi.Request;

/// <summary>Base of every studio-gateway request: the gateway's address and its 20-second time-out; subclasses name the path.</summary>
/// <remarks>
/// The gateway exists for Staging and Production only (one address for both). In any other environment the base
/// address is absent, so the unified client refuses the URL and the call fails through its error callback.
/// </remarks>
public abstract class VqApiBaseRequest : URBaseRequest
{
    protected VqApiBaseRequest()
    {
        SetTimeout(VqKxtCommonConsts.VqApi.HttpTimeout);
    }

    public override string BaseUrl => ApplicationInfo.Environment is Environment.Staging or Environment.Production
        ? KxtDeploymentSettings.GatewayBaseUrl!
        : null!;
}
