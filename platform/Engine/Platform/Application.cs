namespace Tumbra.Engine;

/// <summary>Read access to the running runtime's application facts and folders.</summary>
public static class Application
{
    private static EngineRuntime Rt => EngineRuntime.Current;

    public static string Version => Rt.App.Version;

    public static string Identifier => Rt.App.Identifier;

    public static string ProductName => Rt.App.ProductName;

    /// <summary>Version text of the engine layer.</summary>
    public static string EngineVersion => Rt.App.EngineVersion;

    public static EnginePlatform Platform => Rt.App.Platform;

    public static string PersistentDataPath => Rt.PersistentDataPath;

    public static SystemLanguage SystemLanguage => Rt.App.SystemLanguage;

    /// <summary>The user's language and country as "ll_CC", read afresh on each access.</summary>
    public static string SystemLocale => Rt.App.SystemLocale;

    public static NetworkReachability InternetReachability => Rt.App.InternetReachability;

    public static bool IsPaused => Rt.App.IsPaused;

    public static bool IsFocused => Rt.App.IsFocused;

    public static int TargetFrameRate
    {
        get => Rt.App.TargetFrameRate;
        set => Rt.App.TargetFrameRate = value;
    }

    /// <summary>Whether the application is starting and its frames need not wait for the frame rate (<see cref="ApplicationFacts.Launching"/>).</summary>
    public static bool Launching
    {
        get => Rt.App.Launching;
        set => Rt.App.Launching = value;
    }

    /// <summary>Opens a web page (http or https) in the device's browser; false, logged, when it is refused or cannot be shown.</summary>
    public static bool OpenUrl(string? address) => Rt.Pages.Open(address);

    /// <summary>Asks the host to end the application after the current frame (quit callbacks run first).</summary>
    public static void Quit() => Rt.App.QuitRequested = true;

    /// <summary>Asks the host to send the application to the background (a window is minimised after the current frame); the game keeps running until the host pauses it.</summary>
    public static void MoveTaskToBack() => Rt.App.MoveToBackRequests++;
}
