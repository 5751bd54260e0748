/*
 * Turns one command line into one run of a content command and a process exit code. The arguments
 * are parsed first, a request for help is answered next, and only then is the repository located,
 * because the commands get their file locations from it. The first word picks the command class,
 * which receives the whole parsed line, the paths and standard output, and whose return value
 * becomes the exit code. A UsageException from any of these steps ends in the same place, with the
 * message and the usage text on standard error.
 */
using Tumbra.ContentGen.Bot;
using Tumbra.ContentGen.Challenges;
using Tumbra.ContentGen.Levels;
using Tumbra.ContentGen.Sounds;

namespace Tumbra.ContentGen;

/// <summary>Makes the generated content of the game and checks that the shipped copy is what it makes.</summary>
public static class Program
{
    /// <summary>
    /// Printed as it stands and not linked to the dispatch in Main, so a new or renamed command has
    /// to be changed in both places. The indentation of the closing quotes is stripped from each
    /// line.
    /// </summary>
    private const string Usage = """
        usage: dotnet run --project tools/ContentGen -- <command> [options]

          challenges build --seed <n> [--count 100]
              make the whole challenge list (ids 1 to count) from one seed; forgets per-challenge seeds
          challenges regenerate --ids <id,id,...> --seed <n> [--reason <text>]
              make the given challenges again from their own seed; every other challenge stays as it is
          challenges write
              write the list again from tools/ContentGen/challenge-seeds.json
          challenges check
              exit 1 when resources/ChallengeLevels/Challenges.json is not what the seeds give
          levels write
              make resources/EndlessLevels/level_1.json to level_50.json from tools/ContentGen/level-seeds.json
          levels regenerate --levels <n,n,...> --seed <n> [--reason <text>]
              make the given levels again from their own seed; every other level stays as it is
          levels check
              exit 1 when a shipped level file is not what its seed gives
          levels verify
              put the shipped level files to the physics (both mirror types, on a floor and on the next level
              frozen below, target on top) and check the tutorial's three taps; exit 1 when one fails
          levels sheet --out <file.png> [--mirror 0|1]
              draw all fifty levels side by side
          levels play --level <n> --out <file.png> [--mirror 0|1]
              tap the level apart the plain way (always what the target rests on) and draw each step
          levels tower --from <n> --out <file.png> [--count 3]
              wake levels n, n+1, ... stacked (mirror types alternating) and draw them before and after ten seconds
          challenges play [--ids 1-100] [--rollouts 400] [--minutes 15] [--jobs n] [--regenerate on|off]
                          [--first-seed 1001] [--rounds 6] [--trace on]
              the bot plays the shipped challenges (several processes at once), writes the winning taps to
              tools/ContentGen/challenge-solutions.json, and makes every challenge it cannot win again from a new
              seed (first-seed, then one more each round) until all are won; exit 1 when some are still not won
          endless play [--seed 7] [--depth 100] [--rollouts 400] [--out file]
              the bot searches taps that take an endless NORMAL game to the depth and writes them for the endless
              benchmark (bench/Tumbra.Bench/endless-script.json)
          fuzz [--cases 10000] [--seed 20] [--formats savegames,preferences,levels]
              damage valid saved games, preference files and level files in many ways (cuts, random bytes,
              wrong types, out-of-range and non-finite numbers, huge counts, deep nesting) and run each through
              the game's loaders; exit 1 when one throws, refuses without a log line or loses data beside it
          sounds write
              make every clip in resources/Sounds and resources/AudioData.json
          sounds check
              exit 1 when a shipped clip or the audio data is not what the recipes make

          --repo <folder>   the repository (default: the nearest folder upwards holding Tumbra.sln)
        """;

    /// <summary>
    /// Returns 2 for a usage error or an empty command line, 0 for help, and otherwise what the
    /// command returns; "sounds check", for example, gives 1 when a file differs. Exceptions other
    /// than UsageException are not caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        try
        {
            var line = CommandLine.Parse(args);
            // The count is tested first because Words[0] would throw on an empty list. Answering
            // before the repository search lets help work from any folder.
            if (line.Words.Count == 0 || line.Words[0] is "help" or "-h")
            {
                Console.Out.WriteLine(Usage);
                return line.Words.Count == 0 ? 2 : 0;
            }

            var repo = line.Option("repo");
            // The ?? belongs to the FindFrom branch alone: a folder given with --repo is taken
            // without looking for Tumbra.sln, while a search that reaches the drive's root without
            // finding it becomes a usage error. Started in tools/ContentGen, the search climbs two
            // folders.
            var paths = repo != null ? new RepositoryPaths(repo) : RepositoryPaths.FindFrom(Environment.CurrentDirectory)
                ?? throw new UsageException("not inside the repository; give --repo");
            // Matching is case-sensitive. "endless" without "play" fails its guard and is reported
            // as an unknown command, whereas "sounds" alone reaches SoundCommand, which raises its
            // own usage error.
            return line.Words[0] switch
            {
                "challenges" => ChallengeCommand.Run(line, paths, Console.Out),
                "sounds" => SoundCommand.Run(line, paths, Console.Out),
                "levels" => LevelCommand.Run(line, paths, Console.Out),
                "fuzz" => Fuzz.FuzzCommand.Run(line, paths, Console.Out),
                "endless" when line.Words.Count > 1 && line.Words[1] == "play" => EndlessPlayCommand.Run(line, paths, Console.Out),
                _ => throw new UsageException("unknown command \"" + line.Words[0] + "\""),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
    }
}
