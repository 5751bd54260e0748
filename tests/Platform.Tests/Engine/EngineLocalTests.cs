/*
 * Exercises the lifetime of EngineLocal values by starting and disposing TestHost instances around
 * one field. Reading Value creates what is missing, while Peek and PeekIn only look, which lets
 * the tests tell an absent value from a new one.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.Engine;

/// <summary>An engine-local value is each runtime's own, made on first use, gone with its runtime; one detached value stands in while none runs.</summary>
[Collection(ProcessWide.Collection)]
public sealed class EngineLocalTests
{
    private readonly EngineLocal<List<string>> _local = new(static () => new List<string>());

    [Fact]
    public void Each_runtime_has_its_own_value_and_the_detached_one_serves_while_none_runs()
    {
        var detached = _local.Value;
        // Marks the detached list, so that the empty list seen after ResetDetached cannot be this
        // one unchanged.
        detached.Add("no engine");
        List<string> first;
        using (var host = new TestHost())
        {
            // Peek must give null here and not fall back to the detached value, which already
            // exists.
            Assert.Null(_local.Peek());
            first = _local.Value;
            Assert.Same(first, _local.Value);
            Assert.Same(first, _local.PeekIn(host.Runtime));
            Assert.Empty(first);
        }

        Assert.Same(detached, _local.Value);
        using (var host = new TestHost())
        {
            Assert.NotSame(first, _local.Value);
            Assert.NotSame(detached, _local.Value);
        }

        _local.ResetDetached();
        Assert.Empty(_local.Value);
    }

    [Fact]
    public void A_disposed_runtime_lets_its_values_go_and_ResetCurrent_gives_the_running_one_a_fresh_value()
    {
        var host = new TestHost();
        var made = _local.Value;
        _local.ResetCurrent();
        Assert.NotSame(made, _local.Value);
        // The runtime is fetched before disposal because the last check still needs it as a key.
        var runtime = host.Runtime;
        host.Dispose();

        Assert.Null(_local.PeekIn(runtime));
    }

    [Fact]
    public void Values_made_on_many_threads_at_once_end_as_one_per_runtime()
    {
        using var host = new TestHost();
        var seen = new List<string>[8];
        // Each iteration writes its own slot. Threads that race to create the value must all end
        // up with the one that was kept.
        Parallel.For(0, seen.Length, i => seen[i] = _local.Value);

        Assert.All(seen, v => Assert.Same(_local.Value, v));
    }
}
