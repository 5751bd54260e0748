namespace Tumbra.Engine;

/// <summary>The engine: the scene objects, the clock, input, resources and preferences, and the frame loop.</summary>
/// <remarks>
/// One runtime runs at a time and is reachable as <see cref="Current"/>; a host creates it and steps it.
/// <para>Order of one frame (<see cref="Step"/>); this order is a contract the game relies on:</para>
/// <list type="number">
/// <item>Scene loads asked for earlier are carried out (their objects' creation work runs while they are built).</item>
/// <item>The clock advances (in a frame that built a scene, by one fixed step at most: the new scene does not catch
/// up on the time before it existed); the input queued since the last frame becomes this frame's input.</item>
/// <item>Start work of every behaviour that has not started yet.</item>
/// <item>Messages posted by name since the last frame (<see cref="Messages"/>, from any thread), in posting order.</item>
/// <item>Each fixed step of 0.02 s owed by the accumulator (none while the time scale is 0): start work of new
/// behaviours, fixed-step callbacks, the fixed-step hooks (physics, whose callbacks arrive here), then routines
/// waiting for a fixed step.</item>
/// <item>Start work of new behaviours, then the frame callbacks.</item>
/// <item>Routines waiting for a frame, scaled or real seconds, or a condition.</item>
/// <item>Late frame callbacks.</item>
/// <item>Drawing.</item>
/// <item>Routines waiting for the end of the frame.</item>
/// <item>Destruction asked for during the frame: disable and destroy callbacks, children first.</item>
/// </list>
/// Creation work runs inside the call that adds a behaviour to an active object. Pause, focus and quit arrive
/// between frames. A callback that throws is logged with its object and the loop goes on.
/// </remarks>
public sealed class EngineRuntime : IDisposable
{
    [ProcessWide("the runtime that is running: set by its constructor, cleared by its disposal")]
    private static EngineRuntime? s_current;

    [ProcessWide("slot numbers of engine-local values, never given twice in a process")]
    private static int s_localSlotCount;

    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<SceneObject> _destroyObjects = new();
    private readonly List<Behaviour> _destroyBehaviours = new();
    private readonly List<IFixedStepHook> _fixedHooks = new();
    private readonly List<(string Name, Action Step)> _beforeExit = new();
    private long _nextObjectId;
    private bool _inStep;
    private bool _compactNeeded;
    private readonly object _localsLock = new();
    private object?[] _locals = new object?[8];
    private NativeShare? _share;

    public EngineRuntime(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        if (s_current != null && !s_current.IsDisposed)
        {
            EngineLog.Warning("[Engine] a new runtime replaces the one that was running.");
        }

        PersistentDataPath = options.PersistentDataPath ?? DataFolders.ResolvePersistentDataPath();
        Directory.CreateDirectory(PersistentDataPath);
        if (options.LogToFile)
        {
            EngineLog.OpenFile(Path.Combine(PersistentDataPath, "logs", "tumbra.log"));
        }

        App = options.Application ?? new ApplicationFacts();
        Clock = new FrameClock();
        Input = new InputState();
        Screen = new ScreenInfo(options.ScreenWidth, options.ScreenHeight, options.ScreenDpi);
        Resources = new ResourceStore(options.ResourcesPath ?? DataFolders.ResolveResourcesPath());
        Preferences = new PreferenceStore(Path.Combine(PersistentDataPath, PreferenceStore.DefaultFileName));
        Scenes = new SceneManager(this);
        Routines = new RoutineRunner(this);
        s_current = this;
        EngineLog.Log($"[Engine] {App.ProductName} {App.Version} on {App.Platform}; data in {PersistentDataPath}; resources in {Resources.RootPath}");
        if (!Directory.Exists(Resources.RootPath))
        {
            EngineLog.Error($"[Engine] the resources folder {Resources.RootPath} does not exist: levels, pieces, fonts and sounds are missing (set {DataFolders.ResourcesDirVariable} to the folder).");
        }
    }

    /// <summary>The runtime that is running now.</summary>
    public static EngineRuntime Current => s_current ?? throw new InvalidOperationException("No engine runtime is running: a host must create one first.");

