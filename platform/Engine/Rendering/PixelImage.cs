namespace Tumbra.Engine;

/// <summary>Pixels in memory: 8-bit RGBA, rows from the top, with crop, flip and PNG encoding.</summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"An image of {width}x{height} pixels cannot be made.");
        }

        Width = width;
        Height = height;
        Rgba = new byte[checked(width * height * 4)];
    }

    /// <summary>Wraps existing RGBA bytes (rows from the top); the array is used, not copied.</summary>
    public PixelImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not an RGBA image of {width}x{height} pixels.", nameof(rgba));
        }

        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Four bytes per pixel (red, green, blue, alpha), row after row from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>The pixel <paramref name="x"/> from the left and <paramref name="y"/> from the top.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel32(int x, int y)
    {
        var i = Index(x, y);
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public Color GetPixel(int x, int y)
    {
        var (r, g, b, a) = GetPixel32(x, y);
        return Color.FromBytes(r, g, b, a);
    }

    /// <summary>
    /// The colour at a point between pixels, blended from the four nearest: <paramref name="u"/> runs from the left
    /// edge (0) to the right edge (1), <paramref name="v"/> from the top edge (0) to the bottom edge (1), as the rows
    /// do. Pixel centres sit at ((x + 0.5) / width, (y + 0.5) / height); beyond the outer centres the edge pixels hold.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = (Finite(u) * Width) - 0.5f;
        var fy = (Finite(v) * Height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var top = Color.Lerp(GetPixel(Clamp(x0, Width), Clamp(y0, Height)), GetPixel(Clamp(x0 + 1, Width), Clamp(y0, Height)), tx);
        var bottom = Color.Lerp(GetPixel(Clamp(x0, Width), Clamp(y0 + 1, Height)), GetPixel(Clamp(x0 + 1, Width), Clamp(y0 + 1, Height)), tx);
        return Color.Lerp(top, bottom, ty);

        static float Finite(float f) => float.IsFinite(f) ? Math.Clamp(f, -1f, 2f) : 0f;

        static int Clamp(int i, int size) => Math.Clamp(i, 0, size - 1);
    }

    public void SetPixel32(int x, int y, byte r, byte g, byte b, byte a)
    {
        var i = Index(x, y);
        Rgba[i] = r;
        Rgba[i + 1] = g;
        Rgba[i + 2] = b;
        Rgba[i + 3] = a;
    }

    public void SetPixel(int x, int y, Color color) =>
        SetPixel32(x, y, Color.ToByte(color.R), Color.ToByte(color.G), Color.ToByte(color.B), Color.ToByte(color.A));

    /// <summary>Sets every pixel to one colour.</summary>
    public void Fill(Color color) => Fill(new Rect(0, 0, Width, Height), color);

    /// <summary>Sets the pixels of a rectangle (pixels from the top left, clipped to the image) to one colour.</summary>
    public void Fill(Rect area, Color color)
    {
        var x0 = Math.Clamp((int)MathF.Round(area.X), 0, Width);
        var y0 = Math.Clamp((int)MathF.Round(area.Y), 0, Height);
        var x1 = Math.Clamp((int)MathF.Round(area.XMax), 0, Width);
        var y1 = Math.Clamp((int)MathF.Round(area.YMax), 0, Height);
        byte r = Color.ToByte(color.R), g = Color.ToByte(color.G), b = Color.ToByte(color.B), a = Color.ToByte(color.A);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                SetPixel32(x, y, r, g, b, a);
            }
        }
    }

    public PixelImage Clone() => new(Width, Height, (byte[])Rgba.Clone());

    /// <summary>A copy of a region given from the top left.</summary>
    public PixelImage Crop(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > Width || y + height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"The region ({x}, {y}, {width}x{height}) is not inside the {Width}x{Height} image.");
        }

        var result = new PixelImage(width, height);
        for (var row = 0; row < height; row++)
        {
            Buffer.BlockCopy(Rgba, (((y + row) * Width) + x) * 4, result.Rgba, row * width * 4, width * 4);
        }

        return result;
    }

    /// <summary>
    /// A copy of a region given from the lower left, as GL and share-card code count: <paramref name="x"/> from the
    /// left edge, <paramref name="y"/> up from the bottom edge to the region's bottom row. The copy is right way up.
    /// </summary>
    public PixelImage CropFromLowerLeft(int x, int y, int width, int height) => Crop(x, Height - y - height, width, height);

    /// <summary>A copy turned upside down.</summary>
    public PixelImage FlipVertically()
    {
        var result = new PixelImage(Width, Height);
        var stride = Width * 4;
        for (var row = 0; row < Height; row++)
        {
            Buffer.BlockCopy(Rgba, row * stride, result.Rgba, (Height - 1 - row) * stride, stride);
        }

        return result;
    }

    /// <summary>PNG bytes of the image; without alpha it is stored as RGB.</summary>
    public byte[] EncodePng(bool includeAlpha = true) => PngCodec.Encode(this, includeAlpha);

    /// <summary>Writes the image as a PNG file (through a temporary file, so a reader never sees half a file).</summary>
    public void SavePng(string path, bool includeAlpha = true)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var temp = full + ".tmp";
        File.WriteAllBytes(temp, EncodePng(includeAlpha));
        File.Move(temp, full, overwrite: true);
    }

    /// <summary>Reads PNG bytes (8 bits per channel, any colour type, not interlaced).</summary>
    /// <exception cref="InvalidDataException">The bytes are not such a PNG.</exception>
    public static PixelImage DecodePng(byte[] png) => PngCodec.Decode(png);

    /// <summary>Reads a PNG file.</summary>
    /// <exception cref="InvalidDataException">The file is not a PNG that can be read.</exception>
    public static PixelImage LoadPng(string path) => PngCodec.Decode(File.ReadAllBytes(path));

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} image.");
        }

        return ((y * Width) + x) * 4;
    }
}
