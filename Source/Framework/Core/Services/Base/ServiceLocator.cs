using System.Reflection;
using Tumbra.Engine;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Services.Base;

/// <summary>The one registry of services: boots batches with their dependencies injected and hands services out by interface.</summary>
/// <remarks>
/// Main thread only, no locks. A batch is an ordered map of interface type to instance. Each entry is booted in
/// order; a dependency declared by this or an earlier batch is booted first. A service whose validation, Awake or
/// Start fails is logged and left unregistered while the batch goes on; when a later service needs it, it gets one
/// more try, and a second failure ends the batch with 60400003. Nothing is rolled back after a failure: booted
/// services stay, declarations stay, and the in-progress marks of an interrupted chain stay (a later batch that
/// reaches one of them reports a cycle).
/// </remarks>
public sealed class ServiceLocator
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(ServiceLocator));
    [ProcessWide("facts about service types, the same for every engine")]
    private static readonly Dictionary<Type, DependencySlot[]> slotTables = new();

    // The running engine's locator: a new engine starts with no services, and a finished one's go with it.
    private static readonly EngineLocal<ServiceLocator> instance = new(static () => new ServiceLocator());

    private readonly OrderedDictionary<Type, ServiceDecorator> _serviceDict = new();
    private readonly OrderedDictionary<Type, List<Action<IService>>> _serviceLoadActionDict = new();
    private readonly List<Type> _wipServices = new();
    private readonly Dictionary<Type, IService> _availableServices = new();
    private bool _firstRun = true;

    private ServiceLocator()
    {
    }

    /// <summary>The singleton (the running engine's), made on first use.</summary>
    public static ServiceLocator Instance => instance.Value;

    /// <summary>True once the first batch has gone through its loop; false again after <see cref="Destroy"/>.</summary>
    public bool IsBooted { get; private set; }

    /// <summary>Boots one batch in its order; returns the post-load callback's answer, or true without one.</summary>
    public bool LoadServices(IEnumerable<KeyValuePair<Type, IService>> services, ConfigurationFunction? loadPostCallback = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        var batch = services.ToList();

        // Declaring first means a dependency listed later in the same batch is known when an earlier entry needs it.
        foreach (var entry in batch)
        {
            _availableServices.Add(entry.Key, entry.Value);
        }

        foreach (var (key, service) in batch)
        {
            if (!IsInterfaceValid(key, service))
            {
                var name = service?.GetType().FullName;
                throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceDeclarationError,
                    "Invalid interface declared for Service, {0} ({1})", name, name);
            }

            if (service is not AbstractService)
            {
                throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceDeclarationError,
                    "Service '{0}' is not extending from AbstractService", service.GetType());
            }

            if (!_serviceDict.ContainsKey(key))
            {
                InitService(key, service);
            }
        }

        if (_firstRun)
        {
            IsBooted = true;
            _firstRun = false;
        }

        var result = loadPostCallback?.Invoke() ?? true;
        logger.Info("Loading services " + (result ? "completed successfully!" : "failed!"));
        RunServiceAsyncCallbacks();
        return result;
    }

    /// <summary>The registered service; a missing one is logged and raises 60400003.</summary>
    public IService GetService(Type? serviceType)
    {
        if (serviceType != null && _serviceDict.TryGetValue(serviceType, out var decorator))
        {
            return decorator.GetOriginalService();
        }

        var text = VxExceptionHelper.CreateErrorMessage(VxCoreErrors.ServiceNotInitializedOrNotFound, serviceType,
            serviceType?.FullName ?? "UNKNOWN");
        logger.Error(text);
        throw new VxException(VxCoreErrors.ServiceNotInitializedOrNotFound, text);
    }

    public T GetService<T>()
        where T : IService => (T)GetService(typeof(T));

    public bool HasService(Type? serviceType) => serviceType != null && _serviceDict.ContainsKey(serviceType);

    public bool HasService<T>()
        where T : IService => HasService(typeof(T));

    public bool IsServiceStarted(Type? serviceType) =>
        serviceType != null && _serviceDict.TryGetValue(serviceType, out var decorator) &&
        decorator.GetAbstractService().Status == ServiceStatus.Started;

    /// <summary>The status of a registered service; NotStarted for one the locator does not hold.</summary>
    public ServiceStatus GetServiceStatus(Type? serviceType) =>
        serviceType != null && _serviceDict.TryGetValue(serviceType, out var decorator)
            ? decorator.GetAbstractService().Status
            : ServiceStatus.NotStarted;

    /// <summary>Calls back now when T is started, otherwise once, at the end of the batch that starts it.</summary>
    public void GetServiceAsync<T>(Action<IService> callback)
        where T : IService
    {
        ArgumentNullException.ThrowIfNull(callback);
        var type = typeof(T);
        if (IsServiceStarted(type))
        {
            callback(GetService(type));
            return;
        }

        if (!_serviceLoadActionDict.TryGetValue(type, out var waiting))
        {
            waiting = new List<Action<IService>>();
            _serviceLoadActionDict[type] = waiting;
        }

        waiting.Add(callback);
    }

    /// <summary>Destroys every registered service in boot order and forgets them all.</summary>
    public void Destroy()
    {
        foreach (var decorator in _serviceDict.Values.ToArray())
        {
            decorator.Destroy();
        }

        _serviceDict.Clear();
        _availableServices.Clear();
        IsBooted = false;
    }

    /// <summary>Drops the running engine's singleton so the next <see cref="Instance"/> is fresh; for tests.</summary>
    internal static void ResetForTests() => instance.ResetCurrent();

    /// <summary>Forgets the locator used while no engine ran; an engine's own goes with the engine.</summary>
    internal static void ResetProcessState() => instance.ResetDetached();

    private static bool IsInterfaceValid(Type key, IService? service) =>
        typeof(IService).IsAssignableFrom(key) && key.IsInstanceOfType(service);

    private void InitService(Type key, IService service)
    {
        _wipServices.Add(key);
        foreach (var slot in SlotsOf(service.GetType()))
        {
            var dependency = slot.Dependency;
            if (_wipServices.Contains(dependency))
            {
                throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceCircularDependencyError,
                    "Circular dependency found between {0} and {1}", service.GetType().FullName, dependency.FullName);
            }

            if (!_serviceDict.ContainsKey(dependency))
            {
                if (_availableServices.TryGetValue(dependency, out var declared))
                {
                    InitService(dependency, declared);
                }
                else
                {
                    throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound,
                        service.GetType(), dependency.FullName);
                }
            }

            var injected = GetService(dependency);
            slot.Field.SetValue(service, injected);
            logger.Info("Injecting service \"" + injected.GetType().FullName + "\" as dependency to \"" + service.GetType().FullName + "\"");
        }

        BootService(key, service);
        _wipServices.Remove(key);
    }

    private bool BootService(Type key, IService service)
    {
        if (_serviceDict.ContainsKey(key))
        {
            return false;
        }

        try
        {
            var decorator = new ServiceDecorator(service);
            decorator.Awake();
            logger.Info("Service '{0}' is awake!", key.FullName);
            decorator.Start();
            logger.Info("Service '{0}' is started!", key.FullName);
            _serviceDict[key] = decorator;
            return true;
        }
        catch (Exception e)
        {
            logger.Error("Unable to initialize service {0}", service.GetType(), e);
            return false;
        }
    }

    private void RunServiceAsyncCallbacks()
    {
        // Snapshots: a callback may ask for more services or load another batch, which runs this again.
        foreach (var (type, waiting) in _serviceLoadActionDict.ToArray())
        {
            if (!IsServiceStarted(type))
            {
                continue;
            }

            // Emptied before the calls so a nested batch cannot call the same callback a second time.
            var callbacks = waiting.ToArray();
            waiting.Clear();
            foreach (var callback in callbacks)
            {
                try
                {
                    callback(GetService(type));
                }
                catch (Exception e)
                {
                    logger.Error("Executing a callback for non-loaded yet services throws an exception: {0}", e.Message, e);
                }
            }
        }
    }

    /// <summary>Dependency slots of a service type in declaration order, base types first.</summary>
    private static DependencySlot[] SlotsOf(Type serviceType)
    {
        if (slotTables.TryGetValue(serviceType, out var table))
        {
            return table;
        }

        var chain = new List<Type>();
        for (var type = serviceType; type != null && type != typeof(AbstractService) && type != typeof(object); type = type.BaseType)
        {
            chain.Insert(0, type);
        }

        var slots = new List<DependencySlot>();
        foreach (var type in chain)
        {
            var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var field in fields)
            {
                foreach (var mark in field.GetCustomAttributes<ServiceDependencyAttribute>(false))
                {
                    slots.Add(new DependencySlot(field, mark.Dependency));
                }
            }
        }

        table = slots.ToArray();
        slotTables[serviceType] = table;
        return table;
    }

    private readonly record struct DependencySlot(FieldInfo Field, Type Dependency);
}
