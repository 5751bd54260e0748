using System.Runtime.CompilerServices;
using Kelvane.Ads.Engine;
using Kelvane.Ads.Engine.Integration;
using Velmora.Framework.Services.Advertising.Tessar;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

public sealed class TessarInternalLeakTests : AdapterTest
{
    private const string LeakLine = "error: Dispose() has not been called. This 'TessarInternal' object is leaking";

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Only_an_adapter_dropped_without_dispose_reports_a_leak_when_finalised(bool dispose, int leakLines)
    {
        MakeAndDrop(dispose);

        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(leakLines, Timeline.Entries.Count(e => e == LeakLine));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void Only_a_content_wrapper_dropped_without_dispose_reports_a_leak_when_finalised(bool dispose, int leakLines)
    {
        // Content items talk to a started engine.
        using var adapter = Started();
        MakeAndDropWrapper(dispose);

        GC.Collect();
        GC.WaitForPendingFinalizers();

        Assert.Equal(leakLines, Timeline.Entries.Count(e => e == "error: Dispose() has not been called. This 'TessarCustomContentInternal' object is leaking"));
    }

    [Fact]
    public void An_adapter_disposed_after_the_engine_destroyed_its_manager_hears_no_later_start_report()
    {
        // A quit destroys every object before the services are torn down, so the adapter meets a dead manager.
        var adapter = Started();
        var reports = new List<bool>();
        adapter.OnSdkInitialized += (_, e) => reports.Add(e.Success);
        var manager = TessarManager.Instance!;
        manager.SceneObject.Destroy();
        Host.Host.StepFrames(1);
        adapter.Dispose();
        Timeline.Clear();

        // The dead manager still listens to the runner, as any manager does after its end.
        Sdk.Inject("OnMediatorSdkInitializationFinished", "gam:a later run");
        Host.Host.StepFrames(3);

        Assert.Empty(reports);
        Assert.Empty(Timeline.Of("crumb"));
        Assert.Empty(Timeline.Of("debug"));
        Assert.False(adapter.IsInitialized());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void MakeAndDropWrapper(bool dispose)
    {
        var wrapper = new TessarCustomContentInternal(new CustomContent(new CustomContentLoader(), "line", "cc", "{}"));
        if (dispose)
        {
            wrapper.Dispose();
        }
    }

    // Not inlined, so no local of the test keeps the adapter reachable, in Debug as in Release.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void MakeAndDrop(bool dispose)
    {
        var adapter = NewAdapter(keptByTest: false);
        if (dispose)
        {
            adapter.Dispose();
        }
    }
}
