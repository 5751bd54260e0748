using BenchmarkDotNet.Running;
using Tumbra.Bench.Game;

namespace Tumbra.Bench;

/// <summary>
/// Runs the benchmarks: "dotnet run -c Release --project bench/Tumbra.Bench -- --filter *" for the BenchmarkDotNet
/// ones, "... -- endless" for the frame-by-frame run of a whole endless game, "... -- window" for the same game drawn in the window, "... -- launch" for launch to game scene
/// in one warm process, "... -- cold-launch" for the built game started as new processes (JIT and ReadyToRun side by side), "... -- retention"
/// for the memory that finished headless sessions leave behind.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "endless")
        {
            return EndlessGameRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "launch")
        {
            return LaunchRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "retention")
        {
            return SessionRetentionRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "cold-launch")
        {
            return ColdLaunchRun.Run(args[1..]);
        }

        if (args.Length > 0 && args[0] == "window")
        {
            return WindowFrameRun.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
