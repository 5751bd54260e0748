using System.Runtime.CompilerServices;
using Kelvane.Ads.Engine;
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
        var adapter = NewAdapter();
        if (dispose)
        {
            adapter.Dispose();
        }
    }
}
