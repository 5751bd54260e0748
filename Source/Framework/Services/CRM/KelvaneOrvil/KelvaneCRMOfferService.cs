/*
 * Turns answers of the experiment API into offer events. Awake creates the adapter and has to run
 * before either request method. A request passes through Road twice, first for the server
 * attributes and then for the user id and the sending, and its answer reaches a success handler or
 * the shared error handler. The request id, and for game-wide requests the filter, travel in
 * lambdas and callback arguments, so the fields hold nothing about a single request and requests
 * can overlap.
 */
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Request;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Data;
using Velmora.Framework.Services.Kxt.KxId;
using Road = Velmora.Framework.Services.CRM.KelvaneOrvil.KelvaneCRMRequestRoad;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>Reads the player's experiment assignments as offers: the ones asked for, or the game-wide ones under a filter.</summary>
/// <remarks>
/// The same road as the assignment service; a single-offer request raises one event per assignment, a game-wide
/// one exactly one event for the whole answer (none when the answer holds no assignment).
/// </remarks>
public class KelvaneCRMOfferService : AbstractService, ICRMOfferService
{
    internal const string AttributesDisabledMessage = "Server user attributes is disabled. Will try to get offer without server attributes.";
    internal const string AttributesFailedMessage = "Could not get server attributes response data from server. Will try to get offer without server attributes.";

