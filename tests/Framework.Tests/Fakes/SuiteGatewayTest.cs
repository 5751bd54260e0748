using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.Kxt.Common;

namespace Tumbra.Framework.Tests.Fakes;

/// <summary>
/// Base of tests of the unified REST client and the suite's clients: a running engine and a fresh fake gateway, to
/// which the suite's gateway setting points; the parent API's fake starts on first use and its host setting points there.
/// </summary>
/// <remarks>The settings are pointed through their environment variables, as a deployment would, and cleared at the end.</remarks>
public abstract class SuiteGatewayTest : EngineFrameworkTest
{
    private FakeParentApi? parentApi;

    protected SuiteGatewayTest()
    {
        Gateway = FakeSuiteGateway.Start();
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, Gateway.BaseUrl);
    }

    protected FakeSuiteGateway Gateway { get; }

    /// <summary>The parent API's fake, started on first use.</summary>
    protected FakeParentApi ParentApi
    {
        get
        {
            if (parentApi == null)
            {
                parentApi = FakeParentApi.Start();
                System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, parentApi.BaseUrl);
            }

            return parentApi;
        }
    }

    public override void Dispose()
    {
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, null);
        parentApi?.Dispose();
        Gateway.Dispose();
        base.Dispose();
    }
}
