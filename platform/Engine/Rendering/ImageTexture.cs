namespace Tumbra.Engine;

/// <summary>A texture from an image file (PNG or JPEG) or from pixels made in code.</summary>
public sealed class ImageTexture : Texture
{
    [ProcessWide("a texture computed once; it never changes")]
    private static ImageTexture? s_greyRamp;
    private PixelImage? _image;
    private int _width;
    private int _height;

    private ImageTexture(string name, string? filePath, PixelImage? image, int width, int height)
        : base(name)
    {
        FilePath = filePath;
        _image = image;
        _width = width;
        _height = height;
    }

    /// <summary>The image file the texture shows, or null for pixels made in code.</summary>
    public string? FilePath { get; }

    /// <summary>The pixels made in code, or null for a texture from a file.</summary>
    public PixelImage? Image => _image;

    public override int Width => _width;

    public override int Height => _height;

    /// <summary>Grows whenever the pixels change, so a device knows to upload them again.</summary>
    public int Version { get; private set; }

    /// <summary>A 256 by 1 ramp from black to white: the neutral ramp of the grayscale effect.</summary>
    public static ImageTexture GreyRamp => s_greyRamp ??= MakeGreyRamp();

    /// <summary>
    /// The image resource at <paramref name="resourcePath"/> (extension optional) of the running runtime; null, with
    /// an error logged, when it is missing or unreadable.
    /// </summary>
    public static ImageTexture? Load(string resourcePath)
    {
        var file = EngineRuntime.Current.Resources.ImageFile(resourcePath);
        if (file == null)
        {
            EngineLog.Error($"[Rendering] image resource '{resourcePath}' not found.");
            return null;
        }

        return FromFile(file, resourcePath);
    }

    /// <summary>A texture of an image file; null, with an error logged, when its size cannot be read.</summary>
    public static ImageTexture? FromFile(string path, string? name = null)
    {
        if (!ImageFileInfo.TryReadSize(path, out var width, out var height))
        {
            EngineLog.Error($"[Rendering] '{path}' is not a PNG or JPEG image that can be read.");
            return null;
        }

        return new ImageTexture(name ?? Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), null, width, height);
    }

    /// <summary>A texture showing pixels made in code; later changes go through <see cref="SetImage"/>.</summary>
    public static ImageTexture FromImage(PixelImage image, string name = "image")
    {
        ArgumentNullException.ThrowIfNull(image);
        return new ImageTexture(name, null, image, image.Width, image.Height);
    }

    /// <summary>Replaces the pixels (of a texture made in code).</summary>
    public void SetImage(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (FilePath != null)
        {
            throw new InvalidOperationException($"Texture '{Name}' shows a file; its pixels cannot be replaced.");
        }

        _image = image;
        _width = image.Width;
        _height = image.Height;
        Version++;
    }

    /// <summary>Tells the device that the pixels of <see cref="Image"/> were changed in place.</summary>
    public void MarkChanged() => Version++;

    private static ImageTexture MakeGreyRamp()
    {
        var ramp = new PixelImage(256, 1);
        for (var x = 0; x < 256; x++)
        {
            ramp.SetPixel32(x, 0, (byte)x, (byte)x, (byte)x, 255);
        }

        return FromImage(ramp, "grey ramp");
    }
}
