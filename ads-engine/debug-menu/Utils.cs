using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>Helpers of the menu's panels.</summary>
public static class Utils
{
    /// <summary>
    /// A new texture of the target size sampled bilinearly from the source: pixel i, row after row, is read at
    /// u = (i mod width) / width and v = (i div width) / height. Textures here hold RGBA pixels without a mipmap chain.
    /// </summary>
    /// <exception cref="ArgumentException">The source holds no pixels in memory (a texture shown from a file).</exception>
    public static ImageTexture ResizeTexture2D(ImageTexture source, int targetWidth, int targetHeight)
    {
        ArgumentNullException.ThrowIfNull(source);
        var pixels = source.Image ?? throw new ArgumentException("Texture '" + source.Name + "' holds no pixels to resize.", nameof(source));
        var result = new PixelImage(targetWidth, targetHeight);
        var count = targetWidth * targetHeight;
        for (var i = 0; i < count; i++)
        {
            var x = i % targetWidth;
            var y = i / targetWidth;
            result.SetPixel(x, y, pixels.GetPixelBilinear(x / (float)targetWidth, y / (float)targetHeight));
        }

        return ImageTexture.FromImage(result, source.Name);
    }
}
