/*
 * Plays challenges with the bot in one of two modes. As a worker, Run searches the given ids in
 * this process and prints a result line for each. As the parent, it hands the ids to BotWorkers,
 * stores the wins as solutions, has ChallengeCommand.Regenerate remake the losses, and repeats
 * with those alone. The seeds file links the rounds: Regenerate changes it, and the next round
 * reads it again before recording wins.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Tumbra.ContentGen.Bot;
using Tumbra.Engine;

namespace Tumbra.ContentGen.Challenges;

/// <summary>The "challenges play" command: the bot plays shipped challenges, records the winning taps, and makes the challenges it cannot win again.</summary>
/// <remarks>
/// Round after round: every challenge still to play is searched (in worker processes, several at once); the taps of
/// each win go to tools/ContentGen/challenge-solutions.json; the challenges not won are made again from the round's
/// seed and the list is written again, then played in the next round, until all are won or the rounds run out.
/// </remarks>
public static class ChallengePlayCommand
{
    public const int DefaultRollouts = 400;
    public const int DefaultMinutes = 15;
    public const int DefaultRounds = 6;
    public const long DefaultFirstSeed = 1001;

    public static int Run(CommandLine line, RepositoryPaths paths, TextWriter output)
    {
        line.RejectOptionsExcept("repo", "ids", "rollouts", "minutes", "jobs", "regenerate", "first-seed", "rounds", "trace", "worker");
        EngineLog.ConsoleEnabled = false;
        var rollouts = (int)(line.LongOption("rollouts") ?? DefaultRollouts);
        var minutes = (int)(line.LongOption("minutes") ?? DefaultMinutes);
        var seeds = ChallengeListBuilder.ReadSeeds(paths.ChallengeSeeds);
        var ids = ParseIds(line.Option("ids"), seeds.count);
        // Worker mode returns before the code that writes files, so workers running side by side
        // only read them. The exit code is 0 even for a lost search; the result line carries the
        // outcome.
        if (line.Option("worker") == "on")
        {
            var bot = new GameBot(paths.Resources, SessionSeed) { Trace = line.Option("trace") == "on" ? output : null };
            foreach (var id in ids)
            {
                var search = bot.Solve(BotGoal.ForChallenge(id), rollouts, TimeSpan.FromMinutes(minutes));
                output.WriteLine(BotWorkers.ResultPrefix + JsonSerializer.Serialize(BotResult.From(id, search), BotResult.Json));
            }

            return 0;
        }

        // Wins are recorded from a list rebuilt from the seeds, so the file being played must
        // match that list, or the patterns stored would not be those played.
        if (!ChallengeCommand.IsCurrent(paths))
        {
            throw new UsageException("the shipped challenge list is not what its seeds give; run: challenges write");
        }

        // Leaves one processor free but uses at least one: 8 processors give 7 jobs, and 1 gives
        // 1.
        var jobs = (int)(line.LongOption("jobs") ?? Math.Max(1, Environment.ProcessorCount - 1));
        // On unless the option is exactly "off".
        var regenerate = line.Option("regenerate") != "off";
        var seed = line.LongOption("first-seed") ?? DefaultFirstSeed;
        var rounds = (int)(line.LongOption("rounds") ?? DefaultRounds);
        // Arguments common to the workers; RunOne adds the id and the worker switch. Trace is not
        // passed on, so it takes effect only in a process started as a worker.
        var workerArguments = new List<string> { "challenges", "play", "--repo", paths.Root, "--rollouts", rollouts.ToString(CultureInfo.InvariantCulture), "--minutes", minutes.ToString(CultureInfo.InvariantCulture) };
        var solutions = File.Exists(paths.ChallengeSolutions)
            ? ChallengeSolutions.FromJson(File.ReadAllText(paths.ChallengeSolutions))
            : new ChallengeSolutions { sessionSeed = SessionSeed, type = ChallengeType.NORMAL };
        // The file holds a single session seed and type for its solutions, so taps recorded under
        // others cannot be mixed with new ones and are dropped.
        if (solutions.sessionSeed != SessionSeed || solutions.type != ChallengeType.NORMAL)
        {
            solutions = new ChallengeSolutions { sessionSeed = SessionSeed, type = ChallengeType.NORMAL };
        }

        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"playing {ids.Count} challenges, {jobs} at a time, at most {rollouts} games or {minutes} min each"));
        var total = Stopwatch.StartNew();
        var all = new List<BotResult>();
        var regenerated = new List<(int Id, long Seed)>();
        for (var round = 1; ids.Count > 0; round++)
        {
            var results = BotWorkers.Run(ids, jobs, workerArguments, r => output.WriteLine(r.ToString()));
            all.AddRange(results);
            // Read again each round, because remaking challenges rewrites the seeds; a win in
            // round 2 must be stored with the seed it was played from.
            seeds = ChallengeListBuilder.ReadSeeds(paths.ChallengeSeeds);
            var list = ChallengeListBuilder.Build(seeds);
            foreach (var result in results.Where(r => r.won))
            {
                // The list runs from id 1 without gaps, so challenge 37 is at index 36.
                var challenge = list.challengeData[result.id - 1];
                // Replaces an earlier solution, keeping one per id.
                solutions.challenges.RemoveAll(c => c.id == result.id);
                solutions.challenges.Add(new ChallengeSolution
                {
                    id = result.id,
                    seed = seeds.SeedOf(result.id),
                    patterns = ChallengeSolutions.PatternsOf(challenge.challengePatternData.Select(p => (p.challenge, p.challengePattern))),
                    frames = result.frames,
                    taps = result.Taps(),
                });
            }

            solutions.challenges.Sort((a, b) => a.id.CompareTo(b.id));
            // Saved every round, so these wins survive if a later round fails.
            File.WriteAllText(paths.ChallengeSolutions, solutions.ToJson());
            ids = results.Where(r => !r.won).Select(r => r.id).ToList();
            if (ids.Count == 0)
            {
                break;
            }

            // The last round only plays. With 6 rounds there are at most 5 remakes, from seeds
            // 1001 to 1005 by default; challenges still lost then stay in the list as they are.
            if (!regenerate || round >= rounds)
            {
                output.WriteLine("not won: " + string.Join(",", ids) + (regenerate ? " (out of rounds)" : " (regenerating is off)"));
                break;
            }

            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"round {round}: {ids.Count} not won ({string.Join(",", ids)}); making them again from seed {seed}"));
            foreach (var id in ids)
            {
                // Taps stored for the old level no longer fit once it is made again.
                solutions.challenges.RemoveAll(c => c.id == id);
                regenerated.Add((id, seed));
            }

            ChallengeCommand.Regenerate(paths, ids, seed, "bot: not won in " + rollouts.ToString(CultureInfo.InvariantCulture) + " games", output);
            // Saved a second time, since the write above came before the stale solutions were
            // removed.
            File.WriteAllText(paths.ChallengeSolutions, solutions.ToJson());
            // A challenge's draws depend only on its id and seed, so the same seed would give the
            // level that was just lost.
            seed++;
        }

        Summarise(all, regenerated, total.Elapsed, jobs, output);
        return ids.Count == 0 ? 0 : 1;
    }

    /// <summary>Seed of the shared random source of the bot's sessions (the colour jitter; the towers of a challenge do not depend on it).</summary>
    public const int SessionSeed = 1;

    /// <summary>
    /// Works on one result per search, so a challenge played in three rounds counts three times.
    /// With no results it prints nothing, as the mean and the longest need at least one.
    /// </summary>
    private static void Summarise(List<BotResult> all, List<(int Id, long Seed)> regenerated, TimeSpan wall, int jobs, TextWriter output)
    {
        if (all.Count == 0)
        {
            return;
        }

        // Sorted so that the middle entry is the median and the last the longest; of an even count
        // the upper middle is taken, such as the third of four.
        var seconds = all.Select(r => r.seconds).OrderBy(s => s).ToList();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"searched {all.Count} challenges in {wall.TotalSeconds:F0} s ({jobs} at a time): {seconds.Sum():F0} s of search in all, per challenge median {seconds[seconds.Count / 2]:F1} s, mean {seconds.Average():F1} s, longest {seconds[^1]:F1} s"));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  the plain player won {all.Count(r => r.plain == "won")}, the search {all.Count(r => r.won)}; {all.Sum(r => r.rollouts)} games, {all.Sum(r => r.gameFrames)} fixed steps played"));
        if (regenerated.Count > 0)
        {
            output.WriteLine("  made again: " + string.Join(", ", regenerated.Select(r => r.Id.ToString(CultureInfo.InvariantCulture) + " (seed " + r.Seed.ToString(CultureInfo.InvariantCulture) + ")")));
        }
    }

    /// <summary>
    /// Turns text such as "5,10-12" into 5, 10, 11 and 12; no text means every id from 1 to count.
    /// Text with only commas gives an empty list, and then no round is played.
    /// </summary>
    internal static List<int> ParseIds(string? text, int count)
    {
        if (text == null)
        {
            return Enumerable.Range(1, count).ToList();
        }

        var ids = new List<int>();
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var range = part.Split('-');
            // A single id has one part, so from and to are read from the same text. "12-10" fails
            // the order test, "1-2-3" has too many parts, and "-3" fails because its first part is
            // empty.
            if (range.Length is 1 or 2
                && int.TryParse(range[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var from)
                && int.TryParse(range[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var to)
                && from >= 1 && to <= count && from <= to)
            {
                ids.AddRange(Enumerable.Range(from, to - from + 1));
            }
            else
            {
                throw new UsageException("\"" + part + "\" is not a challenge id (or a range a-b) from 1 to " + count.ToString(CultureInfo.InvariantCulture));
            }
        }

        // Overlaps such as "3-5,4" must not have a challenge searched twice in one round.
        return ids.Distinct().ToList();
    }
}
