using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Request;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;
using Velmora.Framework.Services.Kxt.KxId;
using Road = Velmora.Framework.Services.CRM.KelvaneOrvil.KelvaneCRMRequestRoad;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>Reports, per requested experiment, the variant the player is in and its variable id and data.</summary>
/// <remarks>
/// A request goes through the server attributes (when the CRM service has them switched on), the parent-company
/// user id and one call to the experiment API; every outcome is an event with the caller's request id. Nothing is
/// cached or retried; a request in flight when the service is destroyed still raises its events.
/// </remarks>
public class KelvaneCRMAssignmentService : AbstractService, ICRMAssignmentService
{
    internal const string AttributesDisabledMessage = "Server user attributes is disabled. Will try assignment without server attributes.";
    internal const string AttributesFailedMessage = "Could not get server attributes response data from server. Will try assignment without server attributes.";

    [ServiceDependency(typeof(IKxIdService))]
    private IKxIdService? _kxidService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(ICRMService))]
    private ICRMService? _crmService = null; // set by the service locator before Awake

    private IKelvaneOrvilAdapter? _orvilAdapter;

    public event EventHandler<AssignmentFailEventArgs>? AssignmentFail;

    public event EventHandler<AssignmentSuccessEventArgs>? AssignmentSuccess;

    public void RequestAssignment(string reqId, Dictionary<string, object?>? attributes, List<Dictionary<string, object?>>? assignments)
    {
        var adapter = Adapter();
        Road.AppendUserAttributesIfAvailable(_crmService, logger, attributes, AttributesDisabledMessage, AttributesFailedMessage,
            enriched => GetKXIDAndRequestAssignment(adapter, reqId, enriched, assignments));
    }

    public virtual void Awake() => _orvilAdapter = Road.CreateAdapter(Road.ReadAppId(GetType()));

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    private void GetKXIDAndRequestAssignment(IKelvaneOrvilAdapter adapter, string reqId, Dictionary<string, object?>? attributes,
        List<Dictionary<string, object?>>? assignments)
    {
        var request = new OrvilGetAssignmentsRequest { attributes = attributes, assignments = assignments };
        Road.GetKxIdAndSend(_kxidService, adapter, logger, reqId, request, OrvilGetAssignmentsSuccessHandler, OrvilGetAssignmentsErrorHandler,
            () => RaiseFail(reqId, null));
    }

    private void OrvilGetAssignmentsSuccessHandler(string reqId, OrvilGetAssignmentsResponse response, string? rawResponse)
    {
        var assignments = Road.Assignments(logger, response, rawResponse);
        if (assignments == null)
        {
            return;
        }

        foreach (var assignment in assignments)
        {
            if (assignment == null)
            {
                RaiseFail(reqId, null);
            }
            else if (assignment.error != null)
            {
                logger.Info(Road.ServerErrorMessage, assignment.error.code, assignment.error.message);
                RaiseFail(reqId, assignment.error.code);
            }
            else if (string.IsNullOrEmpty(assignment.variant))
            {
                RaiseFail(reqId, null);
            }
            else
            {
                AssignmentSuccess?.Invoke(this, new AssignmentSuccessEventArgs
                {
                    RequestId = reqId,
                    Variant = assignment.variant,
                    VariableId = assignment.variables?.id,
                    VariableData = assignment.variables?.data,
                });
            }
        }
    }

    private void OrvilGetAssignmentsErrorHandler(string reqId, OrvilErrorResponse? error, string? rawResponse)
    {
        logger.Warn(Road.TransportErrorMessage, rawResponse);
        RaiseFail(reqId, null);
    }

    private void RaiseFail(string reqId, string? errorCode) =>
        AssignmentFail?.Invoke(this, new AssignmentFailEventArgs { RequestId = reqId, ErrorCode = errorCode });

    private IKelvaneOrvilAdapter Adapter() =>
        _orvilAdapter ?? throw new InvalidOperationException("The assignment service has not woken: it has no experiment adapter.");
}
