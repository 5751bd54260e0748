using System.Globalization;
using Kelvane.Ads.Engine.Integration;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>
/// Starts the ad engine in the developer demo scene: applies the menu's stored settings to the scene's engine
/// manager, listens to three of its events and initialises the engine with a demo context. Nothing else refers to it.
/// </summary>
public class TestDemo : Behaviour, IDisposable
{
    public const int CLIENT_ID_IPHONE = 2;
    public const int CLIENT_ID_IPAD = 25;
    public const int CLIENT_ID_ANDROID_PHONE = 3;
    public const int CLIENT_ID_ANDROID_TABLET = 13;

    private bool disposed;

    /// <summary>The manager the demo started.</summary>
    public TessarManager? TessarInstance { get; private set; }

    /// <summary>Whether the display's current resolution measures more than seven inches across (the ad engine's one rule).</summary>
    public bool IsTablet => BannerRectangle.IsTablet();

    public int ClientId => IsTablet ? CLIENT_ID_ANDROID_TABLET : CLIENT_ID_ANDROID_PHONE;

    public TessarContext CreateTessarContext() => new(new UserContext(), CreateOrvilContext());

    public OrvilContext CreateOrvilContext()
    {
        var context = new OrvilContext();
        context.AddAttribute("name", "Tessar_DEMO");
        context.AddAttribute("version", AdsRunner.EngineSDKVersion);
        context.AddAttribute("engine_version", Runtime.App.EngineVersion);
        return context;
    }

    public void OnMediatorSdkInitializationFinished(AdsRunner.SDK sdk, string message) =>
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "{0} Initialized. Message: {1} and IsInitialized: {2}", sdk, message, TessarInstance?.IsInitialized == true ? "True" : "False"));

    public void OnDidTrackImpressionData(AdImpressionData impressionData) =>
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "Impression Details: {0} and Revenue Details: {1}", impressionData?.GetAdImpressionDetails(), impressionData?.GetAdRevenueDetails()));

    public void OnMakeTrackCall(TrackContext trackContext) => EngineLog.Log("TrackContext: " + trackContext);

    public void Dispose()
    {
        EngineLog.Log("TestDemo::Dispose()");
        Dispose(true);
    }

    public virtual void Dispose(bool disposing)
    {
        if (disposed || !disposing)
        {
            return;
        }

        TessarInstance?.Dispose();
        TessarInstance = null;
        disposed = true;
    }

    protected override void OnStart()
    {
        if (!TessarUISettingsManager.isTessarSDKEnabled())
        {
            EngineLog.Log("Demo started.  Skipping Tessar SDK initialization.");
            return;
        }

        try
        {
            var manager = TessarManager.Instance ?? throw new InvalidOperationException("The demo scene holds no TessarManager.");
            manager.Pause();
            EngineLog.Log("Testing: TessarManager.Instance.Pause.");
            manager.Resume();
            EngineLog.Log("Testing: TessarManager.Instance.Resume.");
            TessarInstance = manager;
            TessarUISettingsManager.SetSettingsFromPrefs();
            manager.OnSDKInitialized?.AddListener(OnMediatorSdkInitializationFinished);
            manager.OnDidTrackImpressionData?.AddListener(OnDidTrackImpressionData);
            manager.OnMakeTrackCall?.AddListener(OnMakeTrackCall);
            var context = CreateTessarContext();
            manager.InitializeSDKWithTessarContext(ClientId, context, AdsRunner.EngineSDKVersion);
        }
        catch (Exception e)
        {
            // One line: the start is a developer's tool, and the reason is all they need.
            EngineLog.Error("TestDemo could not start the ad engine: " + e.GetType().Name + ": " + e.Message);
        }
    }
}
