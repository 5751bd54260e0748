/*
 * Sends CRM requests for the current user and turns each answer into one of the caller's
 * callbacks. A public operation with callbacks first passes Guarded, then builds its request from
 * UserId and posts it through the adapter that Awake creates. For codes and gifts the success
 * handler goes on to CompleteCode or CompleteGifts, which look up the application's implementation
 * and run it under Complete; the boolean that comes back picks the callback. Awake must therefore
 * run, and the user service be injected, before a request is made.
 */
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CRM.Adapters;
using Velmora.Framework.Services.CRM.Adapters.Request;
using Velmora.Framework.Services.CRM.Adapters.Response;
using Velmora.Framework.Services.CRM.Data;
using Velmora.Framework.Services.CRM.Interfaces;
using Velmora.Framework.Services.User;
using VxContext = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.CRM;

/// <summary>The client of the studio's CRM back end: redeems promo codes, claims and collects gifts, confirms them, reads server-side user attributes.</summary>
/// <remarks>
/// It grants nothing itself: a code or gift the back end accepted is completed by the application's implementation
/// in "ctx/crmservice", and only that answer decides between the caller's success and error callbacks. Every answer
/// is checked against its digest. The section is read at each use, so a change takes effect with the next request
/// or answer. An implementation that throws counts as one that refused, so the caller still gets its one callback.
/// </remarks>
public class CRMService : AbstractService, ICRMService
{
    private const string MissingErrorCallbackMessage = "CRMService.{0} method cannot be executed! errorCallback cannot be found! [source:{1}]";

    /// <summary>
    /// Null until Awake; the operations reach it through Adapter(), which throws instead of passing
    /// a null on.
    /// </summary>
    private ICRMServiceApiAdapter? _adapter;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before Awake

    private bool _isServerAttributesEnabled;

    public CRMService()
        : base(new CRMServiceContextDef())
    {
    }

    public virtual void Awake()
    {
        // The secret and the URL map are read once, here. A deployment setting changed later
        // reaches this service only when Awake runs again, unlike the context section, which is
        // looked up for each request or answer.
        var adapterData = new RestAdapterData(CRMServiceConsts.ServiceModuleName, CRMServiceConsts.SdkVersion, CRMServiceConsts.Api.SharedSecret,
            CRMServiceConsts.Api.UrlMappings, false);
        _adapter = new VelmorCRMServiceApiAdapter(adapterData);
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    public virtual void RedeemPromoCode(string? code, Action? onSuccess, Action? onError)
    {
        // A null or empty code ends in onError without a request; a code of blanks only is not
        // caught here. Past this guard both callbacks are known to be non-null, which is what the
        // "!" marks below rely on.
        if (Guarded(nameof(RedeemPromoCode), onError, onSuccess == null || string.IsNullOrEmpty(code), () => onError!()))
        {
            return;
        }

        Adapter().RedeemCode(new RedeemCodeRequest(UserId(), code),
            response =>
            {
                // An accepted answer is not yet a success: the product's implementation still has
                // to grant the code. The callbacks run outside the try in Complete, so an
                // exception thrown by onSuccess is not mistaken for a refused grant.
                if (CompleteCode(response.redeemedCode))
                {
                    onSuccess!();
                }
                else
                {
                    onError!();
                }
            },
            _ => onError!(),
            false);
    }

    public virtual void ClaimPromoCode(string? code, Action? onSuccess, Action<int>? onError, string? sourceType)
    {
        // Only the callbacks are checked here; unlike in RedeemPromoCode, a null or empty code is
        // passed on to the request.
        if (Guarded(nameof(ClaimPromoCode), onError, onSuccess == null, () => onError!(CRMServiceConsts.ErrorCodes.Unknown)))
        {
            return;
        }

        Adapter().ClaimPromoCode(new ClaimPromoCodeRequest(UserId(), code, sourceType, CRMServiceConsts.Config.Payload),
            response =>
            {
                // The single gift is wrapped in a one-element list to share the path of
                // RedeemGift. A missing gift becomes a null list, which CompleteGifts refuses, so
                // the caller receives 1060001.
                if (CompleteGifts(response.gift == null ? null : [response.gift]))
                {
                    onSuccess!();
                }
                else
                {
                    onError!(CRMServiceConsts.ErrorCodes.Unknown);
                }
            },
            error => onError!(error.errorCode),
            false);
    }

    public virtual void RedeemGift(Action? onSuccess, Action? onError, List<string>? sourceTypes)
    {
        if (Guarded(nameof(RedeemGift), onError, onSuccess == null, () => onError!()))
        {
            return;
        }

        Adapter().RedeemGift(new RedeemGiftRequest(UserId(), sourceTypes),
            response =>
            {
                // An empty gift list still goes to the implementation, whose answer decides; only
                // a null list is refused beforehand.
                if (CompleteGifts(response.gifts))
                {
                    onSuccess!();
                }
                else
                {
                    onError!();
                }
            },
            _ => onError!(),
            false);
    }

    /// <summary>
    /// Nothing in this class calls this after a grant, so the application has to pass the ids of
    /// the gifts it handled. With no callbacks there is no Guarded step, and null or empty ids only
    /// leave a log entry.
    /// </summary>
    public virtual void ValidateRedeemGift(string[]? ids)
    {
        if (ids == null || ids.Length == 0)
        {
            logger.Error("There is no item to be validated!");
            return;
        }

        Adapter().ValidateRedeemGift(new RedeemGiftValidationRequest(UserId(), ids),
            _ => logger.Info("Redeemed items are validated"),
            _ => logger.Error("Redeemed items are not validated!"),
            false);
    }

    public virtual void GetServerUserAttributes(Action<Dictionary<string, object?>>? onSuccess, Action? onError)
    {
        if (Guarded(nameof(GetServerUserAttributes), onError, onSuccess == null, () => onError!()))
        {
            return;
        }

        Adapter().GetUserAttributes(new GetUserAttributesRequest(UserId(), CRMServiceConsts.Config.Payload),
            response =>
            {
                Dictionary<string, object?> attributes;
                // An answer without "data" makes CopyAttributes throw; the catch logs it and the
                // caller still gets onSuccess, with an empty map. onError is kept for requests
                // that failed.
                try
                {
                    attributes = CopyAttributes(response.data);
                }
                catch (Exception e)
                {
                    logger.Error("Could not parse response data. Error details: {0}", e.Message);
                    attributes = new Dictionary<string, object?>(StringComparer.Ordinal);
                }

                // Called outside the try, so an exception from the caller's own callback is not
                // logged as a parsing problem.
                onSuccess!(attributes);
            },
            error =>
            {
                logger.Error("Could not get the data from server. Error response: {0}", error.rawResponse);
                onError!();
            },
            false);
    }

    public virtual void SetUserAttributesEnabled(bool enabled) => _isServerAttributesEnabled = enabled;

    public virtual bool IsUserAttributesEnabled() => _isServerAttributesEnabled;

    /// <summary>
    /// Raises 60400001 without an error callback; otherwise, when the call cannot go on, calls the error callback and
    /// answers true.
    /// </summary>
    private bool Guarded(string operation, Delegate? onError, bool cannotGoOn, Action callError)
    {
        // This test must come first, because callError invokes the same callback and would hit a
        // null. The parameter is a Delegate so that both Action and Action<int> fit.
        if (onError == null)
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.GenericException, MissingErrorCallbackMessage, operation, GetType().Name);
        }

