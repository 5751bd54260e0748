using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Logging;
using Velmora.Tumbra.Util;

/// <summary>Reads level segments from the level files "EndlessLevels/level_" + number.</summary>
/// <remarks>
/// A level file that is missing, is not valid JSON or lacks what a segment needs is a defect of the shipped data.
/// It is logged and read as no level, so the level systems build nothing for that segment and go on, instead of
/// half a segment or a crash in the middle of a game.
/// </remarks>
public static class LevelManager
{
    /// <summary>Resource path of a level file without its number.</summary>
    public const string LEVEL_PATH_PREFIX = "EndlessLevels/level_";

    /// <summary>Most pieces one level file may hold, with room to spare (the shipped ones hold at most 10).</summary>
    public const int MaxPiecesPerLevel = 40;

    // A segment's pieces lie within the play area and within about one segment's height of it.
    private const float MaxAbsX = GameTemplates.PlayWidth;
    private const float MaxAbsScale = 2f * GameTemplates.PlayWidth;
    private const float MaxAbsAngle = 100_000f;

    private static readonly Logger logger = Logger.Factory.Create(typeof(LevelManager));

    /// <summary>The segment of level <paramref name="level"/>, or null when its file is missing or unusable (logged).</summary>
    public static LevelData? LoadEndlessLevel(int level)
    {
        var path = LEVEL_PATH_PREFIX + level.ToString(CultureInfo.InvariantCulture);
        string? text;
        try
        {
            text = Resources.LoadText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error("Level file \"{0}\" cannot be read; no segment is built from it", path, e);
            return null;
        }

        if (text == null)
        {
            logger.Error("No level file at \"{0}\"; no segment is built from it", path);
            return null;
        }

        LevelData? data;
        try
        {
            data = Json.Deserialize<LevelData>(text);
        }
        catch (JsonException e)
        {
            logger.Error("Level file \"{0}\" is not a valid level ({1}); no segment is built from it", path, e.Message);
            return null;
        }

        var fault = FindFault(data);
        if (fault != null)
        {
            logger.Error("Level file \"{0}\" is not a valid level ({1}); no segment is built from it", path, fault);
            return null;
        }

        return data;
    }

    /// <summary>What makes a parsed level unusable, or null when it can be built.</summary>
    internal static string? FindFault(LevelData? data)
    {
        if (data == null)
        {
            return "no level object";
        }

        if (data.pieces == null)
        {
            return "\"pieces\" is null";
        }

        if (data.pieces.Count > MaxPiecesPerLevel)
        {
            return data.pieces.Count.ToString(CultureInfo.InvariantCulture) + " pieces, more than the " + MaxPiecesPerLevel.ToString(CultureInfo.InvariantCulture) + " a segment holds";
        }

        for (var i = 0; i < data.pieces.Count; i++)
        {
            var fault = FindPieceFault(data.pieces[i]);
            if (fault != null)
            {
                return "piece " + i.ToString(CultureInfo.InvariantCulture) + ": " + fault;
            }
        }

        return null;
    }

    private static string? FindPieceFault(PieceData? piece)
    {
        if (piece == null)
        {
            return "null record";
        }

        if (!HasTemplate(piece.pieceID))
        {
            return "no template \"" + ObjectCreator.PieceTemplate(piece.pieceID) + "\"";
        }

        if (piece.pieceType != PieceType.PIECE)
        {
            return "piece type " + ((int)piece.pieceType).ToString(CultureInfo.InvariantCulture) + " in a level file";
        }

        var vectorFault = VectorFault("position", piece.position) ?? VectorFault("scale", piece.scale) ?? VectorFault("eulerAngles", piece.eulerAngles);
        if (vectorFault != null)
        {
            return vectorFault;
        }

        var p = piece.position!;
        if (MathF.Abs(p.x) > MaxAbsX || p.y < -GameConfig.LEVEL_HEIGHT || p.y > 2f * GameConfig.LEVEL_HEIGHT)
        {
            return "\"position\" (" + p.x.ToString(CultureInfo.InvariantCulture) + ", " + p.y.ToString(CultureInfo.InvariantCulture) + ") lies outside the segment";
        }

        var sc = piece.scale!;
        if (sc.x == 0f || sc.y == 0f || MathF.Abs(sc.x) > MaxAbsScale || MathF.Abs(sc.y) > MaxAbsScale || MathF.Abs(piece.eulerAngles!.z) > MaxAbsAngle)
        {
            return "\"scale\" or \"eulerAngles\" out of range";
        }

        // The rectangle's outline is cut from its scale; a side no wider than the outline leaves no body to scale by.
        if (piece.pieceID == 0 && (MathF.Abs(piece.scale.x) <= GameConfig.PIECE_STROKE_VALUE || MathF.Abs(piece.scale.y) <= GameConfig.PIECE_STROKE_VALUE))
        {
            return "template 0 with a side of " + GameConfig.PIECE_STROKE_VALUE.ToString(CultureInfo.InvariantCulture) + " or less";
        }

        return null;
    }

    private static bool HasTemplate(int pieceID)
    {
        var key = ObjectCreator.PieceTemplate(pieceID);
        foreach (var template in GameConfig.PooledTemplates)
        {
            if (template.key == key)
            {
                return true;
            }
        }

        return false;
    }

    private static string? VectorFault(string name, CustomVector3? vector)
    {
        if (vector == null)
        {
            return "\"" + name + "\" is null";
        }

        return float.IsFinite(vector.x) && float.IsFinite(vector.y) && float.IsFinite(vector.z)
            ? null
            : "\"" + name + "\" is not finite";
    }
}