    [ServiceDependency(typeof(IKxIdService))]
    private IKxIdService? _kxidService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(ICRMService))]
    private ICRMService? _crmService = null; // set by the service locator before Awake

    private IKelvaneOrvilAdapter? _orvilAdapter;

    public event EventHandler<OfferRequestFailEventArgs>? OfferRequestFail;

    public event EventHandler<OfferRequestSuccessEventArgs>? OfferRequestSuccess;

    public void RequestOffer(string reqId, Dictionary<string, object?>? attributes, List<Dictionary<string, object?>>? assignments)
    {
        // Fetched before the attribute step, so a service that has not woken throws to the caller
        // rather than inside the callback.
        var adapter = Adapter();
        Road.AppendUserAttributesIfAvailable(_crmService, logger, attributes, AttributesDisabledMessage, AttributesFailedMessage,
            enriched => GetKXIDAndRequestOffer(adapter, reqId, enriched, assignments));
    }

    public void RequestGameWideOffer(string reqId, string? experimentFilterId, Dictionary<string, object?>? attributes, List<Dictionary<string, object?>>? assignments)
    {
        var adapter = Adapter();
        // A null filter becomes the empty string because string.Contains throws on null, while the
        // empty string is contained in every name.
        Road.AppendUserAttributesIfAvailable(_crmService, logger, attributes, AttributesDisabledMessage, AttributesFailedMessage,
            enriched => GetKXIDAndRequestGameWideOffers(adapter, reqId, experimentFilterId ?? string.Empty, enriched, assignments));
    }

    /// <summary>
    /// An override must call this base method, or the adapter stays null and both request methods
    /// throw.
    /// </summary>
    public virtual void Awake() => _orvilAdapter = Road.CreateAdapter(Road.ReadAppId(GetType()));

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    private void GetKXIDAndRequestOffer(IKelvaneOrvilAdapter adapter, string reqId, Dictionary<string, object?>? attributes,
        List<Dictionary<string, object?>>? assignments)
    {
        // The ids and the environment are left unset here; the adapter writes them in
        // SetRequestBase before sending.
        var request = new OrvilGetAssignmentsRequest { attributes = attributes, assignments = assignments };
        Road.GetKxIdAndSend(_kxidService, adapter, logger, reqId, request, OrvilGetAssignmentsSuccessHandler, OrvilGetAssignmentsErrorHandler,
            () => RaiseFail(reqId, null));
    }

    private void GetKXIDAndRequestGameWideOffers(IKelvaneOrvilAdapter adapter, string reqId, string experimentFilterId,
        Dictionary<string, object?>? attributes, List<Dictionary<string, object?>>? assignments)
    {
        var request = new OrvilGetAssignmentsRequest { attributes = attributes, assignments = assignments, includeGamewideExperiments = true };
        // The adapter's success callback has no parameter for the filter, so a lambda captures it
        // for this request.
        Road.GetKxIdAndSend(_kxidService, adapter, logger, reqId, request,
            (id, response, raw) => OrvilGetGameWideAssignmentsSuccessHandler(id, experimentFilterId, response, raw),
            OrvilGetAssignmentsErrorHandler,
            () => RaiseFail(reqId, null));
    }

    private void OrvilGetAssignmentsSuccessHandler(string reqId, OrvilGetAssignmentsResponse response, string? rawResponse)
    {
        var assignments = Road.Assignments(logger, response, rawResponse);
        if (assignments == null)
        {
            return;
        }

        // One request id can appear in several events: an entry with a variant, one with an error
        // and a null one give one success and two failures, in the answer's order.
        foreach (var assignment in assignments)
        {
            // The error is tested before the variant, so an entry that has both counts as failed.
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
                // A list of one, so listeners read Offers the same way for both kinds of request.
                OfferRequestSuccess?.Invoke(this, new OfferRequestSuccessEventArgs { RequestId = reqId, Offers = [Road.ParseOffer(assignment)] });
            }
        }
    }

    private void OrvilGetGameWideAssignmentsSuccessHandler(string reqId, string experimentFilterId, OrvilGetAssignmentsResponse response, string? rawResponse)
    {
        var assignments = Road.Assignments(logger, response, rawResponse);
        if (assignments == null)
        {
            return;
        }

        var offers = new List<CRMOffer>();
        var lastErrorCode = string.Empty;
        foreach (var assignment in assignments)
        {
            if (assignment == null)
            {
                continue;
            }

            // The comparison is ordinal and case-sensitive: the filter "shop" keeps "shop_sale"
            // and skips "Shop_sale". It comes before the error test, so errors of experiments
            // outside the filter cannot reach the failure event.
            if (!string.IsNullOrEmpty(assignment.experiment) && !assignment.experiment.Contains(experimentFilterId, StringComparison.Ordinal))
            {
                continue;
            }

            if (assignment.error != null)
            {
                // A later matching error replaces an earlier one, even when its own code is null:
                // after "E1" and then "E2" the failure event carries "E2".
                lastErrorCode = assignment.error.code;
                continue;
            }

            if (string.IsNullOrEmpty(assignment.variant))
            {
                continue;
            }

            offers.Add(Road.ParseOffer(assignment));
        }

        // A single usable offer makes the whole request a success; the errors gathered beside it
        // are then neither reported nor logged.
        if (offers.Count > 0)
        {
            OfferRequestSuccess?.Invoke(this, new OfferRequestSuccessEventArgs { RequestId = reqId, Offers = offers });
        }
        else
        {
            // Covers matching errors, entries without a variant and a filter that matched nothing;
            // without a code, listeners get null rather than an empty string.
            RaiseFail(reqId, string.IsNullOrEmpty(lastErrorCode) ? null : lastErrorCode);
        }
    }

    private void OrvilGetAssignmentsErrorHandler(string reqId, OrvilErrorResponse? error, string? rawResponse)
    {
        // Here rawResponse is the HTTP error text or exception message the adapter passes, not the
        // answer's body. The parsed record goes unused, so listeners see no code for such a
        // failure.
        logger.Warn(Road.TransportErrorMessage, rawResponse);
        RaiseFail(reqId, null);
    }

    private void RaiseFail(string reqId, string? errorCode) =>
        OfferRequestFail?.Invoke(this, new OfferRequestFailEventArgs { RequestId = reqId, ErrorCode = errorCode });

    private IKelvaneOrvilAdapter Adapter() =>
        _orvilAdapter ?? throw new InvalidOperationException("The offer service has not woken: it has no experiment adapter.");
}