        if (!cannotGoOn)
        {
            return false;
        }

        callError();
        return true;
    }

    /// <summary>
    /// The copy is shallow: the caller may add or remove keys freely, but nested lists and maps are
    /// still the instances held by the answer.
    /// </summary>
    private static Dictionary<string, object?> CopyAttributes(Dictionary<string, object?>? data)
    {
        if (data == null)
        {
            throw new InvalidDataException("The answer carries no \"data\" map.");
        }

        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (key, value) in data)
        {
            copy[key] = value;
        }

        return copy;
    }

    /// <summary>True when the implementation registered for the code's product granted it.</summary>
    private bool CompleteCode(RedeemedCodeData? redeemedCode)
    {
        // Looked up anew for each answer. A value of another type turns into null through "as" and
        // is treated like a missing map.
        var implementations = VxContext.GetInstance().GetData(CRMServiceConsts.Context.Name, CRMServiceConsts.Context.KeyRedeemCodeImplementations)
            as IReadOnlyDictionary<string, ICRMServiceRedeemCode>;
        // The product must match a key of the map as the map itself compares keys. A missing
        // product, an empty map, an unknown key and a null entry all end in the same refusal, so
        // the caller gets the error callback.
        if (redeemedCode?.product == null || implementations == null || implementations.Count == 0 ||
            !implementations.TryGetValue(redeemedCode.product, out var implementation) || implementation == null)
        {
            logger.Warn("The redeemed code's product {0} has no implementation in {1}; the code is not completed.", redeemedCode?.product,
                CRMServiceConsts.Context.Name);
            return false;
        }

        return Complete(() => implementation.CompleteRedeem(redeemedCode));
    }

    /// <summary>True when the gift implementation granted the gifts.</summary>
    private bool CompleteGifts(List<RedeemGiftData>? gifts)
    {
        if (VxContext.GetInstance().GetData(CRMServiceConsts.Context.Name, CRMServiceConsts.Context.KeyRedeemGiftImplementation)
            is not ICRMServiceRedeemGift implementation || gifts == null)
        {
            logger.Warn("There is no gift implementation in {0}; the gifts are not completed.", CRMServiceConsts.Context.Name);
            return false;
        }

        return Complete(() => implementation.CompleteRedeem(gifts));
    }

    /// <summary>
    /// Turns an exception from application code into false, so that the answer handler still
    /// reaches the error callback.
    /// </summary>
    private bool Complete(Func<bool> completion)
    {
        try
        {
            return completion();
        }
        catch (Exception e)
        {
            logger.Error("The completion implementation failed: {0}", e.Message, e);
            return false;
        }
    }

    /// <summary>
    /// In each operation this is evaluated before the request's arguments, so a service that has
    /// not woken reports the missing adapter ahead of a missing user service.
    /// </summary>
    private ICRMServiceApiAdapter Adapter() =>
        _adapter ?? throw new InvalidOperationException("The CRM service has not woken: it has no adapter.");

    private string UserId() =>
        (_userService ?? throw new InvalidOperationException("The CRM service has no user service: load it through the service locator.")).GetUserId();
}
