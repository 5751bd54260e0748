using System.Globalization;

/// <summary>Tells whether a parsed saved game is one this game could have written, and whether it can be rebuilt now.</summary>
/// <remarks>
/// A text that parses is not yet a game: a hand-edited or damaged save may name another mode, hold negative
/// counts, pieces of no known kind, numbers that are not finite or lie far outside any tower, or more pieces than
/// its segments can hold. Such a save would resume as an empty sky, a game that cannot end, or a first frame that
/// never finishes, so it is refused as unreadable. The bounds are wide: they only keep out what no game produces.
/// </remarks>
public static class SavedGameCheck
{
    /// <summary>Most pieces one level segment holds.</summary>
    public const int MaxPiecesPerSegment = LevelManager.MaxPiecesPerLevel;

    /// <summary>Most pieces a save may hold, whatever its segment count says: the tower alive at once is a few segments deep.</summary>
    public const int MaxPieces = 1000;

    /// <summary>Most segments a save may say were built.</summary>
    public const int MaxSegments = 1_000_000;

    /// <summary>Longest saved text that is read at all (a full save is a few tens of kilobytes).</summary>
    public const int MaxTextLength = 1024 * 1024;

    private const float MaxAbsX = 50f;
    private const float MaxAbsScale = 50f;
    private const float MaxAbsAngle = 100_000f;
    private const float MaxAbsSpeed = 10_000f;
    private const float AboveTop = 30f;
    private const float BelowBottom = 30f;

    private static readonly string[] HeadStarts = ["none", "currency", "rewarded"];

    /// <summary>Why <paramref name="data"/> cannot be resumed as a game of <paramref name="type"/>, or null when it can.</summary>
    public static string? FindFault(GameSaveData? data, EndlessType type)
    {
        if (data == null)
        {
            return "no record";
        }

        var s = data.gameState;
        if (s == null)
        {
            return "no game state";
        }

        if (!Enum.IsDefined(s.type) || s.type == EndlessType.NONE)
        {
            return "mode " + ((int)s.type).ToString(CultureInfo.InvariantCulture) + " is no endless mode";
        }

        if (s.type != type)
        {
            return "it was saved as a " + s.type + " game, not " + type;
        }

        if (s.lastCallTriggered)
        {
            return "the game had reached its last call";
        }

        var countFault = Negative("score", s.score) ?? Negative("gameIndex", s.gameIndex) ?? Negative("distance", s.distance)
            ?? Negative("blocksDestroyed", s.blocksDestroyed) ?? Negative("blocksDestroyedBeforeLastCall", s.blocksDestroyedBeforeLastCall)
            ?? Negative("blocksDestroyedAfterLastCall", s.blocksDestroyedAfterLastCall) ?? Negative("starSpent", s.starSpent)
            ?? Negative("lastCheckpointID", s.lastCheckpointID) ?? Negative("challengeStar", s.challengeStar)
            ?? Negative("starCount", s.starCount);
        if (countFault != null)
        {
            return countFault;
        }

        if (!float.IsFinite(s.duration) || s.duration < 0f)
        {
            return "duration " + s.duration.ToString(CultureInfo.InvariantCulture) + " is not a time played";
        }

        if (!float.IsFinite(s.remainingTime) || s.remainingTime < 0f)
        {
            return "remainingTime " + s.remainingTime.ToString(CultureInfo.InvariantCulture) + " is not a time left";
        }

        if (s.headStart == null || Array.IndexOf(HeadStarts, s.headStart) < 0)
        {
            // The value itself is not named: a damaged save's text stays out of the log.
            return "headStart is none of " + string.Join(", ", HeadStarts);
        }

        if (s.level != 0)
        {
            return "an endless game with level " + s.level.ToString(CultureInfo.InvariantCulture);
        }

        var segments = s.numberOfLoadedLevels;
        if (segments < 1 || segments > MaxSegments)
        {
            return "numberOfLoadedLevels " + segments.ToString(CultureInfo.InvariantCulture) + " is no tower";
        }

        return FindPiecesFault(data.piecesData, segments);
    }

    /// <summary>Why the running game's resources cannot rebuild a saved tower faithfully, or null when they can.</summary>
    /// <remarks>The fault is in the resources, not the save, so the save must be kept for a run that has them whole.</remarks>
    public static string? FindResourceFault()
    {
        var runtime = Tumbra.Engine.EngineRuntime.Current;
        if (!Directory.Exists(runtime.Resources.RootPath))
        {
            return "the resources folder " + runtime.Resources.RootPath + " does not exist";
        }

        if (!PieceShapes.AllLoaded)
        {
            return "the piece outlines \"" + PieceShapes.ResourcePath + "\" are missing or broken";
        }

        return ResourceLevels.FindFault(runtime.Resources);
    }

