namespace Tumbra.Engine;

/// <summary>Which way the screen is turned: on the desktop, landscape while the window is wider than tall.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    Landscape = 3,
}
