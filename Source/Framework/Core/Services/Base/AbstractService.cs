using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Services.Base;

/// <summary>Base of every service: its status, its category logger, its context definition and its error codes.</summary>
/// <remarks>
/// The concrete class implements its own <see cref="IService"/> interface; this base only holds what the locator's
/// decorator moves through the life cycle. A service that brings an error map registers it here, so such a class can
/// be constructed once per process (a second registration of the same codes fails with 60400014).
/// </remarks>
public abstract class AbstractService
{
    protected readonly Logger logger;
    protected readonly ISubContextDef? contextDef;

    protected AbstractService(ISubContextDef? contextDef = null, IReadOnlyDictionary<int, string>? errorMap = null)
    {
        logger = Logger.Factory.Create(GetType());
        this.contextDef = contextDef;
        if (errorMap != null && errorMap.Count > 0)
        {
            RegisterVxErrorMapToVxErrorRepo(errorMap);
        }
    }

    /// <summary>Where the service is in its life cycle; written only by the locator's decorator.</summary>
    public ServiceStatus Status { get; private set; } = ServiceStatus.NotStarted;

    internal void PreAwake()
    {
        Status = ServiceStatus.Awaking;
        InitSubContextDef();
    }

    internal void PostAwake() => Status = ServiceStatus.Awake;

    internal void PreStart() => Status = ServiceStatus.Starting;

    internal void PostStart() => Status = ServiceStatus.Started;

    internal void PreDestroy() => Status = ServiceStatus.Destroying;

    internal void PostDestroy() => Status = ServiceStatus.Destroyed;

    /// <summary>Reads and validates the service's section; a failed validation raises 60400006 with the reason.</summary>
    internal void InitSubContextDef()
    {
        if (contextDef == null)
        {
            return;
        }

        contextDef.Init();
        if (!contextDef.Validate(out var message))
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.SdkSubContextCannotBeValidated, GetType(), message);
        }
    }

    private static void RegisterVxErrorMapToVxErrorRepo(IReadOnlyDictionary<int, string> errorMap) => VxErrorRepository.RegisterError(errorMap);
}
