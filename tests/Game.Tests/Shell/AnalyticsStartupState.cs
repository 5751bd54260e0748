using Tumbra.TestSupport;

namespace Tumbra.Game.Tests.Shell;

/// <summary>What a start-up leaves process-wide, forgotten as a new process would, so each start-up test begins clean.</summary>
internal static class AnalyticsStartupState
{
    public static void Reset() => FreshState.AboveEngine();
}
