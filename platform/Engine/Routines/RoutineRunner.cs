using System.Collections;

namespace Tumbra.Engine;

/// <summary>The runtime's list of routines, stepped in the routine, fixed-step and end-of-frame phases.</summary>
public sealed class RoutineRunner
{
    private readonly EngineRuntime _runtime;
    private readonly List<Routine> _routines = new();

    internal RoutineRunner(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Number of routines still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines)
            {
                if (r.IsRunning)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Starts a routine owned by a behaviour (or by nobody); it runs up to its first wait at once.</summary>
    public Routine Start(Behaviour? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner != null && (!owner.Attached || owner.IsRemoved))
        {
            throw new InvalidOperationException("A routine needs a behaviour that is on a scene object.");
        }

        if (owner != null && !owner.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start a routine on '{owner.SceneObject.Name}': the object is inactive.");
        }

        var routine = new Routine(owner, body);
        _routines.Add(routine);
        routine.Step(_runtime.Clock);
        return routine;
    }

    /// <summary>Stops every routine of the given owner.</summary>
    public void StopAll(Behaviour owner)
    {
        for (var i = 0; i < _routines.Count; i++)
        {
            if (_routines[i].Owner == owner)
            {
                _routines[i].Stop();
            }
        }
    }

    internal void Run(RoutinePhase phase)
    {
        // Routines started while this runs are appended and are not ready before the next frame.
        var clock = _runtime.Clock;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsReady(phase, clock))
            {
                r.Step(clock);
            }
        }
    }

    internal void Compact() => _routines.RemoveAll(static r => !r.IsRunning);
}