    /// <summary>Whether a runtime is running.</summary>
    public static bool HasCurrent => Volatile.Read(ref s_current) != null;

    /// <summary>The runtime that is running now, or null; safe from any thread.</summary>
    internal static EngineRuntime? CurrentOrNull => Volatile.Read(ref s_current);

    public FrameClock Clock { get; }

    public InputState Input { get; }

    public ScreenInfo Screen { get; }

    public ApplicationFacts App { get; }

    public ResourceStore Resources { get; }

    public PreferenceStore Preferences { get; }

    public SceneManager Scenes { get; }

    public RoutineRunner Routines { get; }

    /// <summary>Messages by object and method name, delivered once a frame.</summary>
    public MessageDelivery Messages { get; } = new();

    /// <summary>Opens pages in the device's browser; hosts set its launcher.</summary>
    public PageOpener Pages { get; } = new();

    /// <summary>The device's share sheet: an image file with a text.</summary>
    public NativeShare Share => _share ??= new NativeShare(this);

    public string PersistentDataPath { get; }

    /// <summary>Draws each frame; null for the headless host.</summary>
    public IFrameRenderer? Renderer { get; set; }

    /// <summary>The quit sequence has run.</summary>
    public bool HasQuit { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>Number of behaviours the loop knows (destroyed ones are dropped at the end of each frame).</summary>
    public int BehaviourCount => _behaviours.Count;

    /// <summary>Adds work to run in every fixed step after the fixed-step callbacks, in the order added.</summary>
    public void AddFixedStepHook(IFixedStepHook hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!_fixedHooks.Contains(hook))
        {
            _fixedHooks.Add(hook);
        }
    }

    public void RemoveFixedStepHook(IFixedStepHook hook) => _fixedHooks.Remove(hook);

    /// <summary>
    /// Adds a step to run once at quit, after every quit, disable and destroy callback, in the order added;
    /// the preference store saves after the last of them.
    /// </summary>
    public void AddBeforeExitStep(string name, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _beforeExit.Add((name, step));
    }

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds.</summary>
    public void Step(double realDeltaSeconds)
    {
        if (_inStep)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        if (HasQuit || IsDisposed)
        {
            return;
        }

        _inStep = true;
        try
        {
            var loaded = Scenes.ProcessPendingLoads();
            var steps = Clock.BeginFrame(realDeltaSeconds, loaded ? FrameClock.LoadFrameDelta : FrameClock.MaximumFrameDelta);
            Input.BeginFrame();
            RunPendingStarts();
            Messages.Deliver(this);

            for (var s = 0; s < steps; s++)
            {
                Clock.BeginFixedStep();
                try
                {
                    RunPendingStarts();
                    RunCallbacks(CallbackMask.FixedUpdate);
                    for (var h = 0; h < _fixedHooks.Count; h++)
                    {
                        try
                        {
                            _fixedHooks[h].AfterFixedUpdate(this);
                        }
                        catch (Exception e)
                        {
                            EngineLog.Error($"[Engine] fixed-step hook {_fixedHooks[h].GetType().Name} failed.");
                            EngineLog.Exception(e);
                        }
                    }

                    Routines.Run(RoutinePhase.FixedStep);
                }
                finally
                {
                    Clock.EndFixedStep();
                }
            }

            RunPendingStarts();
            RunCallbacks(CallbackMask.Update);
            Routines.Run(RoutinePhase.Frame);
            RunCallbacks(CallbackMask.LateUpdate);

            if (Renderer != null)
            {
                try
                {
                    Renderer.Render(this);
                }
                catch (Exception e)
                {
                    EngineLog.Error("[Engine] drawing the frame failed.");
                    EngineLog.Exception(e);
                }
            }

            Routines.Run(RoutinePhase.EndOfFrame);
            RunDestruction();
            Compact();
        }
        finally
        {
            _inStep = false;
        }
    }

