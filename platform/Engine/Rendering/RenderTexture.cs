namespace Tumbra.Engine;

/// <summary>An off-screen picture a camera draws into; its pixels can be read back, cropped and saved.</summary>
/// <remarks>
/// Read-backs come the right way up (top row first) although GL keeps render targets upside down. Without a
/// drawing device the texture keeps its pixels in memory: cleared to transparent, filled by a camera's background.
/// </remarks>
public sealed class RenderTexture : Texture
{
    private PixelImage? _cpuImage;

    public RenderTexture(int width, int height, int depthBits = 24, string name = "render texture")
        : base(name)
    {
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width}x{height} pixels cannot be made.");
        }

        Width = width;
        Height = height;
        DepthBits = depthBits;
    }

    public override int Width { get; }

    public override int Height { get; }

    /// <summary>Bits of the depth buffer asked for (a 2D camera does not use it).</summary>
    public int DepthBits { get; }

    /// <summary>The device that last drew into this texture; its pixels live there.</summary>
    internal IRenderDevice? Owner { get; set; }

    /// <summary>The in-memory pixels used where no device drew.</summary>
    internal PixelImage CpuImage => _cpuImage ??= new PixelImage(Width, Height);

    /// <summary>All pixels, top row first.</summary>
    public PixelImage ReadPixels() => Owner != null ? Owner.ReadPixels(this) : CpuImage.Clone();

    /// <summary>
    /// A region of the pixels given, as GL counts them, from the lower left: <paramref name="x"/> pixels from the left
    /// edge and <paramref name="y"/> pixels up from the bottom edge to the region's bottom row.
    /// </summary>
    public PixelImage ReadPixelsFromLowerLeft(int x, int y, int width, int height) =>
        ReadPixels().CropFromLowerLeft(x, y, width, height);
}
