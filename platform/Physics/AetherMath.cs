using System.Numerics;
using Tumbra.Engine;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Tumbra.Physics;

/// <summary>Conversions between the engine's placements and the physics engine's vectors and frames.</summary>
internal static class AetherMath
{
    public const float DegToRad = MathF.PI / 180f;
    public const float RadToDeg = 180f / MathF.PI;

    public static AVector2 ToAether(this Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToNumerics(this AVector2 v) => new(v.X, v.Y);

    /// <summary>The rigid frame (position and z angle, no scale) a body of this object has in the world.</summary>
    public static void Frame(SceneObject obj, out AVector2 position, out float radians)
    {
        var p = obj.Position;
        position = new AVector2(p.X, p.Y);
        radians = obj.Rotation * DegToRad;
    }

    /// <summary>The placement that takes the collider object's local points into the frame of a body.</summary>
    public static Matrix3x2 ToBodyFrame(SceneObject collider, SceneObject body)
    {
        var p = body.Position;
        var worldToBody = Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateRotation(-body.Rotation * DegToRad);
        return collider.LocalToWorld * worldToBody;
    }

    /// <summary>Whether two placements give the same shape, within what float rounding of a far-off body leaves.</summary>
    public static bool SameShapePlacement(in Matrix3x2 a, in Matrix3x2 b)
    {
        const float linear = 1e-4f;
        const float offset = 1e-3f;
        return MathF.Abs(a.M11 - b.M11) <= linear && MathF.Abs(a.M12 - b.M12) <= linear
            && MathF.Abs(a.M21 - b.M21) <= linear && MathF.Abs(a.M22 - b.M22) <= linear
            && MathF.Abs(a.M31 - b.M31) <= offset && MathF.Abs(a.M32 - b.M32) <= offset;
    }

    /// <summary>Largest stretch the placement gives a unit length (what a circle's radius grows by).</summary>
    public static float MaxAxisScale(in Matrix3x2 m)
    {
        var sx = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        var sy = MathF.Sqrt((m.M21 * m.M21) + (m.M22 * m.M22));
        return MathF.Max(sx, sy);
    }

    public static Vector2 Transform(Vector2 v, in Matrix3x2 m) => Vector2.Transform(v, m);
}
