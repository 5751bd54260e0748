using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK;

/// <summary>Base of upload tests: an engine, a fake collector the settings point at, the SDK's scene object and HTTP adapter.</summary>
public abstract class CollectorTest : EngineFrameworkTest
{
    private static long s_clock = 1700000000;

    protected CollectorTest()
    {
        Collector = FakeCollector.Start();
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(Collector.BaseUrl, Collector.BaseUrl));
        SceneObject = new SceneObject("_velmor_analytics");
        Scene = SceneObject.AddBehaviour<SceneAdapter>();
        Http = new HttpAdapter(Scene);
        Config = new VqAConfig(true).SetUserId("user-1").SetApplicationId("app-1").SetApplicationVersion("1.2.3");
    }

    protected FakeCollector Collector { get; }

    protected SceneObject SceneObject { get; }

    protected SceneAdapter Scene { get; }

    protected HttpAdapter Http { get; }

    protected VqAConfig Config { get; }

    public override void Dispose()
    {
        Collector.Dispose();
        base.Dispose();
    }

    /// <summary>An Event-type record named <paramref name="name"/>, with a payload as the factory leaves it.</summary>
    protected static Event Record(string name)
    {
        var t = ++s_clock;
        return new Event
        {
            t = t,
            u = "user-1",
            a = "app-1",
            e = "c",
            s = new Dictionary<string, string?> { ["i"] = "1", ["st"] = "0" },
            d = new Dictionary<string, string?> { ["ev"] = name, ["app_version"] = "1.2.3" },
            p = new Dictionary<string, string?> { ["name"] = name, ["o"] = "1", ["t"] = t.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        };
    }

    /// <summary>The "ev" detail of each upload, in arrival order.</summary>
    protected IReadOnlyList<string?> UploadedNames() => Collector.Uploads.Select(u => Event.FromJson(u.Body).d!["ev"]).ToArray();
}
