/*
 * Keeps two files in step: the seeds, which are the source, and the challenge list built from
 * them. Run picks the verb; build and both forms of Regenerate change the seeds and end in Write,
 * which rebuilds the whole list and saves both files, while Check and IsCurrent rebuild it in
 * memory and compare it with the file. The public Regenerate and IsCurrent also serve the play
 * command between its rounds and before its first.
 */
using System.Globalization;

namespace Tumbra.ContentGen.Challenges;

/// <summary>The "challenges" commands: build the list from a seed, make single challenges again, rewrite, check.</summary>
public static class ChallengeCommand
{
    public const int DefaultCount = 100;

    public static int Run(CommandLine line, RepositoryPaths paths, TextWriter output)
    {
        // The first word is the command itself, so the verb is the second.
        var verb = line.Words.Count > 1 ? line.Words[1] : throw new UsageException("challenges needs build, regenerate, write or check");
        switch (verb)
        {
            case "build":
                line.RejectOptionsExcept("repo", "seed", "count");
                return Build(line, paths, output);
            case "regenerate":
                line.RejectOptionsExcept("repo", "seed", "ids", "reason");
                return Regenerate(line, paths, output);
            case "write":
                line.RejectOptionsExcept("repo");
                return Write(ChallengeListBuilder.ReadSeeds(paths.ChallengeSeeds), paths, output);
            case "check":
                line.RejectOptionsExcept("repo");
                return Check(paths, output);
            // Play checks its own options, so none are rejected here.
            case "play":
                return ChallengePlayCommand.Run(line, paths, output);
            default:
                throw new UsageException("unknown challenges command \"" + verb + "\"");
        }
    }

    private static int Build(CommandLine line, RepositoryPaths paths, TextWriter output)
    {
        var seed = line.LongOption("seed") ?? throw new UsageException("challenges build needs --seed");
        var count = line.LongOption("count") ?? DefaultCount;
        // Checked while still a long, so the cast to int below cannot overflow.
        if (count < 1 || count > 10_000)
        {
            throw new UsageException("--count must be from 1 to 10000");
        }

        // The old seeds must be read before Write replaces them; this only tells the user how many
        // overrides go, and does not stop the build.
        if (File.Exists(paths.ChallengeSeeds))
        {
            var dropped = ChallengeListBuilder.ReadSeeds(paths.ChallengeSeeds).overrides.Count;
            if (dropped > 0)
            {
                output.WriteLine("note: a new list seed drops the " + dropped.ToString(CultureInfo.InvariantCulture) + " per-challenge seeds");
            }
        }

        return Write(new ChallengeSeeds { seed = seed, count = (int)count }, paths, output);
    }

    /// <summary>
    /// Turns the options into checked ids for the public overload, which does not check them
    /// itself. The ids must lie within the count stored in the seeds file.
    /// </summary>
    private static int Regenerate(CommandLine line, RepositoryPaths paths, TextWriter output)
    {
        var seed = line.LongOption("seed") ?? throw new UsageException("challenges regenerate needs --seed");
        var idsText = line.Option("ids") ?? throw new UsageException("challenges regenerate needs --ids, for example --ids 37,52");
        var count = ChallengeListBuilder.ReadSeeds(paths.ChallengeSeeds).count;
        var ids = new List<int>();
        foreach (var part in idsText.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Parsing accepts a sign, so "-3" gets through it and is refused by the range test.
            // Empty parts are already gone: "37,,52" gives 37 and 52.
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) || id < 1 || id > count)
            {
                throw new UsageException("\"" + part + "\" is not a challenge id from 1 to " + count.ToString(CultureInfo.InvariantCulture));
            }

            ids.Add(id);
        }

        return Regenerate(paths, ids, seed, line.Option("reason") ?? "", output);
    }

    /// <summary>Makes challenges <paramref name="ids"/> again from <paramref name="seed"/>, records why, and writes the list; every other challenge stays as it is.</summary>
    public static int Regenerate(RepositoryPaths paths, IEnumerable<int> ids, long seed, string reason, TextWriter output)
    {
        var seeds = ChallengeListBuilder.ReadSeeds(paths.ChallengeSeeds);
        foreach (var id in ids)
        {
            // The old override goes first, so an id has at most one, even when it is listed twice.
            // Giving the list's own seed adds none: with list seed 5, regenerating 37 from seed 5
            // just removes the override of 37, and the reason is not kept.
            seeds.overrides.RemoveAll(o => o.id == id);
            if (seed != seeds.seed)
            {
                seeds.overrides.Add(new ChallengeSeedOverride { id = id, seed = seed, reason = reason });
            }
        }

        // Id order keeps the seeds file the same whatever order the ids were given in.
        seeds.overrides.Sort((a, b) => a.id.CompareTo(b.id));
        return Write(seeds, paths, output);
    }

    private static int Write(ChallengeSeeds seeds, RepositoryPaths paths, TextWriter output)
    {
        // Built before either file is touched, so a failure here leaves both as they were.
        var list = ChallengeListBuilder.Build(seeds);
        Directory.CreateDirectory(Path.GetDirectoryName(paths.ChallengeList)!);
        Directory.CreateDirectory(Path.GetDirectoryName(paths.ChallengeSeeds)!);
        // Seeds are written before the list: if the second write fails, Check reports the
        // difference and the write command can rebuild the list from the seeds.
        File.WriteAllText(paths.ChallengeSeeds, ChallengeListBuilder.SeedsToJson(seeds));
        File.WriteAllText(paths.ChallengeList, ChallengeListBuilder.ToJson(list));
        output.WriteLine("wrote " + list.challengeData.Count.ToString(CultureInfo.InvariantCulture) + " challenges to " + paths.ChallengeList
            + " (seed " + seeds.seed.ToString(CultureInfo.InvariantCulture) + ", "
            + seeds.overrides.Count.ToString(CultureInfo.InvariantCulture) + " with their own seed)");
        return 0;
    }

    /// <summary>Whether the shipped list is what its seeds give.</summary>
    public static bool IsCurrent(RepositoryPaths paths) =>
        File.Exists(paths.ChallengeList)
        && File.ReadAllText(paths.ChallengeList) == ChallengeListBuilder.ToJson(ChallengeListBuilder.Build(ChallengeListBuilder.ReadSeeds(paths.ChallengeSeeds)));

    /// <summary>
    /// Returns 0 on a match and 1 when the list is missing or differs. A missing seeds file throws
    /// instead, as there is nothing to compare with.
    /// </summary>
    private static int Check(RepositoryPaths paths, TextWriter output)
    {
        var expected = ChallengeListBuilder.ToJson(ChallengeListBuilder.Build(ChallengeListBuilder.ReadSeeds(paths.ChallengeSeeds)));
        var actual = File.Exists(paths.ChallengeList) ? File.ReadAllText(paths.ChallengeList) : null;
        // The whole text is compared, so a change of spacing or line ends in the list counts as a
        // difference too.
        if (actual == expected)
        {
            output.WriteLine("challenge list matches its seeds");
            return 0;
        }

        output.WriteLine(actual == null ? "challenge list is missing: " + paths.ChallengeList : "challenge list differs from what its seeds give; run: challenges write");
        return 1;
    }
}
