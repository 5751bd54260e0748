/*
 * Forwards static reads to the current runtime's InputState, whose pointer, wheel and key values
 * change only when BeginFrame latches queued events, so repeated reads within a frame agree.
 */
using System.Numerics;

namespace Tumbra.Engine;

/// <summary>Read access to the running runtime's input, for code that has no runtime at hand.</summary>
public static class Input
{
    /// <summary>
    /// Looked up on each access, not stored, so a change of current runtime takes effect at once.
    /// </summary>
    private static InputState State => EngineRuntime.Current.Input;

    public static Vector2 PointerPosition => State.PointerPosition;

    public static bool PointerPressed => State.PointerPressed;

    public static bool PointerReleased => State.PointerReleased;

    public static bool PointerHeld => State.PointerHeld;

    public static float WheelDelta => State.WheelDelta;

    public static bool BackPressed => State.BackPressed;

    public static bool IsKeyPressed(Key key) => State.IsKeyPressed(key);

    public static bool IsKeyHeld(Key key) => State.IsKeyHeld(key);

    public static bool MultiTouchEnabled
    {
        get => State.MultiTouchEnabled;
        set => State.MultiTouchEnabled = value;
    }
}
