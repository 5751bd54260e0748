using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.Kxt.KxtProxy;
using Velmora.Framework.Services.Persistence;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Kxt.Common.Service.Internal;

/// <summary>
/// Base of the inner objects of the suite's parent API clients: holds their services and collects, one step after
/// another, what a request needs (application id, parent-company user id, tokens) before the request is built.
/// </summary>
/// <remarks>
/// A client operation calls <see cref="PreloadRequirements"/> and, in its handler, <see cref="PreRequirementsCheck{T}"/>;
/// only when that passes does it send. Nothing is cached here: the user-id service and the token proxy keep their own.
/// </remarks>
public abstract class KxApiServiceInternalAbstract
{
    public const string KxIdFailedMessage = "KxId couldn't be fetched from KxApi.";
    public const string VqJwtTokenFailedMessage = "VqJwtToken couldn't be fetched from ProxyService.";
    public const string KxJwtTokenFailedMessage = "KxJwtToken couldn't be fetched from ProxyService.";

    protected readonly Logger logger;

    protected IAnalyticsService? _analyticsService;
    protected IKxIdService? _kxIdService;
    protected KxtProxyService? _proxyService;
    protected KxApiService? _kxApiService;
    protected ContextStore? _context;
    protected IPersistencyService? _persistencyService;

    protected KxApiServiceInternalAbstract()
    {
        logger = Logger.Factory.Create(GetType());
    }

    public void SetAnalyticsService(IAnalyticsService? analyticsService) => _analyticsService = analyticsService;

    public void SetKxIdService(IKxIdService? kxIdService) => _kxIdService = kxIdService;

    public void SetProxyService(KxtProxyService? proxyService) => _proxyService = proxyService;

    /// <summary>Keeps the client only when it is the concrete one, which alone carries the tracking and messaging operations.</summary>
    public void SetKxApiService(IKxApiService? kxApiService) => _kxApiService = kxApiService as KxApiService;

    public void SetContext(ContextStore? context) => _context = context;

    public void SetPersistencyService(IPersistencyService? persistencyService) => _persistencyService = persistencyService;

    public virtual void Initialize() => Validate();

    /// <summary>60400004 for a missing service, then 60400005 without a context store.</summary>
    public virtual void Validate()
    {
        ServiceUtils.CheckPreloadedDependency(_analyticsService);
        ServiceUtils.CheckPreloadedDependency(_kxIdService);
        ServiceUtils.CheckPreloadedDependency<IKxtProxyService>(_proxyService);
        ServiceUtils.CheckPreloadedDependency<IKxApiService>(_kxApiService);
        if (_context == null)
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.SdkNotConfiguredProperlyToRun, GetType().Name, "Context");
        }
    }

    /// <summary>True when the collection succeeded; otherwise one Error line, then <paramref name="onFail"/>, and false.</summary>
    public virtual bool PreRequirementsCheck<T>(RequirementsData requirements, Action<T?>? onFail) =>
        CheckRequirements(requirements, onFail == null ? null : () => onFail(default));

    /// <summary>The same for a failure callback without arguments, as the suite's clients have.</summary>
    public bool PreRequirementsCheck(RequirementsData requirements, Action? onFail) => CheckRequirements(requirements, onFail);

    /// <summary>
    /// Collects the requested items in the fixed order application id, user id, studio token, integration token, and
    /// hands the record to <paramref name="onComplete"/> at most once. Without any of the four flags nothing is collected
    /// and <paramref name="onComplete"/> is never called.
    /// </summary>
    public virtual void PreloadRequirements(Action<RequirementsData>? onComplete, RequirementsOptions options)
    {
        var queue = new RequirementsCallbackQueue(new RequirementsData(), options);
        if (options.HasFlag(RequirementsOptions.KxAppId))
        {
            queue.Enqueue(LoadKxAppId);
        }

        if (options.HasFlag(RequirementsOptions.KxId))
        {
            queue.Enqueue(LoadKxId);
        }

        if (options.HasFlag(RequirementsOptions.VqJwtToken))
        {
            queue.Enqueue(LoadVqJwtToken);
        }

        if (options.HasFlag(RequirementsOptions.KxJwtToken))
        {
            queue.Enqueue(LoadKxJwtToken);
        }

        if (!queue.HasNext)
        {
            logger.Warn("No callback has been set in the Requirements Queue.");
            return;
        }

        queue.Run(onComplete);
    }

    /// <summary>True from the success callback, false from the failure one; a misuse raised before any request faults the task.</summary>
    protected static Task<bool> AwaitOutcome(Action<Action, Action> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        var source = new TaskCompletionSource<bool>();
        try
        {
            call(() => source.TrySetResult(true), () => source.TrySetResult(false));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }

    private bool CheckRequirements(RequirementsData requirements, Action? onFail)
    {
        ArgumentNullException.ThrowIfNull(requirements);
        if (requirements.ErrorMessage == null)
        {
            return true;
        }

        logger.Error("An error occurred during the calling of pre-requirements for {0}: {1}", GetType().Name, requirements.ErrorMessage);
        onFail?.Invoke();
        return false;
    }

    /// <summary>Succeeds even without an id: a later step, or the empty queue, decides what that means.</summary>
    private void LoadKxAppId(RequirementsData data, Action<bool> notify)
    {
        data.KxAppId = VqKxtParamManager.GetKxAppId(_context!);
        notify(true);
    }

    private void LoadKxId(RequirementsData data, Action<bool> notify)
    {
        _kxIdService!.Get(
            kxId =>
            {
                logger.Debug("KxId retrieval has been complete for PreloadRequirements.");
                data.KxId = kxId;
                notify(true);
            },
            () =>
            {
                logger.Error("KxId retrieval has been failed for PreloadRequirements.");
                data.ErrorMessage = KxIdFailedMessage;
                notify(false);
            });
    }

    private void LoadVqJwtToken(RequirementsData data, Action<bool> notify)
    {
        _proxyService!.GetVqJwtToken(
            token =>
            {
                logger.Debug("VqJwtToken retrieval has been complete for PreloadRequirements.");
                data.VqJwtToken = token;
                notify(true);
            },
            () =>
            {
                logger.Error("VqJwtToken retrieval has been failed for PreloadRequirements.");
                data.ErrorMessage = VqJwtTokenFailedMessage;
                notify(false);
            });
    }

    private void LoadKxJwtToken(RequirementsData data, Action<bool> notify)
    {
        _proxyService!.GetKxJwtToken(
            token =>
            {
                logger.Debug("KxJwtToken retrieval has been complete for PreloadRequirements.");
                data.KxJwtToken = token;
                notify(true);
            },
            () =>
            {
                logger.Error("KxJwtToken retrieval has been failed for PreloadRequirements.");
                data.ErrorMessage = KxJwtTokenFailedMessage;
                notify(false);
            });
    }
}
