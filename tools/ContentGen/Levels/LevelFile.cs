/*
 * Turns a level's pieces into text and back. ToJson builds the JSON by hand with fixed key order,
 * line ends and rounding, so equal pieces give equal text, which the check command needs because
 * it compares files as strings. Parse keeps only what PiecePlacement holds: the id, x and y, the
 * two scales and the z angle.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tumbra.ContentGen.Levels;

/// <summary>Writes and reads a level file: {"pieces":[...]} with one piece record per line.</summary>
public static class LevelFile
{
    public static string ResourcePath(int level) => "EndlessLevels/level_" + level.ToString(CultureInfo.InvariantCulture);

    public static string ToJson(IReadOnlyList<PiecePlacement> pieces)
    {
        var text = new StringBuilder();
        text.Append("{\"pieces\":[\n");
        for (var i = 0; i < pieces.Count; i++)
        {
            var p = pieces[i];
            text.Append("{\"pieceID\":").Append(p.PieceId.ToString(CultureInfo.InvariantCulture))
                .Append(",\"position\":").Append(Vector(p.X, p.Y, 0f))
                .Append(",\"scale\":").Append(Vector(p.ScaleX, p.ScaleY, 1f))
                .Append(",\"eulerAngles\":").Append(Vector(0f, 0f, p.Angle))
                .Append('}')
                .Append(i < pieces.Count - 1 ? ",\n" : "\n");
        }

        text.Append("]}\n");
        return text.ToString();
    }

    /// <summary>The pieces of a level file's text; a vector key left out reads as 1, as the game reads it.</summary>
    public static List<PiecePlacement> Parse(string json)
    {
        using var document = JsonDocument.Parse(json);
        var pieces = new List<PiecePlacement>();
        foreach (var record in document.RootElement.GetProperty("pieces").EnumerateArray())
        {
            var (x, y, _) = ReadVector(record.GetProperty("position"));
            var (sx, sy, _) = ReadVector(record.GetProperty("scale"));
            var (_, _, angle) = ReadVector(record.GetProperty("eulerAngles"));
            pieces.Add(new PiecePlacement(record.GetProperty("pieceID").GetInt32(), x, y, sx, sy, angle));
        }

        return pieces;
    }

    /// <summary>
    /// Only single axes may be left out; a missing position, scale or eulerAngles throws in Parse.
    /// {"x":2} reads as (2, 1, 1), so an angle of 0 has to be written out.
    /// </summary>
    private static (float X, float Y, float Z) ReadVector(JsonElement v)
    {
        static float Key(JsonElement v, string key) => v.TryGetProperty(key, out var e) ? e.GetSingle() : 1f;
        return (Key(v, "x"), Key(v, "y"), Key(v, "z"));
    }

    private static string Vector(float x, float y, float z) => "{\"x\":" + Number(x) + ",\"y\":" + Number(y) + ",\"z\":" + Number(z) + "}";

    /// <summary>
    /// Five decimals hide float noise: 0.1f widens to about 0.1000000015 and prints as 0.1. The
    /// test for zero also catches negative zero, which -0.000001 rounds to and which could
    /// otherwise print as "-0".
    /// </summary>
    private static string Number(float v)
    {
        var rounded = Math.Round((double)v, 5);
        return rounded == 0 ? "0" : rounded.ToString("0.#####", CultureInfo.InvariantCulture);
    }
}
