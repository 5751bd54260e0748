using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Physics;

namespace Tumbra.ContentGen.Bot;

/// <summary>
/// Plays a game headless through <see cref="GameSession"/> and the game's own input path, and searches for a list
/// of taps that wins it: a challenge's target at rest on its ground, or an endless game's target at a depth.
/// </summary>
/// <remarks>
/// <para>A game is a series of decisions: the bot waits until the target has settled, then taps one of a few
/// candidates, best first: what the target rests on (the way the level segments were designed to be played),
/// then the other pieces near the target, nearest first. A rollout follows a given list of choices and takes
/// the first candidate after it, so a rollout with no choices is the plain player.</para>
/// <para>There are no snapshots of a game, so every rollout is replayed from the start in a fresh session; the
/// game is deterministic, so the same choices give the same game. When a rollout fails, the search tries the
/// other candidates at its last few decisions, those of the rollouts that got the target deepest first, until
/// one wins or the budget of rollouts is spent.</para>
/// </remarks>
public sealed class GameBot
{
    /// <summary>Decisions from the end of a failed rollout at which other candidates are tried.</summary>
    public const int BranchWindow = 6;

    /// <summary>Candidates at each decision.</summary>
    public const int MaxCandidates = 6;

    private const float StillSpeed = 0.05f;
    private const int StillFrames = 10;
    private const int MaxSettleFrames = 150;
    private const int GroundWaitFrames = 250;
    private const float NearDistance = 4.5f;
    private const int TapsPerSegment = 12;
    private const int FramesPerSegment = 1500;

    private readonly string? _resources;
    private readonly int _sessionSeed;

    public GameBot(string? resources, int sessionSeed)
    {
        _resources = resources;
        _sessionSeed = sessionSeed;
    }

    /// <summary>Where each rollout's decisions are written, or null.</summary>
    public TextWriter? Trace { get; set; }

    /// <summary>Searches for a win of <paramref name="goal"/> with at most <paramref name="maxRollouts"/> games and <paramref name="maxTime"/> of search.</summary>
    public BotSearch Solve(BotGoal goal, int maxRollouts, TimeSpan maxTime)
    {
        var clock = Stopwatch.StartNew();
        var rollouts = 0;
        var frames = 0L;
        var queue = new PriorityQueue<int[], (int Depth, int Branch, int Alt)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Rollout? best = null;
        Rollout Run(int[] prefix)
        {
            var r = Play(goal, prefix);
            rollouts++;
            frames += r.Frames;
            if (best == null || r.Won || r.Depth > best.Depth)
            {
                best = r;
            }

            return r;
        }

        void Expand(Rollout r, int fixedLength)
        {
            var n = r.Decisions.Count;
            for (var i = n - 1; i >= Math.Max(fixedLength, n - BranchWindow); i--)
            {
                var (chosen, count) = r.Decisions[i];
                for (var alt = 0; alt < count; alt++)
                {
                    if (alt == chosen)
                    {
                        continue;
                    }

                    var prefix = new int[i + 1];
                    for (var k = 0; k < i; k++)
                    {
                        prefix[k] = r.Decisions[k].Chosen;
                    }

                    prefix[i] = alt;
                    if (seen.Add(string.Join(',', prefix)))
                    {
                        // Deepest rollouts first, then the latest decision, then the better candidate.
                        queue.Enqueue(prefix, (-r.Depth, -i, alt));
                    }
                }
            }
        }

        var plain = Run([]);
        if (!plain.Won)
        {
            Expand(plain, 0);
            while (rollouts < maxRollouts && clock.Elapsed < maxTime && queue.TryDequeue(out var prefix, out _))
            {
                var r = Run(prefix);
                if (r.Won)
                {
                    break;
                }

                Expand(r, prefix.Length);
            }
        }

        return new BotSearch(goal, best!, plain, rollouts, frames, clock.Elapsed);
    }

    /// <summary>One game of <paramref name="goal"/>: the choices of <paramref name="prefix"/>, then always the first candidate.</summary>
    public Rollout Play(BotGoal goal, IReadOnlyList<int> prefix)
    {
        using var session = GameSession.Create(new GameSessionOptions { Seed = _sessionSeed, ResourcesPath = _resources });
        goal.Start(session);
        var segments = goal.IsChallenge ? Pools.core.challenge?.data.challengePatternData?.Count ?? 0 : (goal.Depth / (int)GameConfig.LEVEL_HEIGHT) + 1;
        var groundTop = goal.IsChallenge ? -GameConfig.LEVEL_HEIGHT * segments : float.NegativeInfinity;
        var maxTaps = TapsPerSegment * Math.Max(segments, 1);
        var maxFrames = FramesPerSegment * Math.Max(segments, 1);
        var frame = 0;
        var taps = new List<ScriptedTap>();
        var decisions = new List<(int Chosen, int Count)>();
        var reason = "";
        var depth = 0;
        while (true)
        {
            frame += Settle(session, groundTop, goal, ref depth);
            if (TapScript.IsEnding(session) || (!goal.IsChallenge && depth >= goal.Depth))
            {
                break;
            }

            if (taps.Count >= maxTaps || frame >= maxFrames)
            {
                reason = "too long";
                break;
            }

            var candidates = Candidates();
            if (candidates.Count == 0)
            {
                reason = "stuck";
                break;
            }

            var choice = decisions.Count < prefix.Count ? Math.Min(prefix[decisions.Count], candidates.Count - 1) : 0;
            if (Trace != null)
            {
                var t = GameSession.Target!.view.sceneObject.Position;
                Trace.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame,5} target ({t.X:F2}, {t.Y:F2}) candidates {string.Join(' ', candidates.Select(Describe))} -> {choice}"));
            }

            decisions.Add((choice, candidates.Count));
            var piece = candidates[choice];
            var place = PiecePress.PlaceOf(piece);
            taps.Add(new ScriptedTap(frame, place.X, place.Y));
            PiecePress.Press(session, piece);
            frame++;
        }

