using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.WindowHost;
using Velmora.Framework.Services.Compliance;

namespace Tumbra.Window.Tests;

/// <summary>A real window for one test, over a temporary data folder; disposing quits and closes it.</summary>
internal sealed class WindowSession : IDisposable
{
    private readonly TempFolder? _data;

    /// <summary>
    /// A window over its own temporary data folder, or over <paramref name="dataPath"/>, which it leaves in place. With
    /// <paramref name="frameDelta"/> each frame steps the game by that much time, however long it took to draw.
    /// </summary>
    public WindowSession(int width = 540, int height = 960, bool audio = false, string? resourcesPath = null, bool idlePace = false, string? dataPath = null, double? frameDelta = null)
    {
        ProcessState.Forget();
        if (dataPath == null)
        {
            _data = new TempFolder("tumbra-window");
        }

        DataPath = dataPath ?? _data!.Path;
        Host = new RaylibWindowHost(new WindowHostOptions
        {
            Width = width,
            Height = height,
            Title = "Tumbra window test",
            Audio = audio,
            LogToFile = false,
            PersistentDataPath = DataPath,
            ResourcesPath = resourcesPath,
            IdlePace = idlePace,
            FrameDelta = frameDelta,
        });
    }

    public RaylibWindowHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    public string File(string name) => Path.Combine(DataPath, name);

    /// <summary>The window's data folder.</summary>
    public string DataPath { get; }

    /// <summary>
    /// Steps frames until the condition holds, for waits on another thread (an HTTP answer); fails after the frame or
    /// real-time limit rather than after a frame count a slow machine cannot meet.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what, int maxFrames = 50_000, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var limit = timeout ?? Tumbra.TestSupport.Fakes.HostStepping.DefaultTimeout;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (frames >= maxFrames || watch.Elapsed > limit)
            {
                throw new Xunit.Sdk.XunitException("Gave up waiting for " + what + " after " + frames + " frames and " + watch.Elapsed + ".");
            }

            if (!Host.RunFrames(1))
            {
                throw new Xunit.Sdk.XunitException("The window closed while waiting for " + what + ".");
            }

            frames++;
        }
    }

    /// <summary>
    /// Steps frames until the condition holds or <paramref name="maxFrames"/> frames have run; false when it never
    /// held or the window closed first.
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (!Host.RunFrames(1))
            {
                return false;
            }
        }

        return condition();
    }

    /// <summary>
    /// Runs the start-up in the window (its dialogs answered with the pointer), then loads the game scene that
    /// <paramref name="build"/> builds and runs <paramref name="settleFrames"/> frames of it; returns the scene's root.
    /// </summary>
    public Main StartGame(Action<Scene> build, int settleFrames = 10)
    {
        var startup = StartupProgress.Start();
        Runtime.Scenes.Register(GameScene.Name, build);
        var answerer = new ComplianceDialogAnswerer(Runtime);
        StepUntil(
            () =>
            {
                answerer.Frame();
                return startup.GameStarted;
            },
            "start-up goes on to the game",
            timeout: TimeSpan.FromSeconds(60));
        Runtime.Scenes.Load(GameScene.Name);
        Xunit.Assert.True(Host.RunFrames(settleFrames));
        return Main.GetInstance()!;
    }

    /// <summary>The game scene with its screens but without the executable's launch marks.</summary>
    public static void BuildScreens(Scene scene) => GameScene.Build(EngineRuntime.Current, screens: true);

    /// <summary>
    /// Quits the window's run, ends its services and closes the window; for a test that goes on after it. The
    /// services go first: once the window is closed its engine is gone, and with it the only way to them.
    /// </summary>
    public void Close()
    {
        // The services of the window's run end with it, after its quit, as they would with the process: nothing it
        // started (the ad adapter above all) is left for the collector to report as leaked during a later test.
        if (EngineRuntime.HasCurrent && ReferenceEquals(EngineRuntime.Current, Host.Runtime))
        {
            if (!Host.Runtime.HasQuit)
            {
                Host.Runtime.Quit();
            }

            Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.Destroy();
        }

        Host.Dispose();
    }

    public void Dispose()
    {
        Close();
        ProcessState.Forget();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _data?.Dispose();
    }
}

/// <summary>
/// What an earlier window's start-up left process-wide, forgotten as a new process would: the configuration sections
/// (a section already there is kept over the new start's values, so an earlier run's back-end secret would sign this
/// one's requests), the analytics files' folder, bus listeners and the scene the framework's routines ran on.
/// </summary>
internal static class ProcessState
{
    public static void Forget() => Tumbra.TestSupport.FreshState.Framework();

