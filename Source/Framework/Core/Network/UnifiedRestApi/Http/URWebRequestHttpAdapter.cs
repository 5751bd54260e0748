using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Routine;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Http;

/// <summary>The unified client's HTTP adapter: engine web requests polled as routines, callbacks on the main thread.</summary>
public class URWebRequestHttpAdapter : EngineWebRequestHttpAdapter, IURWebRequestHttpAdapter
{
    public URWebRequestHttpAdapter(IRoutineController routineController, float timeoutSeconds)
        : base(routineController, timeoutSeconds)
    {
    }
}
