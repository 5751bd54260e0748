namespace Tumbra.Engine;

/// <summary>A value that each engine runtime has its own of: made on first use in a runtime and gone with it.</summary>
/// <remarks>
/// <para>The layers above the engine keep in one the state of a static face that serves "the engine that is
/// running" (the main-thread dispatcher, the life-cycle manager, the service locator ...): a new runtime starts
/// with a fresh value, and a disposed runtime takes its value with it, so nothing of a finished engine stays
/// reachable through the static face.</para>
/// <para>While no runtime runs, one detached value stands in; it is kept until <see cref="ResetDetached"/>, which
/// the owning layer's reset calls. Reading <see cref="Value"/> is safe from any thread (two threads meeting the
/// first use may both make a value; one of them is kept).</para>
/// </remarks>
public sealed class EngineLocal<T>
    where T : class
{
    private readonly Func<T> _create;
    private readonly int _slot;
    private T? _detached;

    public EngineLocal(Func<T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        _create = create;
        _slot = EngineRuntime.AllocateLocalSlot();
    }

    /// <summary>The running engine's value, made now when it has none; the detached value while no engine runs.</summary>
    public T Value
    {
        get
        {
            var runtime = EngineRuntime.CurrentOrNull;
            if (runtime == null)
            {
                return Volatile.Read(ref _detached) ?? InitDetached();
            }

            return (T?)runtime.GetLocal(_slot) ?? (T)runtime.SetLocalIfAbsent(_slot, _create());
        }
    }

    /// <summary>The running engine's value (the detached one while none runs), or null when none was made yet; makes nothing.</summary>
    public T? Peek()
    {
        var runtime = EngineRuntime.CurrentOrNull;
        return runtime == null ? Volatile.Read(ref _detached) : (T?)runtime.GetLocal(_slot);
    }

    /// <summary>The value of <paramref name="runtime"/>, or null when it has none; makes nothing.</summary>
    public T? PeekIn(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return (T?)runtime.GetLocal(_slot);
    }

    /// <summary>Forgets the running engine's value (the detached one while none runs), so that the next use makes a fresh one.</summary>
    public void ResetCurrent()
    {
        var runtime = EngineRuntime.CurrentOrNull;
        if (runtime == null)
        {
            ResetDetached();
        }
        else
        {
            runtime.ClearLocal(_slot);
        }
    }

    /// <summary>Forgets the detached value, so that the next use without a running engine makes a fresh one.</summary>
    public void ResetDetached() => Volatile.Write(ref _detached, null);

    private T InitDetached()
    {
        var made = _create();
        return Interlocked.CompareExchange(ref _detached, made, null) ?? made;
    }
}
