namespace Tumbra.Engine;

/// <summary>A texture from an image file (PNG or JPEG) or from pixels made in code.</summary>
/// <remarks>
/// Pixels made in code may be painted the first time they are needed (<see cref="Painted"/>): a picture nobody draws
/// costs nothing, and one painted ahead of time on another thread (<see cref="PaintNow"/>) is simply there when it is.
/// </remarks>
public sealed class ImageTexture : Texture
{
    [ProcessWide("a texture computed once; it never changes")]
    private static ImageTexture? s_greyRamp;
    private PixelImage? _image;
    private Lazy<PixelImage>? _pending;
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

    /// <summary>The pixels made in code (painted now if they were left for later), or null for a texture from a file.</summary>
    public PixelImage? Image
    {
        get
        {
            if (_pending is { } pending)
            {
                _image = Take(pending);
                _pending = null;
            }

            return _image;
        }
    }

    /// <summary>Whether the pixels exist: always, except for a painted texture nobody has needed or painted yet.</summary>
    public bool IsPainted => _pending is not { IsValueCreated: false };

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

    /// <summary>
    /// A texture of <paramref name="width"/> by <paramref name="height"/> pixels that <paramref name="paint"/> makes
    /// the first time they are needed. <paramref name="paint"/> may run on any thread (see <see cref="PaintNow"/>), so
    /// it must touch nothing but what it makes; it runs once.
    /// </summary>
    public static ImageTexture Painted(int width, int height, Func<PixelImage> paint, string name = "image")
    {
        ArgumentNullException.ThrowIfNull(paint);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return new ImageTexture(name, null, null, width, height)
        {
            _pending = new Lazy<PixelImage>(paint, LazyThreadSafetyMode.ExecutionAndPublication),
        };
    }

    /// <summary>
    /// Paints a texture made by <see cref="Painted"/> now, on the calling thread, unless it is painted already (any
    /// thread; a main thread that needs the pixels meanwhile waits for this painting rather than painting twice).
    /// </summary>
    public void PaintNow()
    {
        if (_pending is not { } pending)
        {
            return;
        }

        try
        {
            _ = pending.Value;
        }
        catch (Exception)
        {
            // Said once, by the thread that needs the pixels (see Image).
        }
    }

    /// <summary>Replaces the pixels (of a texture made in code).</summary>
    public void SetImage(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (FilePath != null)
        {
            throw new InvalidOperationException($"Texture '{Name}' shows a file; its pixels cannot be replaced.");
        }

        _pending = null;
        _image = image;
        _width = image.Width;
        _height = image.Height;
        Version++;
    }

    /// <summary>Tells the device that the pixels of <see cref="Image"/> were changed in place.</summary>
    public void MarkChanged() => Version++;

    // A painting that fails leaves a clear picture of the promised size, said once (the caller keeps it), rather than a
    // texture that throws each frame.
    private PixelImage Take(Lazy<PixelImage> pending)
    {
        try
        {
            var image = pending.Value;
            if (image.Width == _width && image.Height == _height)
            {
                return image;
            }

            EngineLog.Error($"[Rendering] the picture '{Name}' was painted {image.Width}x{image.Height}, not {_width}x{_height}; it stays clear.");
        }
        catch (Exception e)
        {
            EngineLog.Error($"[Rendering] the picture '{Name}' could not be painted ({e.Message}); it stays clear.");
        }

        return new PixelImage(_width, _height);
    }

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
