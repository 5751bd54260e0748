using System.Globalization;
using System.Numerics;
using Tumbra.Engine;

/// <summary>Three floats for positions, scales, Euler angles in degrees and RGB colours, as stored in level and save files.</summary>
/// <remarks>
/// A vector made without arguments is (1, 1, 1), not (0, 0, 0): a level file's vector object that leaves a key out
/// reads that key as 1. <see cref="One"/> and <see cref="Zero"/> are shared by every component given them and must
/// never be written.
/// </remarks>
public sealed class CustomVector3
{
    public static readonly CustomVector3 One = new(1f, 1f, 1f);
    public static readonly CustomVector3 Zero = new(0f, 0f, 0f);

    public float x;
    public float y;
    public float z;

    public CustomVector3()
        : this(1f, 1f, 1f)
    {
    }

    public CustomVector3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public CustomVector3(Vector3 vector)
        : this(vector.X, vector.Y, vector.Z)
    {
    }

    /// <summary>Takes r, g and b; alpha is dropped.</summary>
    public CustomVector3(Color color)
        : this(color.R, color.G, color.B)
    {
    }

    public Vector3 ToVector3() => new(x, y, z);

    /// <summary>The colour (x, y, z) with alpha 1.</summary>
    public Color ToColor() => new(x, y, z, 1f);

    public static CustomVector3 operator -(CustomVector3 a, CustomVector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({x}, {y}, {z})");
}
