using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tumbra.Engine;

/// <summary>Code on a scene object that the frame loop calls back.</summary>
/// <remarks>
/// The order of the callbacks is written down once, in <see cref="EngineRuntime.Step"/>. In short: creation work
/// (<see cref="OnCreate"/>, then <see cref="OnEnable"/>) runs inside the add call when the object is active, or at its
/// first activation; <see cref="OnStart"/> runs once before the behaviour's first fixed step or frame callback;
/// <see cref="OnDestroy"/> runs at the end of the frame in which destruction was asked for.
/// </remarks>
public abstract class Behaviour
{
    [ProcessWide("facts about behaviour types, the same for every engine")]
    private static readonly ConcurrentDictionary<Type, CallbackMask> MaskCache = new();
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    /// <summary>The object this behaviour is on.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");

    public EngineRuntime Runtime => SceneObject.Runtime;

    public string Name => SceneObject.Name;

    /// <summary>Disabled behaviours get no frame callbacks; their object stays where it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_sceneObject != null && !IsRemoved)
            {
                Runtime.OnBehaviourActivityChanged(this);
            }
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _sceneObject != null && _sceneObject.ActiveInHierarchy && !IsRemoved;

    internal bool Attached => _sceneObject != null;

    internal bool Created { get; set; }

    internal bool EnableCalled { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Removal asked for (alone, or with its object).</summary>
    internal bool RemoveRequested { get; set; }

    /// <summary>Destroyed and taken off its object.</summary>
    internal bool IsRemoved { get; set; }

    internal CallbackMask Mask { get; private set; }

    /// <summary>Creation work: runs inside the add call when the object is active, else at its first activation.</summary>
    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs once, before the first fixed step or frame callback of this behaviour.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Every fixed step of 0.02 s (no steps while the time scale is 0).</summary>
    protected virtual void OnFixedUpdate()
    {
    }

    /// <summary>Every frame.</summary>
    protected virtual void OnUpdate()
    {
    }

    /// <summary>Every frame, after the frame callbacks and the routines.</summary>
    protected virtual void OnLateUpdate()
    {
    }

    /// <summary>At the end of the frame in which the behaviour or its object was destroyed.</summary>
    protected virtual void OnDestroy()
    {
    }

    /// <summary>The application was paused (minimised) or resumed.</summary>
    protected virtual void OnApplicationPause(bool paused)
    {
    }

    protected virtual void OnApplicationFocus(bool focused)
    {
    }

    /// <summary>The application is quitting; runs before the engine's last before-exit steps.</summary>
    protected virtual void OnApplicationQuit()
    {
    }

    // The loop calls these; subclasses override the protected callbacks above.
    internal void InvokeCreate() => OnCreate();

    internal void InvokeEnable() => OnEnable();

    internal void InvokeDisable() => OnDisable();

    internal void InvokeStart() => OnStart();

    internal void InvokeFixedUpdate() => OnFixedUpdate();

    internal void InvokeUpdate() => OnUpdate();

    internal void InvokeLateUpdate() => OnLateUpdate();

    internal void InvokeDestroy() => OnDestroy();

    internal void InvokeApplicationPause(bool paused) => OnApplicationPause(paused);

    internal void InvokeApplicationFocus(bool focused) => OnApplicationFocus(focused);

    internal void InvokeApplicationQuit() => OnApplicationQuit();

    /// <summary>Starts a frame-stepped routine; it runs up to its first wait inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops one routine of this behaviour; a finished or foreign routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines()
    {
        if (_sceneObject != null)
        {
            Runtime.Routines.StopAll(this);
        }
    }

    public T? GetBehaviour<T>()
        where T : class => SceneObject.GetBehaviour<T>();

    /// <summary>Takes this behaviour off its object at the end of the frame.</summary>
    public void Destroy()
    {
        if (_sceneObject == null || RemoveRequested)
        {
            return;
        }

        RemoveRequested = true;
        Runtime.QueueDestroy(this);
    }

    internal void Attach(SceneObject sceneObject)
    {
        _sceneObject = sceneObject;
        Mask = MaskCache.GetOrAdd(GetType(), ComputeMask);
    }

    private static CallbackMask ComputeMask(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(OnFixedUpdate)))
        {
            mask |= CallbackMask.FixedUpdate;
        }

        if (Overrides(type, nameof(OnUpdate)))
        {
            mask |= CallbackMask.Update;
        }

        if (Overrides(type, nameof(OnLateUpdate)))
        {
            mask |= CallbackMask.LateUpdate;
        }

        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}

/// <summary>Which per-step callbacks a behaviour type overrides, so the loop skips the others.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
}
