namespace Tumbra.Engine;

/// <summary>One camera's picture on its way through an image effect: the effect draws it on through a material.</summary>
public sealed class ImageEffectFrame
{
    internal ImageEffectFrame(Camera camera)
    {
        Camera = camera;
        var r = camera.PixelRect;
        Width = Math.Max(1, (int)MathF.Round(r.Width));
        Height = Math.Max(1, (int)MathF.Round(r.Height));
    }

    public Camera Camera { get; }

    /// <summary>Size of the picture in pixels.</summary>
    public int Width { get; }

    public int Height { get; }

    /// <summary>Whether the effect drew the picture on (an effect that does not leaves it as it was).</summary>
    public bool Blitted { get; private set; }

    /// <summary>The material the picture is drawn through; null for a plain copy.</summary>
    public Material? Material { get; private set; }

    /// <summary>Draws the source picture into the destination through <paramref name="material"/> (a plain copy when null).</summary>
    public void Blit(Material? material = null)
    {
        Blitted = true;
        Material = material;
    }
}
