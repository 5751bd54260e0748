using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Tumbra.AdSdkStandIn;
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.Tessar;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;
using EngineLogger = Kelvane.Ads.Engine.Logger;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

/// <summary>
/// A headless engine with the desktop ad SDK stand-in behind the bridge, a complete "AdsContext", the service, id
/// and consent doubles, and one timeline of the adapter's lines, its breadcrumbs and the SDK's calls in the order
/// they happened.
/// </summary>
public abstract class AdapterTest : EngineFrameworkTest
{
    protected const string AppId = "app-id-under-test";

    protected AdapterTest()
    {
        ResetEngineAndCrashSdks();
        LogEverything();
        var interop = new DesktopNativeInterop();
        NativeBridge.Interop = interop;
        Sdk = AdSdk.Register(interop);
        var context = ContextStore.GetInstance();
        context.CreateContext(AdsConsts.Context.Name, false);
        AdsContext.Builder.Create(context).SetTessarAppId(AppId).SetAdmob("admob-id").SetAppLovin("applovin-key");
        (Service, ServiceDouble) = ServiceDouble.Create();
        Timeline = new AdTimeline();
    }

    protected AdSdk Sdk { get; }

    protected IAdvertisingService Service { get; }

    protected ServiceDouble ServiceDouble { get; }

    protected KxIdDouble KxId { get; } = new() { StoredId = "kx-1" };

    protected ComplianceDouble Compliance { get; } = new();

    protected AdTimeline Timeline { get; }

    public override void Dispose()
    {
        Timeline.Dispose();
        AdSdk.Reset();
        ResetEngineAndCrashSdks();
        base.Dispose();
    }

    /// <summary>A new adapter over the service double, its id and consent services set.</summary>
    protected TessarInternal NewAdapter()
    {
        var adapter = new TessarInternal(Service);
        adapter.SetKxIdService(KxId);
        adapter.SetComplianceService(Compliance);
        return adapter;
    }

    /// <summary>An adapter whose engine has reported a successful start.</summary>
    protected TessarInternal Started()
    {
        var adapter = NewAdapter();
        adapter.Initialize();
        Assert.True(Host.Host.StepUntil(adapter.IsInitialized, maxFrames: 30));
        Timeline.Clear();
        return adapter;
    }

    /// <summary>The native calls the SDK was told, by method name.</summary>
    protected IEnumerable<NativeCallRecord> SdkCalls(string method) => Sdk.Calls.Where(c => c.Method == method);

    private static void ResetEngineAndCrashSdks()
    {
        RewardedAd.ResetRegistry();
        InterstitialAd.ResetRegistry();
        PrestitialAd.ResetRegistry();
        BannerAd.ResetRegistry();
        DynamicAdPlacement.ResetRegistry();
        CustomContentLoader.ResetRegistry();
        Credit.Reset();
        AdsRunner.Reset();
        EngineLogger.Reset();
        NativeInterface.Reset();
        TessarManager.Reset();
        BreadcrumbRecorder.ResetForTests();
        Bugsnag.ResetForTests();
        FirebaseApp.ResetForTests();
        Crashlytics.ResetForTests();

        // Engine objects and adapters an earlier test dropped are finalised now, before this test listens to the log.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
