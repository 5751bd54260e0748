namespace Tumbra.Engine;

/// <summary>The process's Android bridge and the engine's own native names.</summary>
/// <remarks>
/// On the desktop the bridge is a <see cref="DesktopNativeInterop"/>, which answers through stand-ins registered by
/// class name and supplies the player's current activity; tests put a recording bridge in its place.
/// </remarks>
public static class NativeBridge
{
    /// <summary>The engine's own player class; its static field <see cref="CurrentActivityField"/> holds the activity.</summary>
    public const string PlayerClassName = "com.tumbra.engine.player.EnginePlayerActivity";

    /// <summary>The player class's static field holding the current activity.</summary>
    public const string CurrentActivityField = "currentActivity";

    private static INativeInterop? interop;

    /// <summary>The bridge in use; a desktop bridge is made on first use.</summary>
    public static INativeInterop Interop
    {
        get => interop ??= new DesktopNativeInterop();
        set => interop = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Drops the bridge in use, so the next use makes a new desktop bridge (tests).</summary>
    internal static void Reset() => interop = null;
}
