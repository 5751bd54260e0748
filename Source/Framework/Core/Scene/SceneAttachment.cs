using System.Collections;
using Tumbra.Engine;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Scene;

/// <summary>The framework's hidden, persistent host of frame-stepped routines (HTTP requests, delays), per-frame listeners and pause listeners.</summary>
/// <remarks>
/// Main thread only, no locks. Every static operation goes through <see cref="GetInstance"/>, which makes the host
/// again when the engine has destroyed it, so callers never hold a dead host.
/// </remarks>
public sealed class SceneAttachment : Behaviour
{
    /// <summary>Name of the scene object that carries the host.</summary>
    public const string SceneObjectName = "_SceneAttachment";

    // The host is the running engine's; a new engine makes its own on first use.
    private static readonly EngineLocal<Slot> slot = new(static () => new Slot());

    private readonly List<Action<bool>> pauseListeners = new();
    private readonly List<Action> updateListeners = new();
    private readonly Logger _logger = Logger.Factory.Create(typeof(SceneAttachment));

    /// <summary>The host, made on first use and after the engine destroyed the previous one.</summary>
    public static SceneAttachment GetInstance()
    {
        var held = slot.Value;
        if (held.Instance != null && held.Container != null && IsAlive(held.Container))
        {
            return held.Instance;
        }

        if (held.Container != null)
        {
            SceneObject.Destroy(held.Container);
        }

        var container = new SceneObject(SceneObjectName) { IsHidden = true };
        container.KeepAcrossSceneLoads();
        held.Container = container;
        held.Instance = container.AddBehaviour<SceneAttachment>();
        return held.Instance;
    }

    /// <summary>Starts a routine on the host; it runs up to its first wait inside this call.</summary>
    public static Tumbra.Engine.Routine AttachRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return GetInstance().StartRoutine(routine);
    }

    /// <summary>Stops one routine of the host; an ended, absent or foreign handle is ignored.</summary>
    public static void KillRoutine(Tumbra.Engine.Routine? routine) => GetInstance().StopRoutine(routine);

    /// <summary>The same as <see cref="KillRoutine"/>; the name some callers use.</summary>
    public static void DetachRoutine(Tumbra.Engine.Routine? routine) => KillRoutine(routine);

    public static void KillAllRoutines() => GetInstance().StopAllRoutines();

    /// <summary>Adds a listener told true on pause and false on resume; one already in the list is not added again.</summary>
    public static void AddPauseListener(Action<bool> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var host = GetInstance();
        if (!host.pauseListeners.Contains(listener))
        {
            host.pauseListeners.Add(listener);
        }
    }

    public static void RemovePauseListener(Action<bool>? listener)
    {
        if (listener != null)
        {
            GetInstance().pauseListeners.Remove(listener);
        }
    }

    /// <summary>Adds a listener called every frame; one already in the list is not added again.</summary>
    public static void AddUpdateListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var host = GetInstance();
        if (!host.updateListeners.Contains(listener))
        {
            host.updateListeners.Add(listener);
        }
    }

    public static void RemoveUpdateListener(Action? listener)
    {
        if (listener != null)
        {
            GetInstance().updateListeners.Remove(listener);
        }
    }

    /// <summary>Forgets the host of the running engine (it is made again on next use) and the one kept while none ran.</summary>
    internal static void ResetForTests()
    {
        if (slot.Peek() is { } held)
        {
            held.Instance = null;
            held.Container = null;
        }

        ResetProcessState();
    }

    internal static void ResetProcessState() => slot.ResetDetached();

    protected override void OnEnable()
    {
        _logger.Debug("Registering new AppLifeCycleManager events.");
        AppLifeCycleManager.OnPauseStateChanged += OnPauseStateChanged;
    }

    protected override void OnDisable()
    {
        _logger.Debug("Unregistering new AppLifeCycleManager events.");
        AppLifeCycleManager.OnPauseStateChanged -= OnPauseStateChanged;
    }

    protected override void OnUpdate()
    {
        if (updateListeners.Count == 0)
        {
            return;
        }

        // A snapshot, so listeners may add or remove listeners; a failure ends this frame's calls (the loop logs it).
        foreach (var listener in updateListeners.ToArray())
        {
            listener();
        }
    }

    // An object that waits for its destruction at the end of the frame is as good as gone: a routine started on it
    // would be stopped with it. So is one of a runtime that no longer runs.
    private static bool IsAlive(SceneObject container) =>
        container.IsAlive && EngineRuntime.HasCurrent && ReferenceEquals(container.Runtime, EngineRuntime.Current);

    private void OnPauseStateChanged(object? sender, PauseStateChangeEventArgs e)
    {
        _logger.Debug("AppLifeCycleManager OnPauseStateChanged invoked: {0}.", e.IsPaused);
        foreach (var listener in pauseListeners.ToArray())
        {
            listener(e.IsPaused);
        }
    }

    private sealed class Slot
    {
        public SceneAttachment? Instance;
        public SceneObject? Container;
    }
}
