using System.Runtime.CompilerServices;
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
