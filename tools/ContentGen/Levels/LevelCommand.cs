/*
 * Run takes the second word of the command line as the verb, refuses options the verb does not
 * list, and returns what the verb's method returns: 0, or 1 when check or verify finds something
 * wrong. The verbs write, regenerate and check start from the seeds and build the whole set
 * through LevelSetBuilder. The verbs verify, sheet, tower and play read the level files back
 * through LevelFile instead, so they show what is on disk even when the seeds have changed since.
 * Levels count from 1 in file names and reports, but from 0 in arrays.
 */
using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;

namespace Tumbra.ContentGen.Levels;

/// <summary>The "levels" commands: make the level files from their seeds, check them, put them to the physics, draw them.</summary>
public static class LevelCommand
{
    /// <summary>
    /// LevelSeeds and LevelSeedOverride keep their data in public fields, which System.Text.Json
    /// passes over by default; without IncludeFields the seeds would read as zeros and be written
    /// back as empty objects.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    public static int Run(CommandLine line, RepositoryPaths paths, TextWriter output)
    {
        var verb = line.Words.Count > 1 ? line.Words[1] : throw new UsageException("levels needs write, regenerate, check, verify or sheet");

        // The physics runs many short-lived engines; their start-up lines would bury the report.
        EngineLog.ConsoleMinimum = LogChannel.Error;
        var shapes = PieceShapeSet.Load(paths.PieceShapes);
        switch (verb)
        {
            case "write":
                line.RejectOptionsExcept("repo");
                return Write(shapes, ReadSeeds(paths), paths, output);
            case "regenerate":
                line.RejectOptionsExcept("repo", "levels", "seed", "reason");
                return Regenerate(line, shapes, paths, output);
            case "check":
                line.RejectOptionsExcept("repo");
                return Check(shapes, paths, output);
            case "verify":
                line.RejectOptionsExcept("repo");
                return Verify(shapes, paths, output);
            case "sheet":
                line.RejectOptionsExcept("repo", "out", "mirror");
                return Sheet(line, shapes, paths, output);
            case "tower":
                line.RejectOptionsExcept("repo", "out", "from", "count");
                return Tower(line, shapes, paths, output);
            case "play":
                line.RejectOptionsExcept("repo", "out", "mirror", "level");
                return PlayOne(line, shapes, paths, output);
            default:
                throw new UsageException("unknown levels command \"" + verb + "\"");
        }
    }

    /// <summary>
    /// A file holding only the JSON word null deserializes to null, and the exception is for that
    /// case; a missing file or broken JSON throws before it.
    /// </summary>
    public static LevelSeeds ReadSeeds(RepositoryPaths paths) =>
        JsonSerializer.Deserialize<LevelSeeds>(File.ReadAllText(paths.LevelSeeds), JsonOptions)
        ?? throw new InvalidDataException(paths.LevelSeeds + " holds no seeds");

    public static string LevelPath(RepositoryPaths paths, int level) =>
        Path.Combine(paths.LevelsFolder, "level_" + level.ToString(CultureInfo.InvariantCulture) + ".json");

    /// <summary>
    /// BuildAll throws if a single level finds no passing design, and it runs before the first file
    /// is touched, so a failed build leaves the folder as it was.
    /// </summary>
    private static int Write(PieceShapeSet shapes, LevelSeeds seeds, RepositoryPaths paths, TextWriter output)
    {
        var built = new LevelSetBuilder(shapes).BuildAll(seeds);
        Directory.CreateDirectory(paths.LevelsFolder);
        foreach (var level in built)
        {
            File.WriteAllText(LevelPath(paths, level.Level), LevelFile.ToJson(level.Pieces));
            output.WriteLine(Describe(level));
        }

        // The seeds are saved last, so a build that throws leaves the old seed file beside the old
        // levels. Copying JsonOptions carries IncludeFields over to the indented form.
        File.WriteAllText(paths.LevelSeeds, JsonSerializer.Serialize(seeds, new JsonSerializerOptions(JsonOptions) { WriteIndented = true }) + "\n");
        output.WriteLine("wrote " + built.Length.ToString(CultureInfo.InvariantCulture) + " level files to " + paths.LevelsFolder);
        return 0;
    }

