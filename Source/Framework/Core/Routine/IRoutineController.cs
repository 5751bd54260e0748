using System.Collections;

namespace Velmora.Framework.Core.Routine;

/// <summary>Runs frame-stepped routines; HTTP adapters and the unified REST client are given one.</summary>
public interface IRoutineController
{
    /// <summary>Starts <paramref name="routine"/> and returns its handle.</summary>
    Tumbra.Engine.Routine Start(IEnumerator routine);

    /// <summary>Stops the routine of <paramref name="handle"/>; an ended or absent one is ignored.</summary>
    void Stop(Tumbra.Engine.Routine? handle);
}
