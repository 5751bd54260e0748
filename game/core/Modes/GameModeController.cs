using EngineStandardAssets.ImageEffects;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;
using Velmora.Framework.Logging;

/// <summary>What the three mode controllers share: their core system list run once per fixed step, their companions, their group handlers and the teardown of the game.</summary>
/// <remarks>
/// <para>A controller is added to the game mode object by the scene root, and its creation work runs inside that call.
/// When the mode object is destroyed the controller unbinds its handlers, forgets what its reactive systems
/// collected and resets the core pool, so no core entity survives into the next game; the ui pool is left alone.</para>
/// <para>Group handlers run in the order they were bound, and that order decides the score: the endless score rule
/// must see an exploding piece before the view controller takes its view away. The order is fixed here, where a
/// mode is assembled, the same way for every mode:</para>
/// <list type="number">
/// <item>On creation: the mode's <see cref="CreationHandlers"/> (endless and SPEED), in their order.</item>
/// <item>On creation: the companions, in this order: the view controller (its subscriptions, on its creation), the
/// save controller (it creates the GameState entity and, for a first game, the Tutorial entity), the input
/// controller, the statistics controller.</item>
/// <item>On creation: the mode's systems (<see cref="AddSystems"/>), in the order they run.</item>
/// <item>Before the first frame, in the order the behaviours were added: the mode's <see cref="StartHandlers"/>
/// (challenge) and its system list's initialisation (endless: the tutorial system's Explosion handler), then the
/// statistics controller's handlers.</item>
/// </list>
/// <para>Per group, with a tutorial in NORMAL and HARD: Explosion hears the score rule (endless) or the countdown
/// start (SPEED), then the view controller, then the tutorial system, then the statistics; GameOver hears the mode's
/// last call (endless, SPEED) or failure (challenge) alone; TargetCamera hears the SPEED score rule, then the
/// statistics.</para>
/// </remarks>
public abstract class GameModeController : Behaviour
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(GameModeController));

    private readonly List<(Group Group, GroupChanged Handler)> _bindings = new();

    /// <summary>The mode's core systems, in the order they run.</summary>
    public Systems systems { get; } = new();

    /// <summary>Fixed steps the game has run.</summary>
    public int FixedSteps { get; private set; }

    /// <summary>The save controller added beside this controller.</summary>
    public SaveGameController SaveController { get; private set; } = null!;

    /// <summary>The system of type <typeparamref name="T"/> in the list (unwrapped from its reactive wrapper), or null.</summary>
    public T? GetSystem<T>()
        where T : class
    {
        foreach (var system in systems.ExecuteSystems)
        {
            if ((system is ReactiveSystem reactive ? reactive.Subsystem : (object)system) is T found)
            {
                return found;
            }
        }

        foreach (var system in systems.InitializeSystems)
        {
            if (system is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Binds the mode's handlers, adds the companions and builds the system list, in that order (see the remarks).</summary>
    protected sealed override void OnCreate()
    {
        foreach (var (matcher, handler) in CreationHandlers())
        {
            Bind(matcher, handler);
        }

        AddCompanions();
        AddSystems(Pools.core);
    }

    /// <summary>Binds the handlers the mode listens to from its start on.</summary>
    protected override void OnStart()
    {
        foreach (var (matcher, handler) in StartHandlers())
        {
            Bind(matcher, handler);
        }
    }

    /// <summary>The core groups the mode listens to from its creation on, before its companions do, in binding order.</summary>
    protected virtual IEnumerable<(IMatcher Group, GroupChanged Handler)> CreationHandlers() => [];

    /// <summary>The core groups the mode listens to from its start on, before the statistics controller does, in binding order.</summary>
    protected virtual IEnumerable<(IMatcher Group, GroupChanged Handler)> StartHandlers() => [];

    /// <summary>Appends the mode's core systems to <see cref="systems"/>, in the order they run; the companions are in place.</summary>
    protected abstract void AddSystems(Pool pool);

    protected override void OnFixedUpdate()
    {
        FixedSteps++;
        systems.Execute();
    }

    protected override void OnDestroy()
    {
        foreach (var (group, handler) in _bindings)
        {
            group.OnEntityAdded -= handler;
        }

        _bindings.Clear();
        systems.ClearReactiveSystems();
        systems.DeactivateReactiveSystems();
        var pool = Pools.core;
        pool.ClearComponentPools();
        try
        {
            pool.Reset();
        }
        catch (PoolStillHasRetainedEntitiesException e)
        {
            // The pool is reset all the same; whatever still holds an entity is a leak to find, not a reason to stop.
            logger.Error("The core pool still had retained entities at the end of the game: {0}", e.Message);
        }
    }

    /// <summary>Binds <paramref name="handler"/> to the entity-added event of the core group of <paramref name="matcher"/>, undone on destruction.</summary>
    protected void Bind(IMatcher matcher, GroupChanged handler)
    {
        var group = Pools.core.GetGroup(matcher);
        group.OnEntityAdded += handler;
        _bindings.Add((group, handler));
    }

    /// <summary>Adds the companions every game has, in their order: views, save, input, statistics.</summary>
    private void AddCompanions()
    {
        SceneObject.AddBehaviour<ViewController>();
        SaveController = SceneObject.AddBehaviour<SaveGameController>();
        SceneObject.AddBehaviour<InputController>();
        SceneObject.AddBehaviour<AnalyticsController>();
    }

    /// <summary>Appends <paramref name="system"/>, made for the core pool (a reactive one wrapped with its trigger).</summary>
    protected void Add(ISystem system) => systems.Add(Pools.core.CreateSystem(system));

    /// <summary>The grey-out effect on the main camera, or null when the scene has none.</summary>
    protected static Grayscale? MainGrayscale() => Camera.Main?.SceneObject.GetBehaviour<Grayscale>();

    /// <summary>The start of an endless game's last call: the camera turns white and the picture drains to grey over 0.4 s.</summary>
    protected void StartGreyOut()
    {
        var camera = Camera.Main;
        if (camera != null)
        {
            camera.BackgroundColor = new Color(1f, 1f, 1f, 1f);
        }

        var effect = MainGrayscale();
        Tweens.Value(0f, 1f, GameModeTimings.GreyOutSeconds, v =>
        {
            if (effect != null)
            {
                effect.effectAmount = v;
            }
        }, SceneObject);
    }

    /// <summary>The game-over fade of the grey-out effect, when the scene has one.</summary>
    protected static void TriggerBlack() => MainGrayscale()?.TriggerBlack();

    /// <summary>Three share cards of the final score, each published when rendered with "texture" and "shareIndex" 0 to 2.</summary>
    protected static void PublishEndlessShareCards()
    {
        var score = Pools.ui.score?.value ?? 0;
        for (var index = 1; index <= 3; index++)
        {
            var shareIndex = index - 1;
            ShareScreenManager.Init(score, index).RenderImageWrapper(texture =>
                Velmora.Framework.Bridge.EventBridge<Velmora.Framework.Bridge.GameEvent>.PublishEvent(
                    Velmora.Framework.Bridge.GameEvent.SHARE_SCREEN,
                    new Dictionary<string, object> { ["texture"] = texture, ["shareIndex"] = shareIndex }));
        }
    }

    /// <summary>A new ui entity with the TriggerLastCall flag, for the in-game screens.</summary>
    protected static void RaiseTriggerLastCall() => Pools.ui.CreateEntity().isTriggerLastCall = true;

    /// <summary>A new ui entity with the TriggerFinishChallenge flag, for the challenge screens.</summary>
    protected static void RaiseTriggerFinishChallenge() => Pools.ui.CreateEntity().isTriggerFinishChallenge = true;
}
