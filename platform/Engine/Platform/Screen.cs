/*
 * Forwards each read to the current runtime's screen object and caches nothing, so values follow a
 * resize at once.
 */
namespace Tumbra.Engine;

/// <summary>Read access to the running runtime's screen facts.</summary>
public static class Screen
{
    public static int Width => EngineRuntime.Current.Screen.Width;

    public static int Height => EngineRuntime.Current.Screen.Height;

    /// <summary>
    /// May be 0, so check before dividing by it.
    /// </summary>
    public static float Dpi => EngineRuntime.Current.Screen.Dpi;

    public static Rect SafeArea => EngineRuntime.Current.Screen.SafeArea;

    public static ScreenOrientation Orientation => EngineRuntime.Current.Screen.Orientation;
}
