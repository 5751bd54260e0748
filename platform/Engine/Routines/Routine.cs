using System.Collections;

namespace Tumbra.Engine;

/// <summary>A running frame-stepped routine: an enumerator stepped by the frame loop at each of its waits.</summary>
/// <remarks>
/// A routine may yield null (one frame), a <see cref="RoutineWait"/>, another enumerator (run to its end first) or
/// another <see cref="Routine"/> (waited for). Every other value waits one frame. A routine that throws is logged
/// and ends.
/// </remarks>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private RoutineWait? _wait;
    private Routine? _waitFor;
    private WaitStart _since;

    internal Routine(Behaviour? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour that started the routine; stopping it or destroying its object stops the routine.</summary>
    public Behaviour? Owner { get; }

    public bool IsRunning { get; private set; } = true;

    /// <summary>Raised once when the routine ends, by finishing or being stopped.</summary>
    public event Action<Routine>? Finished;

    /// <summary>Stops the routine; it is never stepped again.</summary>
    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        _stack.Clear();
        _wait = null;
        _waitFor = null;
        Finished?.Invoke(this);
    }

    internal RoutinePhase Phase => _wait?.Phase ?? RoutinePhase.Frame;

    /// <summary>Whether the routine should be stepped now, in the given phase.</summary>
    internal bool IsReady(RoutinePhase phase, FrameClock clock)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (_waitFor != null)
        {
            return phase == RoutinePhase.Frame && !_waitFor.IsRunning && clock.FrameCount > _since.Frame;
        }

        if (_wait == null)
        {
            return phase == RoutinePhase.Frame && clock.FrameCount > _since.Frame;
        }

        if (_wait.Phase != phase)
        {
            return false;
        }

        if (phase == RoutinePhase.Frame && clock.FrameCount <= _since.Frame)
        {
            return false;
        }

        return _wait.IsDone(clock, _since);
    }

    /// <summary>Runs the routine up to its next wait.</summary>
    internal void Step(FrameClock clock)
    {
        _wait = null;
        _waitFor = null;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                EngineLog.Error($"A routine of '{DescribeOwner()}' failed and was stopped.");
                EngineLog.Exception(e);
                Stop();
                return;
            }

            if (!IsRunning)
            {
                // The routine stopped itself from inside.
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    _waitFor = other;
                    _since = new WaitStart(clock.FrameCount, clock.Time, clock.UnscaledTime);
                    return;
                case RoutineWait wait:
                    _wait = wait;
                    _since = new WaitStart(clock.FrameCount, clock.Time, clock.UnscaledTime);
                    return;
                default:
                    _since = new WaitStart(clock.FrameCount, clock.Time, clock.UnscaledTime);
                    return;
            }
        }

        if (IsRunning)
        {
            IsRunning = false;
            Finished?.Invoke(this);
        }
    }

    private string DescribeOwner() => Owner == null ? "(no owner)" : Owner.Attached ? Owner.SceneObject.Name + "/" + Owner.GetType().Name : Owner.GetType().Name;
}
