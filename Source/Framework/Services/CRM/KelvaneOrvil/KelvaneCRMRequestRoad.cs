using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Request;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Data;
using Velmora.Framework.Services.Kxt.KxId;
using VxContext = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>
/// The road both experiment services share: server attributes into the caller's map, then the parent-company user
/// id, then one get-assignments call.
/// </summary>
/// <remarks>
/// A step whose service raises instead of calling back counts as a failed step, so nothing reaches the caller of a
/// request as an exception and every request still ends in its event.
/// </remarks>
internal static class KelvaneCRMRequestRoad
{
    /// <summary>Prefix of a server attribute's key in the request's attributes.</summary>
    public const string ServerAttributePrefix = "request.custom.";

    public const string KxIdFailedMessage = "KXID retrieval failed";
    public const string SuccessLogPrefix = "<color=#00aa00ff>Orvil success: </color>";
    public const string ServerErrorMessage = "Orvil Server Error Code: {0} Message: {1}";
    public const string TransportErrorMessage = "Orvil error, details: {0}";

    /// <summary>The parent company's application id from "ctx/crmservice"; absent, the service cannot wake.</summary>
    public static string ReadAppId(Type service)
    {
        var value = VxContext.GetInstance().GetData(CRMServiceConsts.Context.Name, CRMServiceConsts.Context.KeyKelvaneAppId);
        return value?.ToString()
            ?? throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceParametersAreNotSetInContext, service, CRMServiceConsts.Context.KeyKelvaneAppId);
    }

    public static KelvaneOrvilAdapter CreateAdapter(string appId) =>
        new(appId, KelvaneCRMConstants.Api.KelvaneClientId, KelvaneOrvilAdapterConsts.Api.EnvironmentDevelopment, KelvaneOrvilAdapterConsts.Api.HttpTimeout);

    /// <summary>
    /// Adds the server attributes to the caller's map (a new one when there is none and something is added) under
    /// "request.custom." + name; a name the map holds plainly or prefixed keeps the caller's value.
    /// </summary>
    public static void AppendUserAttributesIfAvailable(ICRMService? crmService, Logger logger, Dictionary<string, object?>? attributes,
        string disabledMessage, string failedMessage, Action<Dictionary<string, object?>?> onComplete)
    {
        if (crmService == null || !crmService.IsUserAttributesEnabled())
        {
            logger.Info(disabledMessage);
            onComplete(attributes);
            return;
        }

        var done = false;
        void Finish(Dictionary<string, object?>? map)
        {
            if (!done)
            {
                done = true;
                onComplete(map);
            }
        }

        try
        {
            crmService.GetServerUserAttributes(
                server =>
                {
                    if (done)
                    {
                        return;
                    }

                    Finish(Merge(attributes, server));
                },
                () =>
                {
                    logger.Error(failedMessage);
                    Finish(attributes);
                });
        }
        catch (Exception e) when (!done)
        {
            logger.Error(failedMessage, e);
            Finish(attributes);
        }
    }

    /// <summary>Asks for the parent-company user id and sends the request with it; a failure is logged and reported through <paramref name="onFail"/>.</summary>
    public static void GetKxIdAndSend(IKxIdService? kxIdService, IKelvaneOrvilAdapter adapter, Logger logger, string reqId, OrvilGetAssignmentsRequest request,
        KelvaneOrvilAdapterConsts.InternalOrvilGetAssignmentsSuccessHandler onSuccess, KelvaneOrvilAdapterConsts.InternalOrvilGetAssignmentsErrorHandler onError,
        Action onFail)
    {
        var answered = false;
        void Failed(Exception? failure)
        {
            if (answered)
            {
                return;
            }

            answered = true;
            if (failure == null)
            {
                logger.Warn(KxIdFailedMessage);
            }
            else
            {
                logger.Warn(KxIdFailedMessage, failure);
            }

            onFail();
        }

        try
        {
            if (kxIdService == null)
            {
                Failed(null);
                return;
            }

            kxIdService.Get(
                kxid =>
                {
                    if (answered)
                    {
                        return;
                    }

                    answered = true;
                    adapter.GetAssignments(reqId, kxid, request, onSuccess, onError);
                },
                () => Failed(null));
        }
        catch (Exception e) when (!answered)
        {
            Failed(e);
        }
    }

    /// <summary>An offer from an assigned variant; without variables only the experiment is set.</summary>
    public static CRMOffer ParseOffer(OrvilAssignmentsData assignment)
    {
        var offer = new CRMOffer { ExperimentId = assignment.experiment };
        var v = assignment.variables;
        if (v == null)
        {
            return offer;
        }

        offer.Id = v.id;
        offer.OfferType = v.offerType;
        offer.BundleId = v.bundleId;
        offer.Name = v.name;
        offer.IsOneTime = v.isOneTime;
        offer.Duration = TimeSpan.FromSeconds(v.duration);
        offer.OfferedItems = v.items;
        offer.Price = v.price;
        offer.Savings = v.savings;
        offer.Description = v.description;
        offer.ImageLink = v.imageLink;
        offer.IconImageLink = v.iconImageLink;
        offer.Currency = v.currency;
        offer.Data = v.data;
        offer.PricePayload = v.pricePayload;
        return offer;
    }

    /// <summary>The success log line, then the assignments; none when the answer holds none.</summary>
    public static List<OrvilAssignmentsData>? Assignments(Logger logger, OrvilGetAssignmentsResponse? response, string? rawResponse)
    {
        logger.Info(SuccessLogPrefix + rawResponse);
        return response?.data is { Count: > 0 } data ? data : null;
    }

    private static Dictionary<string, object?>? Merge(Dictionary<string, object?>? attributes, Dictionary<string, object?>? server)
    {
        if (server == null)
        {
            return attributes;
        }

        foreach (var (name, value) in server)
        {
            var prefixed = ServerAttributePrefix + name;
            if (attributes != null && (attributes.ContainsKey(name) || attributes.ContainsKey(prefixed)))
            {
                continue;
            }

            attributes ??= new Dictionary<string, object?>(StringComparer.Ordinal);
            attributes[prefixed] = value;
        }

        return attributes;
    }
}
