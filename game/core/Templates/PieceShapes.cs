using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tumbra.Engine;

/// <summary>The seven piece outlines shared by the level segments and the piece templates, read from resources.</summary>
/// <remarks>
/// The outlines are the level designer's: segments are built against them, so the templates draw and collide with
/// exactly these. A missing or broken file, or a missing shape, is logged and that piece falls back to the unit
/// square, which keeps the game playable and makes the defect plain to see.
/// </remarks>
public static class PieceShapes
{
    /// <summary>Resource path of the outline table.</summary>
    public const string ResourcePath = "Templates/PieceShapes";

    /// <summary>Number of piece templates, "piece0" to "piece6".</summary>
    public const int Count = 7;

    private static readonly Vector2[] UnitSquare = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];

    private static ResourceStore? s_loadedFrom;
    private static PieceShape[] s_shapes = [];
    private static bool s_whole;

    /// <summary>Whether every one of the seven outlines came from the running runtime's resources (none fell back to a square).</summary>
    public static bool AllLoaded
    {
        get
        {
            _ = Get(0);
            return s_whole;
        }
    }

    /// <summary>The outline of piece <paramref name="id"/> (0 to 6) from the running runtime's resources.</summary>
    public static PieceShape Get(int id)
    {
        var store = EngineRuntime.Current.Resources;
        if (!ReferenceEquals(store, s_loadedFrom))
        {
            s_shapes = Load(store);
            s_loadedFrom = store;
        }

        return (uint)id < (uint)s_shapes.Length ? s_shapes[id] : PieceShape.Polygon(id, "square", UnitSquare);
    }

    private static PieceShape[] Load(ResourceStore store)
    {
        var shapes = new PieceShape?[Count];
        try
        {
            var text = store.LoadText(ResourcePath);
            if (text == null)
            {
                EngineLog.Error("[Templates] no piece outlines at \"" + ResourcePath + "\"; every piece is drawn as a square");
            }
            else
            {
                using var doc = JsonDocument.Parse(text);
                foreach (var row in doc.RootElement.GetProperty("pieces").EnumerateArray())
                {
                    var shape = Read(row);
                    if ((uint)shape.Id >= Count)
                    {
                        EngineLog.Warning("[Templates] piece outline " + shape.Id.ToString(CultureInfo.InvariantCulture) + " has no template; ignored");
                    }
                    else
                    {
                        shapes[shape.Id] = shape;
                    }
                }
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or ArgumentException or FormatException or IOException)
        {
            EngineLog.Error("[Templates] the piece outlines \"" + ResourcePath + "\" cannot be read (" + e.Message + "); the unreadable pieces are drawn as squares");
        }

        var result = new PieceShape[Count];
        s_whole = true;
        for (var i = 0; i < Count; i++)
        {
            if (shapes[i] == null)
            {
                EngineLog.Error("[Templates] no outline for piece " + i.ToString(CultureInfo.InvariantCulture) + "; it is drawn as a square");
                s_whole = false;
            }

            result[i] = shapes[i] ?? PieceShape.Polygon(i, "square", UnitSquare);
        }

        return result;
    }

    private static PieceShape Read(JsonElement row)
    {
        var id = row.GetProperty("id").GetInt32();
        var name = row.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty;
        var kind = row.GetProperty("kind").GetString();
        if (kind == "circle")
        {
            return PieceShape.Circle(id, name, row.GetProperty("radius").GetSingle());
        }

        if (kind != "polygon")
        {
            throw new FormatException("piece " + id.ToString(CultureInfo.InvariantCulture) + " has the unknown kind \"" + kind + "\"");
        }

        var points = new List<Vector2>();
        foreach (var p in row.GetProperty("points").EnumerateArray())
        {
            var x = p[0].GetSingle();
            var y = p[1].GetSingle();
            if (!float.IsFinite(x) || !float.IsFinite(y))
            {
                throw new FormatException("piece " + id.ToString(CultureInfo.InvariantCulture) + " has a point that is not a number");
            }

            points.Add(new Vector2(x, y));
        }

        return PieceShape.Polygon(id, name, points);
    }

    /// <summary>Forgets the shapes read, so that the next use reads them from the running engine's resources.</summary>
    internal static void ResetProcessState()
    {
        s_loadedFrom = null;
        s_shapes = [];
        s_whole = false;
    }
}
