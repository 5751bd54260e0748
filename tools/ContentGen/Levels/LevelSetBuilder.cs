using System.Collections.Concurrent;

namespace Tumbra.ContentGen.Levels;

/// <summary>One chosen level: its pieces in file order, the style it was drawn in, and how it played.</summary>
public sealed record BuiltLevel(int Level, DesignStyle Style, IReadOnlyList<PiecePlacement> Pieces, double Score, PlayResult[] Plays, float WorstDrift, int Designs);

/// <summary>
/// Makes the fifty level segments: for each level, designs drawn from its seed are kept only when they pass the
/// physics trials in both mirror types, and the best player of a number of them is chosen.
/// </summary>
public sealed class LevelSetBuilder
{
    public const int LevelCount = 50;

    /// <summary>The first segment of the tutorial's tower, shown mirrored; its first three pieces are the ones tapped.</summary>
    public const int TutorialLevel = 17;

    public const int TutorialMirror = 1;

    public const int TutorialTaps = 3;

    /// <summary>Largest drift a kept design may show in any trial; the shipped promise is 0.1.</summary>
    public const float DriftAllowance = 0.08f;

    /// <summary>Keeps the level draws apart from any other content drawn from the same seed.</summary>
    private const ulong LevelStream = 0x4C45564C; // "LEVL"

    private const int MaxDesigns = 3000;

    private static readonly int[] TapGoals = [2, 3, 4, 5, 3];

    private readonly PieceShapeSet _shapes;

    public LevelSetBuilder(PieceShapeSet shapes) => _shapes = shapes;

    /// <summary>Every level, built side by side; each depends only on its own number and seed.</summary>
    public BuiltLevel[] BuildAll(LevelSeeds seeds, Action<BuiltLevel>? progress = null)
    {
        var results = new BuiltLevel[LevelCount];
        var failures = new ConcurrentBag<Exception>();
        Parallel.For(1, LevelCount + 1, level =>
        {
            try
            {
                results[level - 1] = BuildOne(level, seeds.SeedOf(level), seeds.candidates);
                progress?.Invoke(results[level - 1]);
            }
            catch (Exception e)
            {
                failures.Add(e);
            }
        });

        if (!failures.IsEmpty)
        {
            throw new AggregateException(failures);
        }

        return results;
    }

    public static DesignStyle StyleOf(int level) =>
        level == TutorialLevel ? DesignStyle.Tutorial : DesignStyle.All[(level - 1) % DesignStyle.All.Length];

    /// <summary>How many taps the plain way through should take: the set mixes quick segments with slow ones.</summary>
    public static int TapGoalOf(int level) => level == TutorialLevel ? TutorialTaps : TapGoals[(level * 7) % TapGoals.Length];

    public BuiltLevel BuildOne(int level, long seed, int candidates)
    {
        var style = StyleOf(level);
        var rng = SeededRandom.ForItem(seed, LevelStream, level);
        var designer = new SegmentDesigner(_shapes);
        var sim = new SegmentSimulation(_shapes);
        BuiltLevel? best = null;
        var kept = 0;
        var designs = 0;
        if (level == TutorialLevel)
        {
            // Every new player sees this one first: look harder.
            candidates *= 4;
        }

        while (kept < candidates && designs < MaxDesigns)
        {
            designs++;
            var design = designer.Design(rng, style);
            if (design == null)
            {
                continue;
            }

            if (style.SignatureRequired && !style.Signature.All(id => design.Any(p => p.PieceId == id)))
            {
                continue;
            }

            var drift = WorstDrift(sim, design);
            if (drift > DriftAllowance)
            {
                continue;
            }

            var plays = new[] { 0, 1 }.Select(m => sim.Play(Mirrored(design, m))).ToArray();
            var pieces = (IReadOnlyList<PiecePlacement>)design;
            if (level == TutorialLevel)
            {
                var tutorial = plays[TutorialMirror];
                if (tutorial.Outcome != PlayOutcome.Through || tutorial.Taps.Count != TutorialTaps)
                {
                    continue;
                }

                pieces = TapsFirst(design, tutorial.Taps);
            }

            kept++;
            var score = Score(level, style, design, plays);
            if (level == TutorialLevel)
            {
                score += TutorialScore(design, plays[TutorialMirror]);
            }

            if (best == null || score > best.Score)
            {
                best = new BuiltLevel(level, style, pieces, score, plays, drift, 0);
            }
        }

        if (best == null)
        {
            throw new InvalidOperationException("level " + level + ": no design passed the trials in " + designs + " tries; give it another seed");
        }

        return best with { Designs = designs };
    }

