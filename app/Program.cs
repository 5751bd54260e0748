using System.Globalization;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.WindowHost;
using Velmora.Framework.Core.App.Services.Compliance;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

namespace Tumbra.App;

/// <summary>The executable: reads its arguments, opens the window and runs the game in it.</summary>
public static class Program
{
    internal const string Usage =
        """
        Usage: Tumbra [options]

          --frames N          run N frames, then quit
          --screenshot PATH   save a PNG of the last frame to PATH, then quit (after 60 frames unless --frames is given)
          --data-dir DIR      keep saves, preferences and the log in DIR (default: $TUMBRA_DATA_DIR, else the XDG data folder)
          --dev               a development build: the shell's debug lines and a stopwatch line per start-up stage in the
                              log, and B starts a free head start
          --dev-rewarded      a rewarded test video: kept cached, offered while ready, shown with R (the log tells its credit)
          --dev-offline       the device reports no internet: the legal checks run as offline
          --dev-ui-gallery    open the widget gallery (every canvas widget, a text in each dialog language) instead of the game
          --dev-ads-menu      open the ad engine's developer menu (its test ads on the desktop ad SDK) instead of the game
          --dev-level-editor  open the level editor and the challenge generator instead of the game (no service starts)
          --help              show this text

        Mouse: a click is a tap. Escape backs out of a screen, or pauses the game and goes on; on the main menu it
        minimises the window. Closing the window quits (the game is saved); minimising pauses.
        """;

    /// <summary>Exit code of a start refused because another instance runs on the same data folder.</summary>
    public const int AlreadyRunningExitCode = 3;

    public static int Main(string[] args)
    {
        var mainReached = LaunchStopwatch.Start();
        if (!ProgramArguments.TryParse(args, out var parsed, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(Usage);
            return 2;
        }

        if (parsed.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }

        // The user's language is read from the environment first; from here on every text is formatted invariantly.
        _ = SystemCulture.Value;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        // Progress that cannot be kept, or a second copy of the game overwriting the first one's, is said at once.
        string dataDir;
        try
        {
            dataDir = Path.GetFullPath(parsed.DataDir ?? DataFolders.ResolvePersistentDataPath());
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            Console.Error.WriteLine("Tumbra cannot use its data folder: " + e.Message);
            return 1;
        }

        if (DataFolderCheck.WhyUnusable(dataDir) is { } unusable)
        {
            Console.Error.WriteLine("Tumbra cannot use its data folder: " + unusable + ".");
            return 1;
        }

        using var instance = InstanceLock.TryAcquire(dataDir, out var lockError);
        if (instance == null)
        {
            Console.Error.WriteLine(lockError);
            return AlreadyRunningExitCode;
        }

        // What the last start had to compile is compiled on spare cores while this one opens its window.
        StartupJitProfile.Start(dataDir);

        RaylibWindowHost host;
        try
        {
            host = new RaylibWindowHost(new WindowHostOptions
            {
                Frames = parsed.Frames,
                ScreenshotPath = parsed.ScreenshotPath,
                PersistentDataPath = dataDir,
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("Tumbra could not start: " + e.Message);
            return 1;
        }

        LaunchStopwatch.StagesLogged = parsed.Dev;
        LaunchStopwatch.Stage("runtime started, Main reached", mainReached);
        LaunchStopwatch.Stage("window open");

        if (parsed.Offline)
        {
            host.Runtime.App.InternetReachability = NetworkReachability.NotReachable;
        }

        // A terminal closed, Ctrl+C or a polite kill end the run through the quit sequence, which saves the game.
        using var signals = QuitSignals.Register(host.Runtime);

        if (parsed.UiGallery)
        {
            host.Runtime.Scenes.Register(WidgetGallery.SceneName, WidgetGallery.Build);
            host.Runtime.Scenes.Load(WidgetGallery.SceneName);
            return host.Run();
        }

        if (parsed.AdsMenu)
        {
            OpenAdsDeveloperMenu(host.Runtime);
            return host.Run();
        }

        if (parsed.LevelEditor)
        {
            host.Runtime.Scenes.Register(LevelEditorScene.SceneName, LevelEditorScene.Build);
            host.Runtime.Scenes.Load(LevelEditorScene.SceneName);
            return host.Run();
        }

        // What the engine runs when the process starts, before any service: the app-set id starts loading early and
        // the engine's own analytics wait for the player's tracking consent.
        PlatformVendorIdAccessProvider.InitializeAppSetId();
        PlatformVendorIdAccessProvider.PreLoadAppSetID();
        EngineAnalyticsComplianceListenerService.DisableAutoInitialization();

        DeveloperSwitches.DevelopmentBuild = parsed.Dev;
        DeveloperSwitches.HeadStartKey = parsed.Dev;
        DeveloperSwitches.RewardedDoor = parsed.RewardedDoor;

        // The native ad SDK this desktop build talks to is a local simulation, registered with the Android bridge.
        if (NativeBridge.Interop is DesktopNativeInterop desktop)
        {
            AdSdk.Register(desktop);
        }

        // The first scene starts the game's services; once they are ready it loads the game scene on top.
        host.Runtime.Scenes.Register(GameScene.Name, GameScene.Build);
        host.Runtime.Scenes.Register(GameInit.FirstSceneName, GameInit.BuildFirstScene);

        host.Runtime.Scenes.Load(GameInit.FirstSceneName);
        return host.Run();
    }

    /// <summary>Loads the ad engine's developer menu in place of the game, over the desktop ad SDK; no game service starts.</summary>
    internal static void OpenAdsDeveloperMenu(EngineRuntime runtime)
    {
        if (NativeBridge.Interop is DesktopNativeInterop desktop)
        {
            AdSdk.Register(desktop);
        }

        runtime.Scenes.Register(AdsDeveloperMenuScene.SceneName, AdsDeveloperMenuScene.Build);
        runtime.Scenes.Load(AdsDeveloperMenuScene.SceneName);
    }
}
