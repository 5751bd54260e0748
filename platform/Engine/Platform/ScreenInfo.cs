namespace Tumbra.Engine;

/// <summary>The size of the drawing surface in pixels, its density and its safe area.</summary>
public sealed class ScreenInfo
{
    /// <summary>
    /// Density reported for a desktop window when nothing else is known. 240 dpi (a typical phone) makes the default
    /// 540 by 960 window measure about 4.6 inches across, so the game lays itself out as on a phone, not a tablet.
    /// </summary>
    public const float DefaultDpi = 240f;

    private Rect? _safeArea;
    private (int Width, int Height)? _resolution;

    internal ScreenInfo(int width, int height, float dpi)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Landscape while the surface is wider than tall, portrait otherwise (a square counts as portrait).</summary>
    /// <remarks>Resizing the window turns it, as turning a phone does.</remarks>
    public ScreenOrientation Orientation => Width > Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;

    /// <summary>Dots per inch; 0 when unknown.</summary>
    public float Dpi { get; internal set; }

    /// <summary>The area free of notches and rounded corners; the whole screen unless a host sets one.</summary>
    public Rect SafeArea => _safeArea ?? new Rect(0, 0, Width, Height);

    /// <summary>Width of the display's current resolution (the monitor's); the surface's width unless a host knows it.</summary>
    public int CurrentResolutionWidth => _resolution?.Width ?? Width;

    /// <summary>Height of the display's current resolution (the monitor's); the surface's height unless a host knows it.</summary>
    public int CurrentResolutionHeight => _resolution?.Height ?? Height;

    /// <summary>Sets the safe area as the platform reports it; null for the whole screen.</summary>
    public void SetSafeArea(Rect? area) => _safeArea = area;

    /// <summary>Sets the display's current resolution as the platform reports it; null for the surface's size.</summary>
    public void SetCurrentResolution(int? width, int? height) =>
        _resolution = width is > 0 && height is > 0 ? (width.Value, height.Value) : null;

    /// <summary>Sets the density as the platform reports it (0 for unknown).</summary>
    public void SetDpi(float dpi) => Dpi = float.IsFinite(dpi) && dpi >= 0 ? dpi : 0;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public event Action<int, int>? Resized;

    internal void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height)
        {
            return;
        }

        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }
}