    /// <summary>The largest drift of any piece over the trials every kept design must pass, in both mirror types.</summary>
    public static float WorstDrift(SegmentSimulation sim, IReadOnlyList<PiecePlacement> design)
    {
        var worst = 0f;
        foreach (var mirror in new[] { 0, 1 })
        {
            var pieces = Mirrored(design, mirror);
            foreach (var trial in new[]
            {
                new StabilityTrial(pieces, SegmentSupport.Floor),
                new StabilityTrial(pieces, SegmentSupport.Pads),
                new StabilityTrial(pieces, SegmentSupport.Pads, TargetX: 0.3f),
                new StabilityTrial(pieces, SegmentSupport.Pads, TargetX: -0.3f),
                new StabilityTrial(pieces, SegmentSupport.Floor, Target: TargetShape.HardBox),
                new StabilityTrial(pieces, SegmentSupport.Pads, Target: TargetShape.HardBox),
                new StabilityTrial(pieces, SegmentSupport.Pads, Target: TargetShape.None, Loaded: true),
            })
            {
                worst = Math.Max(worst, sim.Run(trial).MaxDrift);
                if (worst > DriftAllowance)
                {
                    return worst;
                }
            }
        }

        // Deeper in a game several segments are awake at once, each bearing what is left above it: three of this
        // one, mirror types alternating, stand in for that. The outlines' skins settle a little at every joint, so
        // the allowance is wider here.
        var tower = sim.RunTower([Mirrored(design, 0), Mirrored(design, 1), Mirrored(design, 0)]);
        return tower.Drift > TowerAllowance ? tower.Drift : worst;
    }

    /// <summary>Largest drift a kept design may show in a tower of three of itself.</summary>
    public const float TowerAllowance = 0.2f;

    public static List<PiecePlacement> Mirrored(IReadOnlyList<PiecePlacement> pieces, int mirror) =>
        pieces.Select(p => SegmentMirror.Apply(p, mirror)).ToList();

    /// <summary>The tapped pieces first, in tap order, then the rest as built.</summary>
    private static List<PiecePlacement> TapsFirst(List<PiecePlacement> design, IReadOnlyList<int> taps)
    {
        var order = taps.Concat(Enumerable.Range(0, design.Count).Where(i => !taps.Contains(i)));
        return order.Select(i => design[i]).ToList();
    }

    /// <summary>
    /// How well the three taps teach: three different shapes, each tap dropping the target by a clear step, the
    /// target staying near the middle where the hand and the camera are, and things tumbling after the last tap.
    /// </summary>
    private static double TutorialScore(List<PiecePlacement> design, PlayResult play)
    {
        double score = 2.0 * play.Taps.Select(t => design[t].PieceId).Distinct().Count();
        for (var i = 1; i < play.TargetAfter.Count; i++)
        {
            if (play.TargetAfter[i - 1].Y - play.TargetAfter[i].Y >= 0.75f)
            {
                score += 1.0;
            }
        }

        score -= 2.0 * Math.Max(0f, play.WidestX - 1f);
        score += 0.5 * Math.Min(play.Moved.Sum(), 6);
        return score;
    }

    /// <summary>
    /// How good a segment is to play: the plain way through should take about its goal of taps, should not throw
    /// the target off to the side, and each tap should set other pieces moving; a mix of shapes reads better.
    /// </summary>
    private static double Score(int level, DesignStyle style, List<PiecePlacement> design, PlayResult[] plays)
    {
        var goal = TapGoalOf(level);
        double score = 0;
        foreach (var play in plays)
        {
            score += play.Outcome switch
            {
                PlayOutcome.Through => 0,
                PlayOutcome.ThrownOff => -6,
                _ => -3,
            };
            score -= Math.Abs(play.Taps.Count - goal);
            score += 0.3 * Math.Min(play.Moved.Sum(), 8);
            if (play.WidestX > 3f)
            {
                score -= 2;
            }
        }

        score /= plays.Length;
        var kinds = design.Select(p => p.PieceId).Distinct().Count();
        score += 0.5 * kinds;
        if (design.Any(p => p.PieceId == PieceShapeSet.Wheel))
        {
            score += 2.0;
        }

        if (design.Any(p => p.PieceId == PieceShapeSet.Wedge))
        {
            score += 0.7;
        }

        score -= 0.5 * design.Count(p => p.PieceId == PieceShapeSet.Plank && p.ScaleX >= 6);
        if (style.Signature.All(id => design.Any(p => p.PieceId == id)))
        {
            score += 2.0;
        }

        if (style.Signature.Length == 0 && design.Any(p => p.PieceId == PieceShapeSet.Plank && p.ScaleX >= 4 && p.Y > 1f))
        {
            // A bridge: a long plank up in the pile, over something.
            score += 2.0;
        }

        return score;
    }
}
