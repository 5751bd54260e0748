/*
 * Plays headless game sessions back to back and looks for anything carried from one to the next.
 * One test keeps only weak references to four disposed engines and forces collections, while the
 * other compares the first session's locator and pool with the second's by reference. Process-wide
 * state is reset in the constructor and in Dispose, which xunit runs around each test.
 */
using System.Runtime.CompilerServices;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Headless;

/// <summary>
/// Sessions played one after another in one process: a finished session leaves nothing of its engine, scene or
/// services reachable, and the next one starts with fresh pools and services.
/// </summary>
public sealed class GameSessionRetentionTests : IDisposable
{
    public GameSessionRetentionTests() => Tumbra.Engine.ProcessState.ResetAll();

    public void Dispose() => Tumbra.Engine.ProcessState.ResetAll();

    [Fact]
    public void Every_finished_sessions_engine_can_be_collected()
    {
        var engines = new List<WeakReference<EngineRuntime>>();
        for (var seed = 1; seed <= 4; seed++)
        {
            engines.Add(PlayAndDispose(seed));
        }

        // A finalizer run after one collection can release objects that only the next collection
        // can reclaim, hence the repeated passes.
        for (var i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        Assert.All(engines, e => Assert.False(e.TryGetTarget(out _), "a finished session's engine is still reachable"));
    }

    [Fact]
    public void The_next_session_starts_with_empty_pools_and_its_own_services()
    {
        object firstLocator;
        object firstPool;
        using (var first = GameSession.Create(new GameSessionOptions { Seed = 3 }))
        {
            first.StartEndless();
            firstLocator = ServiceLocator.Instance;
            firstPool = Pools.core;
        }

        using var second = GameSession.Create(new GameSessionOptions { Seed = 3 });

        Assert.NotSame(firstLocator, ServiceLocator.Instance);
        Assert.NotSame(firstPool, Pools.core);
        // The second session is created but not started, so a state or a clickable entity found
        // here would be left over from the first.
        Assert.Null(GameSession.State);
        Assert.Equal(0, Pools.core.GetGroup(CoreMatcher.Clickable).Count);
    }

    /// <summary>
    /// Without inlining, the session and its locals live in a frame that is gone before the caller
    /// collects. Inlined, a leftover local could keep the engine alive and fail the test.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<EngineRuntime> PlayAndDispose(int seed)
    {
        using var session = GameSession.Create(new GameSessionOptions { Seed = seed });
        session.StartEndless();
        var pieces = session.ClickablePieces();
        session.Tap(pieces[0]);
        session.StepSeconds(1);
        return new WeakReference<EngineRuntime>(session.Runtime);
    }
}
