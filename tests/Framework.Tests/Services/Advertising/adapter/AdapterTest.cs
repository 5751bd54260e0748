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
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

/// <summary>
/// A headless engine with the desktop ad SDK stand-in behind the bridge, a complete "AdsContext", the service, id
/// and consent doubles, and one timeline of the adapter's lines, its breadcrumbs and the SDK's calls in the order
/// they happened.
/// </summary>
public abstract class AdapterTest : EngineFrameworkTest
{
    protected const string AppId = "app-id-under-test";

    private readonly List<TessarInternal> _adapters = new();

    protected AdapterTest()
    {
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

    protected ComplianceServiceDouble Compliance { get; } = new();

    protected AdTimeline Timeline { get; }

    /// <summary>An analytics service whose every tracked event also goes onto the timeline as "analytics: type unit".</summary>
    protected AnalyticsServiceDouble TimelineAnalytics() => new()
    {
        Tracked = (name, payload) => Timeline.Mark("analytics: " + name + " " + payload?["type"] + " " + payload?["ad_unit_id"]),
    };

    public override void Dispose()
    {
        Timeline.Dispose();

        // An adapter left undisposed reports itself as leaking when collected, which may be during a later test.
        foreach (var made in _adapters)
        {
            made.Dispose();
        }

        AdSdk.Reset();
        base.Dispose();
    }

    /// <summary>A new adapter over the service double, its id and consent services set; disposed with the test unless <paramref name="keptByTest"/> is false.</summary>
    protected TessarInternal NewAdapter(bool keptByTest = true)
    {
        var adapter = new TessarInternal(Service);
        if (keptByTest)
        {
            _adapters.Add(adapter);
        }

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
}
