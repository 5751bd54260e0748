using Tumbra.ContentGen.Challenges;
using Tumbra.ContentGen.Sounds;

namespace Tumbra.ContentGen;

/// <summary>Makes the generated content of the game and checks that the shipped copy is what it makes.</summary>
public static class Program
{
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
          sounds write
              make every clip in resources/Sounds and resources/AudioData.json
          sounds check
              exit 1 when a shipped clip or the audio data is not what the recipes make

          --repo <folder>   the repository (default: the nearest folder upwards holding Tumbra.sln)
        """;

    public static int Main(string[] args)
    {
        try
        {
            var line = CommandLine.Parse(args);
            if (line.Words.Count == 0 || line.Words[0] is "help" or "-h")
            {
                Console.Out.WriteLine(Usage);
                return line.Words.Count == 0 ? 2 : 0;
            }

            var repo = line.Option("repo");
            var paths = repo != null ? new RepositoryPaths(repo) : RepositoryPaths.FindFrom(Environment.CurrentDirectory)
                ?? throw new UsageException("not inside the repository; give --repo");
            return line.Words[0] switch
            {
                "challenges" => ChallengeCommand.Run(line, paths, Console.Out),
                "sounds" => SoundCommand.Run(line, paths, Console.Out),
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
