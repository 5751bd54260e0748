using Velmora.Framework.Core.Exceptions;

namespace Velmora.Framework.Core.Services.Base;

/// <summary>The locator's wrapper of one service: runs its life-cycle steps and keeps its status.</summary>
/// <remarks>A failing step leaves the status at the value set before the failing call (Awaking or Starting).</remarks>
public sealed class ServiceDecorator : IService
{
    private readonly IService _serviceToDecorate;
    private readonly AbstractService _serviceAsAbstractService;

    public ServiceDecorator(IService? service)
    {
        if (service is not AbstractService asAbstract)
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceDeclarationError,
                "Invalid service passed to ServiceDecorator: {0} ", new object?[] { service?.GetType().FullName });
        }

        _serviceToDecorate = service;
        _serviceAsAbstractService = asAbstract;
    }

    public IService GetOriginalService() => _serviceToDecorate;

    public AbstractService GetAbstractService() => _serviceAsAbstractService;

    public void Awake()
    {
        _serviceAsAbstractService.PreAwake();
        _serviceToDecorate.Awake();
        _serviceAsAbstractService.PostAwake();
    }

    public void Start()
    {
        _serviceAsAbstractService.PreStart();
        _serviceToDecorate.Start();
        _serviceAsAbstractService.PostStart();
    }

    public void Destroy()
    {
        _serviceAsAbstractService.PreDestroy();
        _serviceToDecorate.Destroy();
        _serviceAsAbstractService.PostDestroy();
    }
}
