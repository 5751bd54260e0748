using System.Diagnostics;
using Tumbra.Engine;

namespace Tumbra.Game.Tests.Shell.Ads;

/// <summary>Frame stepping for waits on another thread (the id lookup behind the ad stack's start): a short real pause a frame.</summary>
internal static class RealTimeStepping
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Steps until the condition holds; false after the time limit, never a hang.</summary>
    public static bool StepUntilInRealTime(this HeadlessHost host, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Limit)
            {
                return false;
            }

            host.Step();
            Thread.Sleep(1);
        }

        return true;
    }
}