    private static string? FindPiecesFault(List<PieceData>? pieces, int segments)
    {
        if (pieces == null)
        {
            return "no pieces";
        }

        var most = Math.Min(MaxPieces, (long)segments * MaxPiecesPerSegment + 1);
        if (pieces.Count > most)
        {
            return pieces.Count.ToString(CultureInfo.InvariantCulture) + " pieces, more than " + most.ToString(CultureInfo.InvariantCulture) + " that its segments can hold";
        }

        // The tower's pieces lie between the target's start above it and its deepest built segment below.
        var top = GameConfig.START_POINT + AboveTop;
        var bottom = -GameConfig.LEVEL_HEIGHT * segments - BelowBottom;
        var targets = 0;
        var clickable = 0;
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            var fault = FindPieceFault(p, top, bottom);
            if (fault != null)
            {
                return "piece " + i.ToString(CultureInfo.InvariantCulture) + ": " + fault;
            }

            if (p!.pieceType == PieceType.OBJECTIVE)
            {
                targets++;
            }
            else
            {
                clickable++;
            }
        }

        if (targets != 1)
        {
            return targets == 0 ? "no target among its pieces" : targets.ToString(CultureInfo.InvariantCulture) + " targets";
        }

        return clickable == 0 ? "no piece to tap" : null;
    }

    private static string? FindPieceFault(PieceData? p, float top, float bottom)
    {
        if (p == null)
        {
            return "null record";
        }

        if (!Enum.IsDefined(p.pieceType))
        {
            return "piece type " + ((int)p.pieceType).ToString(CultureInfo.InvariantCulture) + " is unknown";
        }

        if (p.pieceType == PieceType.PIECE && (uint)p.pieceID >= PieceShapes.Count)
        {
            return "no template \"" + ObjectCreator.PieceTemplate(p.pieceID) + "\"";
        }

        if (p.position == null || p.scale == null || p.eulerAngles == null)
        {
            return "no placement";
        }

        if (!Finite(p.position) || !Finite(p.scale) || !Finite(p.eulerAngles) || !float.IsFinite(p.angularVelocity)
            || (p.velocity != null && !Finite(p.velocity)) || (p.color != null && !Finite(p.color)))
        {
            return "a number that is not finite";
        }

        if (MathF.Abs(p.position.x) > MaxAbsX || p.position.y > top || p.position.y < bottom)
        {
            return "position (" + p.position.x.ToString(CultureInfo.InvariantCulture) + ", " + p.position.y.ToString(CultureInfo.InvariantCulture) + ") lies outside its tower";
        }

        if (MathF.Abs(p.scale.x) > MaxAbsScale || MathF.Abs(p.scale.y) > MaxAbsScale || p.scale.x == 0f || p.scale.y == 0f)
        {
            return "scale out of range";
        }

        if (p.pieceType == PieceType.PIECE && p.pieceID == 0 && (MathF.Abs(p.scale.x) <= GameConfig.PIECE_STROKE_VALUE || MathF.Abs(p.scale.y) <= GameConfig.PIECE_STROKE_VALUE))
        {
            return "a rectangle with no body";
        }

        if (MathF.Abs(p.eulerAngles.z) > MaxAbsAngle || MathF.Abs(p.angularVelocity) > MaxAbsSpeed
            || (p.velocity != null && (MathF.Abs(p.velocity.x) > MaxAbsSpeed || MathF.Abs(p.velocity.y) > MaxAbsSpeed)))
        {
            return "a rotation or speed out of range";
        }

        if (p.pieceType == PieceType.PIECE)
        {
            if (p.color == null)
            {
                return "a piece without a colour";
            }

            if (!InUnit(p.color.x) || !InUnit(p.color.y) || !InUnit(p.color.z))
            {
                return "a colour outside 0 to 1";
            }
        }

        return null;
    }

    private static string? Negative(string name, int value) =>
        value < 0 ? name + " " + value.ToString(CultureInfo.InvariantCulture) + " is negative" : null;

    private static bool Finite(CustomVector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    private static bool InUnit(float v) => v >= 0f && v <= 1f;
}
