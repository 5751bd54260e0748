namespace Tumbra.Engine;

/// <summary>The size of the drawing surface in pixels, its density and its safe area.</summary>
public sealed class ScreenInfo
{
    /// <summary>
    /// Density reported for a desktop window when nothing else is known. 240 dpi (a typical phone) makes the default
    /// 540 by 960 window measure about 4.6 inches across, so the game lays itself out as on a phone, not a tablet.
    /// </summary>
    public const float DefaultDpi = 240f;

    internal ScreenInfo(int width, int height, float dpi)
    {
        Width = width;
        Height = height;
        Dpi = dpi;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Dots per inch; 0 when unknown.</summary>
    public float Dpi { get; internal set; }

    /// <summary>The area free of notches and rounded corners; the whole screen on the desktop.</summary>
    public Rect SafeArea => new(0, 0, Width, Height);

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