    /// <summary>
    /// What an earlier window test left process-wide, forgotten, and its services ended. With no window open that is
    /// every layer; with one open, the layers above the engine and the simulated SDKs, so that the open window keeps
    /// its engine's bridge and templates as the test set them.
    /// </summary>
    public static void LeaveNothingBehind()
    {
        Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.Destroy();
        if (EngineRuntime.HasCurrent)
        {
            Tumbra.TestSupport.FreshState.AboveEngine();
            Tumbra.AdSdkStandIn.AdSdk.Reset();
            Tumbra.DevicePlugins.SocialSdk.SocialSdk.ResetForTests();
            Tumbra.DevicePlugins.GameServiceSdk.GameServiceSdk.ResetForTests();
        }
        else
        {
            Tumbra.TestSupport.FreshState.All();
        }

        ResetEntityPools();
    }

    /// <summary>Empties the entity pools a game window filled; a closed window's views may still hold theirs.</summary>
    public static void ResetEntityPools()
    {
        foreach (var pool in Pools.allPools)
        {
            try
            {
                pool.Reset();
            }
            catch (Tumbra.Ecs.PoolStillHasRetainedEntitiesException)
            {
                // Views of a closed window still hold their entities; the pool is reset all the same.
            }
        }
    }

    /// <summary>
    /// Points the back ends away from a test's fakes again and gives the framework back the machine's own locale,
    /// which it keeps, once read, for the whole process.
    /// </summary>
    public static void ForgetBackendsAndLocale()
    {
        System.Environment.SetEnvironmentVariable(Velmora.Framework.Services.Kxt.Common.KxtDeploymentSettings.GatewayBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(Velmora.Framework.Services.Kxt.Common.KxtDeploymentSettings.KxApiBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(ComplianceServiceConsts.Context.SecretVariable, null);
        Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.Destroy();

        // Without an engine the application facts are made afresh on next use, from the locale of the engine then.
        if (EngineRuntime.HasCurrent)
        {
            EngineRuntime.Current.App.SystemLocale = SystemCulture.Locale;
            Velmora.Framework.Core.Infra.ApplicationInfo.RefreshCurrentLocale();
        }
    }
}

/// <summary>Pixel checks on screenshots.</summary>
internal static class Pixels
{
    /// <summary>Folder where tests leave their screenshots for a person to look at, when this variable names one.</summary>
    public const string KeepVariable = "TUMBRA_TEST_SCREENSHOTS";

    /// <summary>Saves a screenshot under <see cref="KeepVariable"/>'s folder, if set; returns the image for chaining.</summary>
    public static PixelImage Keep(PixelImage image, string name)
    {
        var dir = Environment.GetEnvironmentVariable(KeepVariable);
        if (!string.IsNullOrWhiteSpace(dir))
        {
            image.SavePng(Path.Combine(dir, name + ".png"), includeAlpha: false);
        }

        return image;
    }

    public static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 3) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    public static int DistinctColours(PixelImage image)
    {
        var seen = new HashSet<int>();
        var d = image.Rgba;
        for (var i = 0; i < d.Length; i += 4)
        {
            seen.Add(d[i] | (d[i + 1] << 8) | (d[i + 2] << 16));
        }

        return seen.Count;
    }

    /// <summary>Bounding box (left, top, right, bottom) of the pixels that match, or null.</summary>
    public static (int L, int T, int R, int B)? Bounds(PixelImage image, Func<(byte R, byte G, byte B, byte A), bool> match)
    {
        int l = int.MaxValue, t = int.MaxValue, r = -1, b = -1;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (match(image.GetPixel32(x, y)))
                {
                    l = Math.Min(l, x);
                    t = Math.Min(t, y);
                    r = Math.Max(r, x);
                    b = Math.Max(b, y);
                }
            }
        }

        return r < 0 ? null : (l, t, r, b);
    }
}

/// <summary>Data folders of a player who accepted the terms long ago, so the executable goes straight to the game.</summary>
internal static class AcceptedTermsFolder
{
    /// <summary>Writes the stored terms into the folder's preferences, unless the folder already has preferences.</summary>
    /// <param name="synced">False for terms accepted while the compliance back end could not be told: each start reports them again.</param>
    public static void Seed(string dataDir, bool synced = true)
    {
        Directory.CreateDirectory(dataDir);
        var file = Path.Combine(dataDir, PreferenceStore.DefaultFileName);
        if (File.Exists(file))
        {
            return;
        }

        Seed(new PreferenceStore(file), synced);
    }

    /// <summary>Writes the stored terms into a store already open, such as a window's own before its start-up reads it.</summary>
    public static void Seed(PreferenceStore store, bool synced = true)
    {
        var prefs = new Velmora.Framework.Services.Persistence.Adapters.PlayerPrefsAdapter(false, string.Empty, store);
        prefs.SetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, true, true);
        prefs.SetString(ComplianceServiceConsts.PersistencyOriginalLocale, SystemCulture.Locale, true);
        prefs.SetBool(ComplianceServiceConsts.PersistencyTermsOfServicesStatusSynced, synced, true);
        prefs.SetBool(ComplianceServiceConsts.PersistencyLegalVersionSyncedWithServerOnce, true, true);
        prefs.SetBool(ComplianceServiceConsts.PersistencyAgeGateIsSubject, false, true);
    }
}
