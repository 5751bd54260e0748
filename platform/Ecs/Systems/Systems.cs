namespace Tumbra.Ecs;

/// <summary>An ordered list of systems: initialise steps run in list order once, execute steps on every pass.</summary>
/// <remarks>A list is itself a system, so lists can be nested; reactive systems must be wrapped before they are added.</remarks>
public class Systems : IInitializeSystem, IExecuteSystem
{
    private readonly List<IInitializeSystem> _initializeSystems = new();
    private readonly List<IExecuteSystem> _executeSystems = new();

    public IReadOnlyList<IInitializeSystem> InitializeSystems => _initializeSystems;

    public IReadOnlyList<IExecuteSystem> ExecuteSystems => _executeSystems;

    /// <summary>Appends a system; a wrapped reactive system contributes its inner initialise step too.</summary>
    public virtual Systems Add(ISystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        if (system is ReactiveSystem reactive)
        {
            if (reactive.Subsystem is IInitializeSystem inner)
            {
                _initializeSystems.Add(inner);
            }

            _executeSystems.Add(reactive);
            return this;
        }

        if (system is IReactiveExecuteSystem)
        {
            throw new EcsException(
                "Cannot add " + system.GetType().Name + " to a system list as it is!",
                "Create reactive systems for their pool first (pool.CreateSystem(system)) so that they get their collector.");
        }

        if (system is IInitializeSystem initialize)
        {
            _initializeSystems.Add(initialize);
        }

        if (system is IExecuteSystem execute)
        {
            _executeSystems.Add(execute);
        }

        return this;
    }

    public virtual void Initialize()
    {
        for (var i = 0; i < _initializeSystems.Count; i++)
        {
            _initializeSystems[i].Initialize();
        }
    }

    public virtual void Execute()
    {
        for (var i = 0; i < _executeSystems.Count; i++)
        {
            _executeSystems[i].Execute();
        }
    }

    /// <summary>Forgets what every reactive system (nested lists included) has collected.</summary>
    public void ClearReactiveSystems()
    {
        for (var i = 0; i < _executeSystems.Count; i++)
        {
            switch (_executeSystems[i])
            {
                case ReactiveSystem reactive:
                    reactive.Clear();
                    break;
                case Systems nested:
                    nested.ClearReactiveSystems();
                    break;
            }
        }
    }

    public void ActivateReactiveSystems()
    {
        for (var i = 0; i < _executeSystems.Count; i++)
        {
            switch (_executeSystems[i])
            {
                case ReactiveSystem reactive:
                    reactive.Activate();
                    break;
                case Systems nested:
                    nested.ActivateReactiveSystems();
                    break;
            }
        }
    }

    /// <summary>Unbinds every reactive system from its groups and forgets what it collected.</summary>
    public void DeactivateReactiveSystems()
    {
        for (var i = 0; i < _executeSystems.Count; i++)
        {
            switch (_executeSystems[i])
            {
                case ReactiveSystem reactive:
                    reactive.Deactivate();
                    break;
                case Systems nested:
                    nested.DeactivateReactiveSystems();
                    break;
            }
        }
    }
}
