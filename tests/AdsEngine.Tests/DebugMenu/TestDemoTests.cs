/*
 * Checks how TestDemo brings up the ad engine, by running it and TessarManager as scene objects on
 * a test host and reading the captured log and the SDK's recorded calls. The constructor clears
 * the registries and connects one desktop interop to both the bridge and the SDK, and Dispose
 * undoes this after each test. A typical test stores preferences or screen values, adds the
 * manager and then the demo, and steps frames until the manager is initialised. The outcome is
 * then judged from the order of log lines, the SDK call list and the manager's properties.
 */
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.DebugMenu;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests.DebugMenu;

public sealed class TestDemoTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly LogCapture log = new();
    private readonly AdSdk sdk;

    public TestDemoTests()
    {
        // xUnit builds a new instance for each test, but the registries are static, so leftovers
        // of an earlier test are cleared before anything registers.
        AdRegistries.Reset();
        var interop = new DesktopNativeInterop();
        // The bridge and the SDK share this one instance, so what the engine calls through
        // NativeBridge shows up in sdk.Calls.
        NativeBridge.Interop = interop;
        sdk = AdSdk.Register(interop);
    }

    public void Dispose()
    {
        // Static state is reset first, while the host and the log capture still exist; those two
        // then go in reverse order of creation.
        AdSdk.Reset();
        AdRegistries.Reset();
        log.Dispose();
        host.Dispose();
    }

    private static TessarManager Manager() => new SceneObject("Ads").AddBehaviour(new TessarManager { AppID = "demo-app" });

    private static TestDemo Demo() => new SceneObject("Demo").AddBehaviour<TestDemo>();

    /// <summary>
    /// Evaluated again at each use, so an assertion made after more frames sees the newer lines.
    /// </summary>
    private IEnumerable<string> Lines => log.Messages(LogChannel.Log);

    [Fact]
    public void With_the_engine_switched_off_the_demo_only_says_so()
    {
        // Zero means off. It is stored before the manager and the demo exist, so both see it from
        // their first frame.
        host.Runtime.Preferences.SetInt(TessarUISettingsManager.TessarSDKEnabledKey, 0);
        var manager = Manager();
        Demo();
        host.StepFrames(10);

        Assert.Contains("Demo started.  Skipping Tessar SDK initialization.", Lines);
        Assert.DoesNotContain(Lines, l => l.StartsWith("Testing:", StringComparison.Ordinal));
        Assert.DoesNotContain(sdk.Calls, c => c.Method is "start" or "pause" or "resume");
        Assert.False(manager.IsStarted());
    }

    /// <summary>
    /// The diagonal in pixels divided by the dpi decides: 1920 by 1080 has a diagonal of about
    /// 2203, which at 320 dpi is 6.9 inches, and 800 by 1280 at 240 dpi is 6.3 inches; both count
    /// as phones with id 3. The middle row reports a dpi of 0, which must not break the division,
    /// and comes out as a tablet with id 13.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 320f, false, 3)]
    [InlineData(2560, 1600, 0f, true, 13)]
    [InlineData(800, 1280, 240f, false, 3)]
    public void The_client_id_follows_the_displays_diagonal(int width, int height, float dpi, bool tablet, int clientId)
    {
        host.Runtime.Screen.SetCurrentResolution(width, height);
        host.Runtime.Screen.SetDpi(dpi);
        var demo = Demo();

        Assert.Equal(tablet, demo.IsTablet);
        Assert.Equal(clientId, demo.ClientId);
    }

    [Fact]
    public void On_the_stand_in_the_demo_pauses_resumes_and_starts_the_engine_with_the_stored_settings()
    {
        var prefs = host.Runtime.Preferences;
        prefs.SetString(TessarUISettingsManager.EnvironmentDropDownValueKey, "staging");
        prefs.SetInt(TessarUISettingsManager.NetworksTestModeEnabledKey, 0);
        host.Runtime.Screen.SetCurrentResolution(2560, 1600);
        host.Runtime.Screen.SetDpi(0f);
        var manager = Manager();
        // Set to the opposite of the stored 0, so the false asserted below shows that the stored
        // preference replaced the manager's own value.
        manager.SetNetworksTestModeEnabled(true);
        var demo = Demo();

        // Initialisation is spread over frames, so the test steps until it is reported and fails
        // if 30 frames are not enough.
        Assert.True(host.Host.StepUntil(() => manager.IsInitialized, maxFrames: 30));
        host.Step();

        var lines = Lines.ToList();
        var pause = lines.IndexOf("Testing: TessarManager.Instance.Pause.");
        var resume = lines.IndexOf("Testing: TessarManager.Instance.Resume.");
        var initialised = lines.FindIndex(l => l == "gam Initialized. Message: test ads ready and IsInitialized: True");
        // A missing line has index -1. Requiring pause to be at least 0 and the rest to rise
        // strictly therefore proves that all three lines exist as well as their order; the whole
        // log is printed on failure.
        Assert.True(pause >= 0 && pause < resume && resume < initialised, string.Join("\n", lines));
        Assert.Same(manager, demo.TessarInstance);

        // The stored settings reached the manager before the start; before initialisation pause and resume are idle.
        var calls = sdk.Calls.Select(c => c.Method).ToList();
        Assert.DoesNotContain("pause", calls);
        Assert.DoesNotContain("resume", calls);
        var start = calls.IndexOf("start");
        // Searches backwards from the start call, so the value checked is the last environment set
        // before the engine started. Without a start call this cannot succeed either.
        var environment = calls.LastIndexOf("setEnvironment", start);
        Assert.True(environment >= 0);
        Assert.Equal("staging", sdk.Calls[environment].Arguments[0]);
        Assert.Equal(AdsRunner.KXAPEnvironment.staging, manager.Environment);
        Assert.False(manager.NetworksTestModeEnabled);
        // Follows from the 2560 by 1600 screen without a dpi, the same case as the tablet row of
        // the diagonal test.
        Assert.Equal(13, manager.ClientID);
        Assert.Contains(sdk.Calls, c => c.Method == "addAttribute" && c.Arguments.SequenceEqual(new object?[] { "name", "Tessar_DEMO" }));
        Assert.Contains(sdk.Calls, c => c.Method == "addAttribute" && c.Arguments.SequenceEqual(new object?[] { "version", "11.2.1" }));
        Assert.Contains(sdk.Calls, c => c.Method == "addAttribute" && c.Arguments.SequenceEqual(new object?[] { "engine_version", "1.0.0" }));
        // The app id given to the manager must not appear in any log entry, whatever its channel.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("demo-app", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_mediator_names_the_initialised_sdk_and_impressions_are_logged()
    {
        // Replaces the "gam" that begins the same line when no mediator is stored.
        host.Runtime.Preferences.SetString(TessarUISettingsManager.MediatorKey, "helium");
        var manager = Manager();
        Demo();
        Assert.True(host.Host.StepUntil(() => manager.IsInitialized, maxFrames: 30));
        host.Step();
        Assert.Contains("helium Initialized. Message: test ads ready and IsInitialized: True", Lines);

        manager.CreateInterstitialAd("inter");
        manager.PrecacheInterstitialAd("inter");
        Assert.True(host.Host.StepUntil(() => manager.IsInterstitialAdAvailable("inter"), maxFrames: 30));
        manager.ShowInterstitialAd("inter", "DEMO");
        host.StepFrames(2);
        // The impression line is awaited only after the ad was shown and closed, so the show has
        // to be completed here first.
        sdk.CloseShowingAd();
        Assert.True(host.Host.StepUntil(() => Lines.Any(l => l.StartsWith("Impression Details: {", StringComparison.Ordinal)), maxFrames: 30));
        Assert.Contains(Lines, l => l.Contains("and Revenue Details: {", StringComparison.Ordinal) && l.Contains("USD", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_manager_the_demo_writes_one_error_and_starts_nothing()
    {
        Demo();
        host.StepFrames(5);

        // Five frames pass but a single error is allowed, so the failed start must not be repeated
        // frame after frame.
        var error = Assert.Single(log.Messages(LogChannel.Error));
        Assert.StartsWith("TestDemo could not start the ad engine: ", error, StringComparison.Ordinal);
        Assert.DoesNotContain(sdk.Calls, c => c.Method == "start");
        Assert.DoesNotContain(Lines, l => l.StartsWith("Testing:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_environment_that_names_nothing_is_reported_and_the_engine_is_not_started()
    {
        // This is no member of the environment enum, so the demo must report the quoted text and
        // leave the manager unstarted.
        host.Runtime.Preferences.SetString(TessarUISettingsManager.EnvironmentDropDownValueKey, "qa");
        var manager = Manager();
        Demo();
        host.StepFrames(10);

        Assert.Contains("'qa'", Assert.Single(log.Messages(LogChannel.Error)), StringComparison.Ordinal);
        Assert.False(manager.IsStarted());
        Assert.DoesNotContain(sdk.Calls, c => c.Method == "start");
    }

    [Fact]
    public void Disposing_the_demo_disposes_its_manager_once()
    {
        var manager = Manager();
        var demo = Demo();
        Assert.True(host.Host.StepUntil(() => manager.IsInitialized, maxFrames: 30));

        demo.Dispose();
        // The second call still writes the demo's own line, hence two of them, but it finds
        // TessarInstance already null and the manager's line stays single.
        demo.Dispose();

        Assert.Null(demo.TessarInstance);
        Assert.Equal(2, Lines.Count(l => l == "TestDemo::Dispose()"));
        Assert.Single(Lines, l => l == "TessarManager::Dispose()");
    }
}
