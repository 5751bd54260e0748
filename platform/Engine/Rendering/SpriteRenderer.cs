using System.Numerics;

namespace Tumbra.Engine;

/// <summary>Draws a sprite at its object's placement, tinted by <see cref="Renderer2D.Color"/>.</summary>
public sealed class SpriteRenderer : Renderer2D
{
    public Sprite? Sprite { get; set; }

    /// <summary>Size in world units at scale 1; null takes the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>The size drawn at scale 1, in world units (zero without a sprite).</summary>
    public Vector2 DrawSize => Size ?? Sprite?.Size ?? Vector2.Zero;

    /// <summary>The four corners in local units (lower left, lower right, upper right, upper left).</summary>
    public void GetLocalCorners(Span<Vector2> corners)
    {
        var size = DrawSize;
        var pivot = Sprite?.Pivot ?? new Vector2(0.5f, 0.5f);
        var x0 = -pivot.X * size.X;
        var y0 = -pivot.Y * size.Y;
        corners[0] = new Vector2(x0, y0);
        corners[1] = new Vector2(x0 + size.X, y0);
        corners[2] = new Vector2(x0 + size.X, y0 + size.Y);
        corners[3] = new Vector2(x0, y0 + size.Y);
    }
}