        depth = Math.Max(depth, GameSession.State?.distance ?? 0);
        var won = false;
        if (!goal.IsChallenge && depth >= goal.Depth && !TapScript.IsEnding(session))
        {
            won = true;
            reason = "won";
        }
        else if (Pools.core.GetGroup(CoreMatcher.ChallengeCompleted).Count > 0)
        {
            won = session.RunUntilEnd(10).Won;
            reason = won ? "won" : "completed but not won";
        }
        else if (TapScript.IsEnding(session))
        {
            // An endless game destroys its GameOver at once; a challenge keeps it.
            reason = "lost";
        }

        Trace?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  frame {frame,5} {reason} at depth {depth}"));
        return new Rollout(won, reason, depth, frame, taps, decisions);
    }

    // Runs frames until the target has been still for a while, or has lain on the ground long enough to count,
    // or an endless game has reached its depth.
    private static int Settle(GameSession session, float groundTop, BotGoal goal, ref int depth)
    {
        var still = 0;
        var frames = 0;
        var limit = MaxSettleFrames;
        while (frames < limit && !TapScript.IsEnding(session))
        {
            session.StepFixed();
            frames++;
            depth = Math.Max(depth, GameSession.State?.distance ?? 0);
            if (!goal.IsChallenge && depth >= goal.Depth)
            {
                break;
            }

            var body = TargetBody();
            if (body == null)
            {
                break;
            }

            still = body.Velocity.Length() < StillSpeed ? still + 1 : 0;
            if (body.Position.Y - 0.5f < groundTop + 0.15f)
            {
                // On the ground: nothing to tap; the ground reports the win once the target is at rest.
                limit = Math.Max(limit, GroundWaitFrames);
                continue;
            }

            if (still >= StillFrames)
            {
                break;
            }
        }

        return frames;
    }

    private static RigidBody2D? TargetBody() => GameSession.Target is { hasView: true } target ? target.view.sceneObject.GetBehaviour<RigidBody2D>() : null;

    // What the target rests on, then the pieces near it, nearest first; only pieces a press can reach.
    private static List<Entity> Candidates()
    {
        var result = new List<Entity>();
        var target = GameSession.Target;
        if (target == null || !target.hasView)
        {
            return result;
        }

        var at = target.view.sceneObject.Position;
        var t = new Vector2(at.X, at.Y);
        foreach (var dy in new[] { 0.58f, 0.75f })
        {
            foreach (var dx in new[] { 0f, -0.25f, 0.25f, -0.45f, 0.45f })
            {
                var hit = Physics2D.Raycast(new Vector2(t.X + dx, t.Y - dy), Vector2.Zero);
                if (hit.SceneObject?.GetEntityLink()?.entity is { IsEnabled: true, isClickable: true } under && !result.Contains(under))
                {
                    result.Add(under);
                }
            }
        }

        var near = new List<(float Distance, Entity Piece)>();
        foreach (var piece in Pools.core.GetGroup(CoreMatcher.Clickable).GetEntities())
        {
            if (!piece.IsEnabled || !piece.hasView || result.Contains(piece))
            {
                continue;
            }

            var p = piece.view.sceneObject.Position;
            var d = Vector2.Distance(new Vector2(p.X, p.Y), t);
            if (d < NearDistance && p.Y < t.Y + 0.5f)
            {
                near.Add((d, piece));
            }
        }

        near.Sort((a, b) => a.Distance != b.Distance ? a.Distance.CompareTo(b.Distance) : a.Piece.CreationIndex.CompareTo(b.Piece.CreationIndex));
        foreach (var (_, piece) in near)
        {
            result.Add(piece);
        }

        result.RemoveAll(p => PiecePress.FindPressPoint(p) == null);
        if (result.Count > MaxCandidates)
        {
            result.RemoveRange(MaxCandidates, result.Count - MaxCandidates);
        }

        return result;
    }

    private static string Describe(Entity piece)
    {
        var p = piece.view.sceneObject.Position;
        return string.Create(CultureInfo.InvariantCulture, $"{piece.template.name}@({p.X:F2},{p.Y:F2})");
    }
}

/// <summary>One game the bot played: how it ended, how deep the target got, and the taps that made it.</summary>
public sealed record Rollout(bool Won, string Reason, int Depth, int Frames, IReadOnlyList<ScriptedTap> Taps, IReadOnlyList<(int Chosen, int Count)> Decisions);

/// <summary>The search for one goal: the best game found (a win when there is one), the plain player's game, and what it cost.</summary>
public sealed record BotSearch(BotGoal Goal, Rollout Best, Rollout Plain, int Rollouts, long Frames, TimeSpan Elapsed)
{
    public bool Won => Best.Won;
}
