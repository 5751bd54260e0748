using Tumbra.TestSupport;

namespace Tumbra.Framework.Tests.Core;

/// <summary>Base of framework tests that need a running engine: a fresh headless host and a log capture per test.</summary>
public abstract class EngineFrameworkTest : FrameworkStateTest
{
    /// <summary>How long a test waits for another thread before it fails instead of hanging.</summary>
    protected static readonly TimeSpan ThreadTimeout = TimeSpan.FromSeconds(10);

    protected EngineFrameworkTest()
    {
        Host = new TestHost();
        Log = new LogCapture();
    }

    protected TestHost Host { get; }

    protected LogCapture Log { get; }

    public override void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        base.Dispose();
    }
}
