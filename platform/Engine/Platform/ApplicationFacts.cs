namespace Tumbra.Engine;

/// <summary>What the engine reports about the running application and device.</summary>
public sealed class ApplicationFacts
{
    public string ProductName { get; init; } = "Tumbra";

    /// <summary>Version text of the application.</summary>
    public string Version { get; init; } = "1.0.0";

    /// <summary>Version text of the engine layer the application runs on (what native SDKs are told of the engine).</summary>
    public string EngineVersion { get; init; } = DefaultEngineVersion;

    /// <summary>Package identifier.</summary>
    public string Identifier { get; init; } = "com.velmora.tumbra";

    public EnginePlatform Platform { get; init; } = EnginePlatform.Headless;

    /// <summary>Model text of the device; on the desktop, the operating system and architecture.</summary>
    public string DeviceModel { get; init; } = DefaultDeviceModel();

    /// <summary>Name and version of the operating system, as the system describes itself.</summary>
    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim();

    /// <summary>The user's language and country as "ll_CC" (for example "de_DE"), read at start.</summary>
    /// <remarks>The user may change it while the application is in the background; hosts and tests set it then.</remarks>
    public string SystemLocale { get; set; } = SystemCulture.Locale;

    /// <summary>The user's language (German for "de_DE"), read at start; changes with <see cref="SystemLocale"/>.</summary>
    public SystemLanguage SystemLanguage { get; set; } = SystemCulture.Language;

    /// <summary>How the device reaches the internet; a host or a test may cut it.</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachabilityProbe.FromOperatingSystem();

    /// <summary>Frames per second the window host aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// While set, the application is starting and nobody waits on it yet: the window host runs frames as they come
    /// instead of holding them to <see cref="TargetFrameRate"/>, so start-up work that waits for a later frame is not
    /// kept waiting a sixtieth of a second each time. The host stops doing so on its own after a few seconds.
    /// </summary>
    public bool Launching { get; set; }

    public bool IsPaused { get; internal set; }

    public bool IsFocused { get; internal set; } = true;

    /// <summary>The application asked to quit; the host ends after this frame.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>How often the application asked to go to the background (the back key on its root screen).</summary>
    /// <remarks>A window host minimises its window once for each request after the frame that asked; headless, the count is all there is.</remarks>
    public int MoveToBackRequests { get; internal set; }

    /// <summary>The engine layer's own version.</summary>
    public const string DefaultEngineVersion = "1.0.0";

    private static string DefaultDeviceModel() =>
        $"Desktop ({System.Runtime.InteropServices.RuntimeInformation.OSDescription.Trim()}, {System.Runtime.InteropServices.RuntimeInformation.OSArchitecture})";
}
