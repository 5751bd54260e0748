/*
 * Carries out the fuzz command: it checks the options, then sends the chosen formats through
 * FileFuzzer.Run one after another and prints each report with its failures. Wrong options end in
 * a UsageException before any fuzzing starts.
 */
using System.Globalization;

namespace Tumbra.ContentGen.Fuzz;

/// <summary>The long fuzz run: every format through the game's loaders with many damaged inputs; exit 1 on any broken promise.</summary>
public static class FuzzCommand
{
    public static int Run(CommandLine line, RepositoryPaths paths, TextWriter output)
    {
        line.RejectOptionsExcept("cases", "seed", "formats", "repo");
        var cases = (int)(line.LongOption("cases") ?? 10_000);
        var seed = (int)(line.LongOption("seed") ?? 20);
        // Parts are trimmed and empty ones dropped, so "levels, ,savegames" gives two formats, run
        // in that order.
        var formats = line.Option("formats")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) ?? FileFuzzer.Formats;
        if (cases < 1 || formats.Any(f => !FileFuzzer.Formats.Contains(f)))
        {
            throw new UsageException("fuzz needs --cases 1 or more and --formats among " + string.Join(",", FileFuzzer.Formats));
        }

        Tumbra.Engine.EngineLog.ConsoleEnabled = false;
        var failed = false;
        foreach (var format in formats)
        {
            var started = DateTime.UtcNow;
            var report = FileFuzzer.Run(format, seed, cases, paths.Resources);
            output.WriteLine(report + " in " + (DateTime.UtcNow - started).TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s");
            foreach (var failure in report.Failures)
            {
                output.WriteLine("  " + failure);
            }

            // Accumulates, so a clean format after a failing one does not reset the result, and
            // the remaining formats still run.
            failed |= report.Failures.Count > 0;
        }

        return failed ? 1 : 0;
    }
}
