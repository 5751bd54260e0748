/*
 * Searches, in this process, for taps that bring a normal endless game to the wanted depth, and
 * saves them as a script when it succeeds. Run fills in defaults for missing options, lets
 * GameBot.Solve do the search, and prints a summary whether or not the depth was reached.
 */
using System.Globalization;
using Tumbra.Engine;

namespace Tumbra.ContentGen.Bot;

/// <summary>The "endless play" command: the bot searches taps that take an endless game to a depth, and writes them for the endless benchmark.</summary>
public static class EndlessPlayCommand
{
    public static int Run(CommandLine line, RepositoryPaths paths, TextWriter output)
    {
        line.RejectOptionsExcept("repo", "seed", "depth", "rollouts", "minutes", "out", "trace");
        EngineLog.ConsoleEnabled = false;
        var seed = (int)(line.LongOption("seed") ?? 7);
        var depth = (int)(line.LongOption("depth") ?? 100);
        var rollouts = (int)(line.LongOption("rollouts") ?? 400);
        var minutes = (int)(line.LongOption("minutes") ?? 30);
        var file = line.Option("out") ?? paths.EndlessScript;
        var bot = new GameBot(paths.Resources, seed) { Trace = line.Option("trace") == "on" ? output : null };
        var search = bot.Solve(BotGoal.ForEndless(EndlessType.NORMAL, depth), rollouts, TimeSpan.FromMinutes(minutes));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"endless NORMAL, seed {seed}: {(search.Won ? "reached" : "did not reach")} depth {depth} (best {search.Best.Depth}, {search.Best.Reason}); plain player {search.Plain.Reason} at depth {search.Plain.Depth}; {search.Best.Taps.Count} taps, {search.Best.Frames} frames; {search.Rollouts} games, {search.Frames} fixed steps, {search.Elapsed.TotalSeconds:F1} s"));
        // A failed search returns before the write, so a script from an earlier run stays as it
        // was.
        if (!search.Won)
        {
            return 1;
        }

        // The seed and type go with the taps because the steps and places only fit a game started
        // the same way.
        var script = new EndlessScript { sessionSeed = seed, type = EndlessType.NORMAL, depth = depth, frames = search.Best.Frames };
        foreach (var tap in search.Best.Taps)
        {
            script.taps.Add([tap.Step, tap.X, tap.Y]);
        }

        File.WriteAllText(file, script.ToJson());
        output.WriteLine("wrote " + file);
        return 0;
    }
}
