using Velmora.Framework.Logging;

namespace Tumbra.Framework.Tests.Core;

/// <summary>Base of tests that touch the framework's process-wide state: each test starts and ends with it fresh.</summary>
public abstract class FrameworkStateTest : IDisposable
{
    protected FrameworkStateTest()
    {
        Reset();
    }

    public virtual void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>Lets every level through the root for the rest of the test, to read Info and Debug lines.</summary>
    protected static void LogEverything() => Logger.Global.Level = LogLevel.All;

    // Every layer's reset entry: the framework's start-up, context store, error catalogue, logger settings, the
    // analytics, attribution and compliance singletons, and the platform's stand-ins (identifier plug-ins, engine
    // analytics, the simulated SDKs), as a fresh process has them.
    private static void Reset() => Tumbra.TestSupport.FreshState.All();
}
