namespace Tumbra.Engine;

/// <summary>The one reset entry of each layer: puts that layer's process-wide state back as a fresh process has it.</summary>
/// <remarks>
/// <para>State that belongs to a run lives in the running engine (<see cref="EngineLocal{T}"/>) and goes with it.
/// What a layer keeps beyond one engine (registries, caches of a start-up, simulated SDKs, settings read once) is
/// put back by the layer's reset. Each assembly with such state registers its own reset, under its layer, when it
/// is first used; a field that stays on purpose carries <see cref="ProcessWideAttribute"/>.</para>
/// <para>Headless runs of many games in one process (<c>GameSession</c>, benchmarks, the challenge bot) and tests
/// call <see cref="Reset"/> or <see cref="ResetAll"/>; the executable, which runs one engine, never needs to.
/// Main thread only.</para>
/// </remarks>
public static class ProcessState
{
    [ProcessWide("the registrations of the loaded assemblies: made once when each assembly is first used")]
    private static readonly List<(StateLayer Layer, string Owner, Action Reset)> registered = new();

    /// <summary>Adds the reset of <paramref name="owner"/>'s state to <paramref name="layer"/>'s entry; a second registration of the same owner replaces the first.</summary>
    public static void Register(StateLayer layer, string owner, Action reset)
    {
        ArgumentException.ThrowIfNullOrEmpty(owner);
        ArgumentNullException.ThrowIfNull(reset);
        lock (registered)
        {
            registered.RemoveAll(r => r.Owner == owner);
            registered.Add((layer, owner, reset));
        }
    }

    /// <summary>Resets every process-wide state of <paramref name="layer"/>, in the order its owners registered.</summary>
    /// <remarks>Each owner's reset runs on its own: one that fails is logged and the others still run.</remarks>
    public static void Reset(StateLayer layer)
    {
        foreach (var (_, owner, reset) in Registered(layer))
        {
            try
            {
                reset();
            }
            catch (Exception e)
            {
                EngineLog.Error($"[Engine] resetting the process-wide state of {owner} failed: {e.Message}");
            }
        }
    }

    /// <summary>Resets the game, then the framework, then the engine layer: the highest first, so that nothing reset below is filled again from above.</summary>
    public static void ResetAll()
    {
        Reset(StateLayer.Game);
        Reset(StateLayer.Framework);
        Reset(StateLayer.Engine);
    }

    /// <summary>The owners registered under <paramref name="layer"/> with their resets, in registration order.</summary>
    public static IReadOnlyList<(StateLayer Layer, string Owner, Action Reset)> Registered(StateLayer layer)
    {
        lock (registered)
        {
            return registered.Where(r => r.Layer == layer).ToArray();
        }
    }
}