    /// <summary>
    /// Changes the named levels' seeds in memory, then lets Write build the whole set and save
    /// both; a bad level number stops the command before anything reaches the disk.
    /// </summary>
    private static int Regenerate(CommandLine line, PieceShapeSet shapes, RepositoryPaths paths, TextWriter output)
    {
        var seed = line.LongOption("seed") ?? throw new UsageException("levels regenerate needs --seed");
        var text = line.Option("levels") ?? throw new UsageException("levels regenerate needs --levels, for example --levels 4,31");
        var seeds = ReadSeeds(paths);
        foreach (var part in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var level) || level < 1 || level > LevelSetBuilder.LevelCount)
            {
                throw new UsageException("\"" + part + "\" is not a level from 1 to " + LevelSetBuilder.LevelCount.ToString(CultureInfo.InvariantCulture));
            }

            // Dropping the old entry first keeps one override per level, even for --levels 4,4,
            // which matters because SeedOf returns the first match. A level given the set's own
            // seed gets no new entry: with seeds.seed at 7, --seed 7 takes level 4 back to the
            // common seed.
            seeds.overrides.RemoveAll(o => o.level == level);
            if (seed != seeds.seed)
            {
                seeds.overrides.Add(new LevelSeedOverride { level = level, seed = seed, reason = line.Option("reason") ?? "" });
            }
        }

        seeds.overrides.Sort((a, b) => a.level.CompareTo(b.level));
        return Write(shapes, seeds, paths, output);
    }

    /// <summary>
    /// Compares whole texts, not parsed pieces, so white space counts too: a file whose line ends
    /// became CRLF is stale although its numbers agree. Nothing is written, and one stale or
    /// missing file is enough for the result 1.
    /// </summary>
    private static int Check(PieceShapeSet shapes, RepositoryPaths paths, TextWriter output)
    {
        var built = new LevelSetBuilder(shapes).BuildAll(ReadSeeds(paths));
        var stale = 0;
        foreach (var level in built)
        {
            var file = LevelPath(paths, level.Level);
            if (!File.Exists(file) || File.ReadAllText(file) != LevelFile.ToJson(level.Pieces))
            {
                output.WriteLine("level " + level.Level.ToString(CultureInfo.InvariantCulture) + " differs from what its seed gives");
                stale++;
            }
        }

        output.WriteLine(stale == 0 ? "level files match their seeds" : "run: levels write");
        return stale == 0 ? 0 : 1;
    }

    /// <summary>
    /// The shipped files under the physics, as the content tests put them: each level in both mirror types on a
    /// floor and on the next level frozen below it, with the target dropped on top; and the tutorial's three taps.
    /// </summary>
    private static int Verify(PieceShapeSet shapes, RepositoryPaths paths, TextWriter output)
    {
        var levels = Enumerable.Range(1, LevelSetBuilder.LevelCount)
            .Select(n => LevelFile.Parse(File.ReadAllText(LevelPath(paths, n)))).ToArray();
        var sim = new SegmentSimulation(shapes);
        var failed = 0;
        // Each iteration writes only its own index of drifts and worstOf, so these arrays need no
        // lock; the report is printed after the loop to keep level order.
        var drifts = new float[levels.Length];
        var worstOf = new string[levels.Length];
        Parallel.For(0, levels.Length, i =>
        {
            var worst = 0f;
            foreach (var mirror in new[] { 0, 1 })
            {
                var pieces = LevelSetBuilder.Mirrored(levels[i], mirror);
                // The level below is the next one in the opposite mirror type, wrapping at the
                // end: for i = 49, (49 + 1) % 50 = 0, so level 50 stands on level 1.
                var below = LevelSetBuilder.Mirrored(levels[(i + 1) % levels.Length], 1 - mirror);
                foreach (var trial in new[]
                {
                    new StabilityTrial(pieces, SegmentSupport.Floor, Target: TargetShape.Box),
                    new StabilityTrial(pieces, SegmentSupport.Segment, below, TargetShape.Box),
                    new StabilityTrial(pieces, SegmentSupport.Floor, Target: TargetShape.HardBox),
                    new StabilityTrial(pieces, SegmentSupport.Segment, below, TargetShape.HardBox),
                })
                {
                    var result = sim.Run(trial);
                    // Strictly greater keeps the first of equal trials; a level with no drift at
                    // all leaves its worstOf entry null, which prints as "()".
                    if (result.MaxDrift > worst)
                    {
                        worst = result.MaxDrift;
                        worstOf[i] = string.Create(CultureInfo.InvariantCulture, $"piece {result.WorstPiece + 1}, mirror {mirror}, on {(trial.Support == SegmentSupport.Floor ? "the floor" : "level " + (((i + 1) % levels.Length) + 1))}");
                    }
                }
            }

            drifts[i] = worst;
        });

        for (var i = 0; i < levels.Length; i++)
        {
            // The builder keeps designs only up to 0.08, tried on a floor and on pads, so a level
            // has 0.02 in hand for the real neighbour it meets here.
            var ok = drifts[i] <= 0.1f;
            failed += ok ? 0 : 1;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"level {i + 1,2}: {levels[i].Count,2} pieces, max drift {drifts[i]:0.000} ({worstOf[i]}){(ok ? "" : "  TOO MUCH")}"));
        }

        // Not a promise of the files, a figure to watch: three segments awake at once, as deeper in a game.
        var towers = new (float Drift, int Segment, int Piece)[levels.Length];
        // Mirror types run 0, 1, 0 along the list and the levels wrap: i = 48 gives levels 49, 50
        // and 1.
        Parallel.For(0, levels.Length, i =>
            towers[i] = sim.RunTower([.. Enumerable.Range(0, 3).Select(k => (IReadOnlyList<PiecePlacement>)LevelSetBuilder.Mirrored(levels[(i + k) % levels.Length], k % 2))]));
        var sorted = towers.Select(t => t.Drift).Order().ToArray();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"towers of three awake segments (levels n, n+1, n+2): median drift {sorted[sorted.Length / 2]:0.000}, {sorted.Count(t => t > 0.25f)} over 0.25"));
        for (var i = 0; i < towers.Length; i++)
        {
            // Large tower drifts are only listed; failed is left alone, so they do not change the
            // result.
            if (towers[i].Drift > 0.25f)
            {
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  from level {i + 1}: {towers[i].Drift:0.000}, piece {towers[i].Piece + 1} of level {((i + towers[i].Segment) % levels.Length) + 1}"));
            }
        }

        // Taps are indices into the file's piece order, and BuildOne moves the tapped pieces to
        // the front after playing the design. Playing the file again shows whether the new order
        // and the rounded numbers still give the same three taps.
        var tutorial = sim.Play(LevelSetBuilder.Mirrored(levels[LevelSetBuilder.TutorialLevel - 1], LevelSetBuilder.TutorialMirror));
        // SequenceEqual wants exactly 0, 1, 2 in that order: a way through with taps 1, 0, 2 or
        // with a fourth tap fails.
        var tutorialOk = tutorial.Outcome == PlayOutcome.Through && tutorial.Taps.SequenceEqual([0, 1, 2]);
        output.WriteLine("tutorial (level 17, mirrored): " + tutorial.Outcome + " after taps [" + string.Join(", ", tutorial.Taps) + "]" + (tutorialOk ? "" : "  NOT THE FIRST THREE"));
        output.WriteLine(failed == 0 && tutorialOk ? "all levels hold" : "some levels fail");
        return failed == 0 && tutorialOk ? 0 : 1;
    }

    private static int Sheet(CommandLine line, PieceShapeSet shapes, RepositoryPaths paths, TextWriter output)
    {
        var file = line.Option("out") ?? throw new UsageException("levels sheet needs --out <file.png>");
        var mirror = (int)(line.LongOption("mirror") ?? 0);
        var segments = Enumerable.Range(1, LevelSetBuilder.LevelCount)
            .Select(n => (n.ToString(CultureInfo.InvariantCulture), (IReadOnlyList<PiecePlacement>)LevelSetBuilder.Mirrored(LevelFile.Parse(File.ReadAllText(LevelPath(paths, n))), mirror)))
            .ToList();
        SheetRenderer.Render(shapes, segments).SavePng(file);
        output.WriteLine("drew " + segments.Count.ToString(CultureInfo.InvariantCulture) + " levels to " + file);
        return 0;
    }

    /// <summary>Draws one level as the plain player takes it apart: before the first tap and after every tap.</summary>
    private static int PlayOne(CommandLine line, PieceShapeSet shapes, RepositoryPaths paths, TextWriter output)
    {
        var file = line.Option("out") ?? throw new UsageException("levels play needs --out <file.png>");
        var level = (int)(line.LongOption("level") ?? throw new UsageException("levels play needs --level <n>"));
        var mirror = (int)(line.LongOption("mirror") ?? 0);
        var pieces = LevelSetBuilder.Mirrored(LevelFile.Parse(File.ReadAllText(LevelPath(paths, level))), mirror);
        var frames = new List<(string, IReadOnlyList<PiecePlacement>, System.Numerics.Vector2?)>();
        // The label is the number of frames already held, read before Add, so the first picture is
        // "0" and the next "1".
        var result = new SegmentSimulation(shapes).Play(pieces, snapshot: (now, target) => frames.Add((frames.Count.ToString(CultureInfo.InvariantCulture), now, target)));
        SheetRenderer.Render(shapes, frames, Math.Min(frames.Count, 5), 48).SavePng(file);
        output.WriteLine("level " + level.ToString(CultureInfo.InvariantCulture) + " mirror " + mirror.ToString(CultureInfo.InvariantCulture) + ": " + result.Outcome
            + ", taps (file order, from 1) [" + string.Join(", ", result.Taps.Select(t => t + 1)) + "], pieces moved by each [" + string.Join(", ", result.Moved) + "]; drew " + file);
        return 0;
    }

    /// <summary>Draws a tower of levels n, n+1, ... (mirror types alternating) as built and after ten seconds awake.</summary>
    private static int Tower(CommandLine line, PieceShapeSet shapes, RepositoryPaths paths, TextWriter output)
    {
        var file = line.Option("out") ?? throw new UsageException("levels tower needs --out <file.png>");
        var from = (int)(line.LongOption("from") ?? 1);
        var count = (int)(line.LongOption("count") ?? 3);
        // The start level must be 1 or more, since the remainder in C# keeps its sign: 0 would
        // give (0 - 1) % 50 + 1 = 0 and ask for level 0. At the top it wraps, so from 50 with
        // count 3 gives levels 50, 1 and 2.
        var segments = Enumerable.Range(0, count)
            .Select(k => (IReadOnlyList<PiecePlacement>)LevelSetBuilder.Mirrored(LevelFile.Parse(File.ReadAllText(LevelPath(paths, ((from - 1 + k) % LevelSetBuilder.LevelCount) + 1))), k % 2))
            .ToList();
        // For the picture of the start, segment k is shifted down by 4k: 0, 4 and 8 for three
        // segments. RunTower gets the unshifted segments.
        var built = segments.SelectMany((s, k) => s.Select(p => p with { Y = p.Y - (4f * k) })).ToList();
        IReadOnlyList<PiecePlacement> after = [];
        var (drift, segment, piece) = new SegmentSimulation(shapes).RunTower(segments, snapshot: now => after = now);
        var frames = new List<(string, IReadOnlyList<PiecePlacement>, System.Numerics.Vector2?)> { ("0", built, null), ("10", after, null) };
        SheetRenderer.Render(shapes, frames, 2, 40, 5.6f, (4f * count) + 2.2f).SavePng(file);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tower from level {from}: worst drift {drift:0.000} (piece {piece + 1} of level {((from - 1 + segment) % LevelSetBuilder.LevelCount) + 1}); drew {file}"));
        return 0;
    }

    /// <summary>
    /// Plays[0] and Plays[1] are the two mirror types in BuildOne's order, and Designs counts every
    /// design tried, the rejected ones included.
    /// </summary>
    private static string Describe(BuiltLevel level)
    {
        string Play(PlayResult p) => p.Outcome + " " + p.Taps.Count.ToString(CultureInfo.InvariantCulture) + " taps";
        return string.Create(CultureInfo.InvariantCulture,
            $"level {level.Level,2}: {level.Style.Name,-18} {level.Pieces.Count,2} pieces, {level.Designs,4} designs, score {level.Score,5:0.0}, drift {level.WorstDrift:0.000}, plays {Play(level.Plays[0])} / {Play(level.Plays[1])}");
    }
}
