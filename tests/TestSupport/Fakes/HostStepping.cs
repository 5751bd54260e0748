using System.Diagnostics;
using Tumbra.Engine;

namespace Tumbra.TestSupport.Fakes;

/// <summary>Frame stepping for tests that wait on another thread (an HTTP answer): never hangs, never asserts on time.</summary>
public static class HostStepping
{
    /// <summary>Longest a test waits for an answer before it fails.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(20);

    /// <summary>Steps frames (with a short real pause between them) until the condition holds; fails after the frame or time limit.</summary>
    public static void StepUntil(this TestHost host, Func<bool> condition, string what = "the condition", int maxFrames = 50_000, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Host.StepUntil(condition, what, maxFrames, timeout);
    }

    /// <summary>The same for a host of its own (a game session's): its own frame-count overload cannot wait for another thread.</summary>
    public static void StepUntil(this HeadlessHost host, Func<bool> condition, string what, int maxFrames = 50_000, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? DefaultTimeout;
        var watch = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (frames >= maxFrames || watch.Elapsed > limit)
            {
                throw new Xunit.Sdk.XunitException("Gave up waiting for " + what + " after " + frames + " frames and " + watch.Elapsed + ".");
            }

            host.Step();
            frames++;
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames for a stretch of real time, for checks that nothing more arrives.</summary>
    public static void StepFor(this TestHost host, TimeSpan duration)
    {
        ArgumentNullException.ThrowIfNull(host);
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < duration)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }
}
