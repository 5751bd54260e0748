using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.ABTest;

/// <summary>The A/B test service of start-up's last tier.</summary>
/// <remarks>
/// Refuses to start unless all four events have a subscriber. The boot flow ends silently on the frame after
/// <c>Start</c>: no test is registered, so only <see cref="OnBootFlowCompleted"/> is raised, once per start.
/// </remarks>
// Stands in for the A/B test service until the A/B test client lands: no back end, every boot flow ends silently.
public sealed class ABTestService : AbstractService, IABTestService
{
    internal const string EventsNotAssignedMessage =
        "Events were not assigned, they must be assigned beforeloading the service through the ServiceLocator";

    private static readonly Logger s_logger = Logger.Factory.Create(typeof(ABTestService));

    private bool _isAbTestLoading;
    private bool _isAbTestLoaded;
    private int _flow;

    public event EventHandler<ABTestEventArgs>? OnRegisterTestSuccess;

    public event EventHandler<ABTestErrorArgs>? OnRegisterTestFail;

    public event EventHandler<ABTestEventArgs>? OnExitTest;

    public event EventHandler? OnBootFlowCompleted;

    public void Awake()
    {
        _isAbTestLoading = false;
        _isAbTestLoaded = false;
    }

    public void Start()
    {
        if (OnRegisterTestSuccess == null || OnRegisterTestFail == null || OnExitTest == null || OnBootFlowCompleted == null)
        {
            s_logger.Error(EventsNotAssignedMessage);
            throw new VxException(VxCoreErrors.ServiceInternalError, EventsNotAssignedMessage);
        }

        _isAbTestLoading = true;
        var flow = ++_flow;
        ThreadDispatcher.GlobalInstance.Post(() =>
        {
            // A flow of a service destroyed or started again since is over already.
            if (flow != _flow || !_isAbTestLoading)
            {
                return;
            }

            _isAbTestLoading = false;
            _isAbTestLoaded = true;
            s_logger.Info("Finishing AB Test flow with silently");
            OnBootFlowCompleted?.Invoke(this, EventArgs.Empty);
        });
    }

    public void Destroy()
    {
        _flow++;
        _isAbTestLoading = false;
        _isAbTestLoaded = false;
    }

    public ABTestInstanceData? GetRegisteredTest() => null;

    public bool IsInABTest() => false;

    public bool IsABTestLoading() => _isAbTestLoading;

    public bool IsABTestLoaded() => _isAbTestLoaded;

    public bool ForceToExitCurrentTest() => true;
}
