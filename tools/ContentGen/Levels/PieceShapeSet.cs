/*
 * Reads the piece outlines from a JSON file into a table indexed by piece id, and computes each
 * outline's area. Load is the way in: it fills one slot per id and rejects the file unless ids 0
 * to 6 each appear exactly once. Later lookups through the indexer therefore find a shape for each
 * id constant.
 */
using System.Numerics;
using System.Text.Json;

namespace Tumbra.ContentGen.Levels;

/// <summary>The seven piece outlines of resources/Templates/PieceShapes.json, the shapes the templates collide with.</summary>
public sealed class PieceShapeSet
{
    public const int Count = 7;

    /// <summary>Template 0, the rectangle whose size is its scale.</summary>
    public const int Plank = 0;

    public const int Wedge = 1;

    public const int Wheel = 2;

    public const int Corner = 3;

    public const int Tee = 4;

    public const int Trapezoid = 5;

    public const int Arch = 6;

    private readonly PieceShape[] _shapes;

    private PieceShapeSet(PieceShape[] shapes) => _shapes = shapes;

    public PieceShape this[int id] => _shapes[id];

    public static PieceShapeSet Load(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path));
        var shapes = new PieceShape[Count];
        foreach (var element in document.RootElement.GetProperty("pieces").EnumerateArray())
        {
            var id = element.GetProperty("id").GetInt32();
            // A null slot means the id has not been read yet; the range tests come first so that a
            // bad id cannot index outside the array.
            if (id < 0 || id >= Count || shapes[id] != null)
            {
                throw new InvalidDataException("piece shape id " + id + " is out of range or repeated in " + path);
            }

            var name = element.GetProperty("name").GetString() ?? "";
            shapes[id] = element.GetProperty("kind").GetString() switch
            {
                "circle" => new PieceShape(id, name, null, element.GetProperty("radius").GetSingle()),
                "polygon" => new PieceShape(id, name, element.GetProperty("points").EnumerateArray()
                    .Select(p => new Vector2(p[0].GetSingle(), p[1].GetSingle())).ToArray(), 0f),
                var kind => throw new InvalidDataException("piece shape " + id + " has the unknown kind \"" + kind + "\""),
            };
        }

        // Repeats were refused above, so a null slot here can only be an id the file never listed.
        for (var i = 0; i < Count; i++)
        {
            if (shapes[i] == null)
            {
                throw new InvalidDataException("piece shape " + i + " is missing from " + path);
            }
        }

        return new PieceShapeSet(shapes);
    }
}

/// <summary>One piece outline: a polygon in local units around the bounding-box centre, or a circle.</summary>
public sealed record PieceShape(int Id, string Name, Vector2[]? Points, float Radius)
{
    /// <summary>
    /// Null Points is what marks a circle; polygons carry radius 0, so Radius means nothing for
    /// them.
    /// </summary>
    public bool IsCircle => Points == null;

    /// <summary>Area in square units at scale 1.</summary>
    public float Area
    {
        get
        {
            if (Points == null)
            {
                return MathF.PI * Radius * Radius;
            }

            var twice = 0f;
            for (var i = 0; i < Points.Length; i++)
            {
                var a = Points[i];
                var b = Points[(i + 1) % Points.Length];
                // Shoelace sum, with the modulo closing the outline. A unit square centred on the
                // origin adds 0.5 per edge, 2 in all, giving area 1; clockwise points give -2,
                // hence the Abs.
                twice += (a.X * b.Y) - (b.X * a.Y);
            }

            return MathF.Abs(twice) / 2f;
        }
    }
}
