using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core;
using Velmora.Framework.Core.Context;

namespace Tumbra.Framework.Tests.Fakes;

/// <summary>Base of tests of studio REST clients: a running engine, the application id in the common context and a fresh fake back end.</summary>
public abstract class StudioBackendTest : EngineFrameworkTest
{
    /// <summary>The application id written where start-up writes it.</summary>
    public const string AppId = "tumbra-test-app";

    protected StudioBackendTest()
    {
        ContextBuilder.Create().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, AppId, true).EndContext();
        Backend = FakeStudioBackend.Start();
    }

    protected FakeStudioBackend Backend { get; }

    public override void Dispose()
    {
        Backend.Dispose();
        base.Dispose();
    }
}
