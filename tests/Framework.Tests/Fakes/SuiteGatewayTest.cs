using Tumbra.Framework.Tests.Core;

namespace Tumbra.Framework.Tests.Fakes;

/// <summary>Base of tests of the unified REST client and the suite's clients: a running engine and a fresh fake gateway.</summary>
public abstract class SuiteGatewayTest : EngineFrameworkTest
{
    protected SuiteGatewayTest()
    {
        Gateway = FakeSuiteGateway.Start();
    }

    protected FakeSuiteGateway Gateway { get; }

    public override void Dispose()
    {
        Gateway.Dispose();
        base.Dispose();
    }
}
