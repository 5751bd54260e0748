using Tumbra.Ecs;

/// <summary>Plays a list of <see cref="ScriptedTap"/>s in the game a <see cref="GameSession"/> has just started, then lets the game run to its end.</summary>
/// <remarks>
/// The frames are counted exactly as a bot that recorded the script counted them (one fixed step each, the press
/// frame included), so the same seed, game and script give the same game. A tap whose piece is gone, or whose
/// press removed nothing, still takes its frame; <see cref="TapScriptResult.FirstMiss"/> tells where a replay
/// stopped following its script.
/// </remarks>
public static class TapScript
{
    /// <summary>Plays <paramref name="taps"/> (in order of their steps) and runs until the end, at most <paramref name="tailSeconds"/> of game time after the last tap.</summary>
    /// <param name="session">A session whose game has just been started.</param>
    /// <param name="taps">The script.</param>
    /// <param name="tailSeconds">Game time allowed after the last tap for the game to end.</param>
    /// <param name="afterFrame">Called after every frame up to the last tap with the number of frames run, for tracing a game.</param>
    public static TapScriptResult Play(GameSession session, IReadOnlyList<ScriptedTap> taps, double tailSeconds = 30, Action<int>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(session);
        ArgumentNullException.ThrowIfNull(taps);
        var frame = 0;
        var landed = 0;
        int? firstMiss = null;
        for (var i = 0; i < taps.Count; i++)
        {
            var tap = taps[i];
            if (tap.Step < frame)
            {
                throw new ArgumentException("tap " + i + " at step " + tap.Step + " comes before step " + frame + ": taps go in order of their steps, one frame each", nameof(taps));
            }

            while (frame < tap.Step && !IsEnding(session))
            {
                session.StepFixed();
                frame++;
                afterFrame?.Invoke(frame);
            }

            if (IsEnding(session))
            {
                firstMiss ??= i;
                break;
            }

            var piece = PiecePress.FindPiece(new System.Numerics.Vector2(tap.X, tap.Y));
            var removed = piece != null ? PiecePress.Press(session, piece) : StepWithoutPress(session);
            frame++;
            afterFrame?.Invoke(frame);
            if (removed)
            {
                landed++;
            }
            else
            {
                firstMiss ??= i;
            }
        }

        var outcome = session.RunUntilEnd(tailSeconds);
        return new TapScriptResult(outcome, landed, firstMiss, frame);
    }

    /// <summary>Whether the running game has reached its end: the target was lost or came to rest on a challenge's ground (the end screens follow later).</summary>
    public static bool IsEnding(GameSession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        if (session.Outcome != null || !session.Main.HasGame)
        {
            return true;
        }

        var core = Pools.core;
        return core.GetGroup(CoreMatcher.GameOver).Count > 0 || core.GetGroup(CoreMatcher.ChallengeCompleted).Count > 0;
    }

    private static bool StepWithoutPress(GameSession session)
    {
        session.StepFixed();
        return false;
    }
}

/// <summary>How a scripted game went.</summary>
/// <param name="Outcome">The end of the game (its <see cref="GameOutcome.Ended"/> false when it was still running).</param>
/// <param name="Landed">Taps whose press removed their piece.</param>
/// <param name="FirstMiss">The first tap whose piece was gone or not removed, or that came after the end; null when every tap landed.</param>
/// <param name="TapFrames">Frames run up to and including the last tap.</param>
public sealed record TapScriptResult(GameOutcome Outcome, int Landed, int? FirstMiss, int TapFrames);