    /// <summary>The application was paused (minimised) or resumed; behaviours hear it once per change.</summary>
    public void SetPaused(bool paused)
    {
        if (App.IsPaused == paused || HasQuit)
        {
            return;
        }

        App.IsPaused = paused;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Created && b.IsActiveAndEnabled)
            {
                Guard(b, "pause", static (x, p) => x.InvokeApplicationPause(p), paused);
            }
        }
    }

    /// <summary>The application gained or lost the focus; behaviours hear it once per change.</summary>
    public void SetFocused(bool focused)
    {
        if (App.IsFocused == focused || HasQuit)
        {
            return;
        }

        App.IsFocused = focused;
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Created && b.IsActiveAndEnabled)
            {
                Guard(b, "focus", static (x, f) => x.InvokeApplicationFocus(f), focused);
            }
        }
    }

    /// <summary>
    /// Runs the quit sequence once: quit callbacks, then the destruction of every object, then the before-exit
    /// steps, then a last save of the preference store.
    /// </summary>
    public void Quit()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        App.QuitRequested = true;
        EngineLog.Log("[Engine] quitting.");
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if (b.Created && b.IsActiveAndEnabled)
            {
                Guard(b, "quit", static (x, _) => x.InvokeApplicationQuit(), false);
            }
        }

        foreach (var root in Scenes.AllRootObjects().ToArray())
        {
            root.DestroyNow();
        }

        RunDestruction();
        foreach (var (name, step) in _beforeExit)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                EngineLog.Error($"[Engine] before-exit step '{name}' failed.");
                EngineLog.Exception(e);
            }
        }

        Preferences.Save();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        Interlocked.CompareExchange(ref s_current, null, this);

        // The layers' engine-local state (services, dispatcher, subscribers) goes with the runtime, even when
        // something still holds the runtime itself.
        lock (_localsLock)
        {
            Volatile.Write(ref _locals, Array.Empty<object?>());
        }
    }

    // ----- engine-local values ---------------------------------------------------------------------------------

    internal static int AllocateLocalSlot() => Interlocked.Increment(ref s_localSlotCount) - 1;

    internal object? GetLocal(int slot)
    {
        var locals = Volatile.Read(ref _locals);
        return slot < locals.Length ? Volatile.Read(ref locals[slot]) : null;
    }

    /// <summary>Stores <paramref name="value"/> in the slot unless it holds one already; returns what the slot holds.</summary>
    internal object SetLocalIfAbsent(int slot, object value)
    {
        lock (_localsLock)
        {
            var locals = _locals;
            if (slot >= locals.Length)
            {
                var grown = new object?[Math.Max(slot + 1, locals.Length * 2)];
                Array.Copy(locals, grown, locals.Length);
                locals = grown;
                Volatile.Write(ref _locals, grown);
            }

            return locals[slot] ??= value;
        }
    }

    /// <summary>Forgets every engine-local value of this runtime, so that each is made afresh on its next use (tests).</summary>
    internal void ClearLocals()
    {
        lock (_localsLock)
        {
            if (!IsDisposed)
            {
                Volatile.Write(ref _locals, new object?[_locals.Length]);
            }
        }
    }

    internal void ClearLocal(int slot)
    {
        lock (_localsLock)
        {
            if (slot < _locals.Length)
            {
                Volatile.Write(ref _locals[slot], null);
            }
        }
    }

    // ----- behaviour bookkeeping -------------------------------------------------------------------------------

    internal long NextObjectId() => ++_nextObjectId;

    internal void RegisterBehaviour(Behaviour b)
    {
        _behaviours.Add(b);
        OnBehaviourActivityChanged(b);
    }

    /// <summary>Brings a behaviour's callbacks in line with its enabled flag and its object's activity.</summary>
    internal void OnBehaviourActivityChanged(Behaviour b)
    {
        if (b.IsRemoved)
        {
            return;
        }

        var obj = b.SceneObject;
        if (obj.ActiveInHierarchy && !b.Created)
        {
            b.Created = true;
            Guard(b, "creation", static (x, _) => x.InvokeCreate(), false);
            if (b.IsRemoved)
            {
                return;
            }
        }

        var shouldRun = b.Enabled && obj.ActiveInHierarchy && !obj.IsDestroyed;
        if (shouldRun && !b.EnableCalled)
        {
            b.EnableCalled = true;
            Guard(b, "enable", static (x, _) => x.InvokeEnable(), false);
            if (!b.Started && !b.StartQueued)
            {
                b.StartQueued = true;
                _startQueue.Add(b);
            }
        }
        else if (!shouldRun && b.EnableCalled)
        {
            b.EnableCalled = false;
            Guard(b, "disable", static (x, _) => x.InvokeDisable(), false);
            if (!obj.ActiveInHierarchy)
            {
                Routines.StopAll(b);
            }
        }
    }

    internal void QueueDestroy(SceneObject obj) => _destroyObjects.Add(obj);

    internal void QueueDestroy(Behaviour b) => _destroyBehaviours.Add(b);

    internal void DestroyBehaviourNow(Behaviour b, bool detach)
    {
        if (b.IsRemoved)
        {
            return;
        }

        b.RemoveRequested = true;
        if (b.EnableCalled)
        {
            b.EnableCalled = false;
            Guard(b, "disable", static (x, _) => x.InvokeDisable(), false);
        }

        if (b.Created)
        {
            Guard(b, "destroy", static (x, _) => x.InvokeDestroy(), false);
        }

        Routines.StopAll(b);
        b.IsRemoved = true;
        _compactNeeded = true;
        if (detach)
        {
            b.SceneObject.RemoveBehaviourEntry(b);
        }
    }

    private void RunPendingStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        var kept = 0;
        for (var i = 0; i < _startQueue.Count; i++)
        {
            var b = _startQueue[i];
            if (b.IsRemoved || b.Started)
            {
                b.StartQueued = false;
                continue;
            }

            if (!b.IsActiveAndEnabled || b.RemoveRequested || b.SceneObject.IsDestroyRequested)
            {
                _startQueue[kept++] = b;
                continue;
            }

            b.Started = true;
            b.StartQueued = false;
            Guard(b, "start", static (x, _) => x.InvokeStart(), false);
        }

        _startQueue.RemoveRange(kept, _startQueue.Count - kept);
    }

    private void RunCallbacks(CallbackMask kind)
    {
        // Behaviours added meanwhile are appended and skipped until they have started.
        for (var i = 0; i < _behaviours.Count; i++)
        {
            var b = _behaviours[i];
            if ((b.Mask & kind) == 0 || !b.Started || !b.EnableCalled || b.RemoveRequested || b.SceneObject.IsDestroyRequested)
            {
                continue;
            }

            try
            {
                switch (kind)
                {
                    case CallbackMask.FixedUpdate:
                        b.InvokeFixedUpdate();
                        break;
                    case CallbackMask.Update:
                        b.InvokeUpdate();
                        break;
                    case CallbackMask.LateUpdate:
                        b.InvokeLateUpdate();
                        break;
                }
            }
            catch (Exception e)
            {
                LogFailure(b, kind.ToString(), e);
            }
        }
    }

    private void RunDestruction()
    {
        while (_destroyObjects.Count > 0 || _destroyBehaviours.Count > 0)
        {
            if (_destroyBehaviours.Count > 0)
            {
                var behaviours = _destroyBehaviours.ToArray();
                _destroyBehaviours.Clear();
                foreach (var b in behaviours)
                {
                    DestroyBehaviourNow(b, detach: true);
                }
            }

            if (_destroyObjects.Count > 0)
            {
                var objects = _destroyObjects.ToArray();
                _destroyObjects.Clear();
                foreach (var o in objects)
                {
                    o.DestroyNow();
                }
            }
        }
    }

    private void Compact()
    {
        Routines.Compact();
        if (!_compactNeeded)
        {
            return;
        }

        _compactNeeded = false;
        _behaviours.RemoveAll(static b => b.IsRemoved);
    }

    private static void Guard(Behaviour b, string what, Action<Behaviour, bool> call, bool arg)
    {
        try
        {
            call(b, arg);
        }
        catch (Exception e)
        {
            LogFailure(b, what, e);
        }
    }

    private static void LogFailure(Behaviour b, string what, Exception e)
    {
        var where = b.Attached ? b.SceneObject.Name : "(detached)";
        EngineLog.Error($"[Engine] {b.GetType().Name} on '{where}' failed in its {what} callback: {e.Message}");
        EngineLog.Exception(e);
    }
}
