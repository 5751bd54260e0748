using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using Tumbra.Engine;
using NVector2 = System.Numerics.Vector2;

namespace Tumbra.Physics;

/// <summary>Turns placed outlines into physics shapes: counter-clockwise, convex, and never degenerate.</summary>
internal static class ShapeFactory
{
    /// <summary>Shapes smaller than this (in square units) collapse in the solver and are left out.</summary>
    public const float MinimumArea = 1e-5f;

    /// <summary>Smallest circle radius the solver handles (its linear tolerance).</summary>
    public const float MinimumRadius = 0.005f;

    /// <summary>
    /// Adds the polygon with the given corners (already in the body's frame) and returns its area. A clockwise
    /// outline, as a mirroring placement leaves it, is re-wound; a concave or large one is split into convex parts.
    /// </summary>
    public static float AddPolygon(ReadOnlySpan<NVector2> corners, List<Shape> shapes)
    {
        if (corners.Length < 3)
        {
            return 0f;
        }

        var vertices = new Vertices(corners.Length);
        for (var i = 0; i < corners.Length; i++)
        {
            vertices.Add(corners[i].ToAether());
        }

        var signedArea = vertices.GetSignedArea();
        if (MathF.Abs(signedArea) < MinimumArea)
        {
            return 0f;
        }

        if (signedArea < 0f)
        {
            vertices.Reverse();
        }

        try
        {
            if (vertices.Count <= Settings.MaxPolygonVertices && vertices.IsConvex())
            {
                shapes.Add(new PolygonShape(vertices, 1f));
            }
            else
            {
                foreach (var part in Triangulate.ConvexPartition(vertices, TriangulationAlgorithm.Bayazit, true, 0.001f, false))
                {
                    if (part.Count >= 3 && MathF.Abs(part.GetSignedArea()) >= MinimumArea)
                    {
                        part.ForceCounterClockWise();
                        shapes.Add(new PolygonShape(part, 1f));
                    }
                }
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            EngineLog.Warning($"[Physics] a polygon of {corners.Length} points could not be built and takes no part in physics: {e.Message}");
            return 0f;
        }

        return MathF.Abs(signedArea);
    }

    /// <summary>Adds a circle and returns its area.</summary>
    public static float AddCircle(NVector2 centre, float radius, List<Shape> shapes)
    {
        if (!(radius >= MinimumRadius) || !float.IsFinite(radius))
        {
            return 0f;
        }

        shapes.Add(new CircleShape(radius, 1f) { Position = centre.ToAether() });
        return MathF.PI * radius * radius;
    }
}
