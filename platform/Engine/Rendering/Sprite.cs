using System.Numerics;

namespace Tumbra.Engine;

/// <summary>A picture placed in the world or on a canvas: a texture, how many of its pixels make a world unit, a pivot.</summary>
public sealed class Sprite
{
    /// <summary>Pixels per world unit when nothing else is said.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    public Sprite(Texture texture, float pixelsPerUnit = DefaultPixelsPerUnit, Vector2? pivot = null, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (!(pixelsPerUnit > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        }

        PixelsPerUnit = pixelsPerUnit;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = name ?? texture.Name;
    }

    public string Name { get; }

    public Texture Texture { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The point of the picture that sits on its object's position: (0, 0) lower left, (1, 1) upper right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Texture.Width / PixelsPerUnit, Texture.Height / PixelsPerUnit);

    /// <summary>The sprite of an image resource of the running runtime; null, with an error logged, when it is missing.</summary>
    public static Sprite? Load(string resourcePath, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        var texture = ImageTexture.Load(resourcePath);
        return texture == null ? null : new Sprite(texture, pixelsPerUnit, name: resourcePath);
    }

    public override string ToString() => $"Sprite '{Name}'";
}
