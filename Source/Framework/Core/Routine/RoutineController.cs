using System.Collections;
using Velmora.Framework.Core.Scene;

namespace Velmora.Framework.Core.Routine;

/// <summary>The routine controller over the scene attachment; it holds no state, so each user may make its own.</summary>
public sealed class RoutineController : IRoutineController
{
    public Tumbra.Engine.Routine Start(IEnumerator routine) => SceneAttachment.AttachRoutine(routine);

    public void Stop(Tumbra.Engine.Routine? handle) => SceneAttachment.KillRoutine(handle);
}
