using Tumbra.Ecs;
using Tumbra.Engine;

namespace Tumbra.Game.Tests.Rules;

/// <summary>The three kinds of game the test controller plays.</summary>
public enum GameMode
{
    Endless,
    Speed,
    Challenge,
}

/// <summary>
/// Plays one game the way the mode controllers do, without their start and end sequences: the score and countdown
/// handlers bound first, the view, input and statistics companions, the mode's core systems in their order, once per
/// fixed step. A new game's state stands in for the save controller's unless the test put one in place.
/// </summary>
public sealed class TestGameController : Behaviour
{
    private readonly GameMode _mode;
    private readonly List<(Group Group, GroupChanged Handler)> _bindings = new();

    public TestGameController(GameMode mode) => _mode = mode;

    public Systems Systems { get; } = new();

    public ViewController Views { get; private set; } = null!;

    public AnalyticsController Statistics { get; private set; } = null!;

    /// <summary>Fixed steps run so far.</summary>
    public int FixedSteps { get; private set; }

    protected override void OnCreate()
    {
        var pool = Pools.core;
        switch (_mode)
        {
            case GameMode.Endless:
                Bind(pool, CoreMatcher.Explosion, EndlessScoreRules.OnPieceExplosion);
                break;
            case GameMode.Speed:
                Bind(pool, CoreMatcher.TargetCamera, EndlessScoreRules.OnCameraPositionChanged);
                Bind(pool, CoreMatcher.Explosion, SpeedModeCountdown.OnPieceExplosion);
                break;
        }

        Views = SceneObject.AddBehaviour<ViewController>();
        if (!pool.hasGameState)
        {
            pool.SetGameState(new GameStateData
            {
                type = _mode == GameMode.Challenge ? EndlessType.NONE : Pools.ui.endlessInfo?.type ?? EndlessType.NORMAL,
                lastCheckpointID = _mode == GameMode.Challenge ? 0 : 1,
            });
        }

        SceneObject.AddBehaviour<InputController>();
        Statistics = SceneObject.AddBehaviour<AnalyticsController>();

        Add(new ProcessInputSystem(pool));
        Add(new RemoveFallenObjectSystem(pool));
        Add(new TargetCameraSystem(pool));
        Add(_mode == GameMode.Challenge ? new ChallengeLevelSystem(pool) : new EndlessLevelSystem(pool, ResumedSave(pool)));
        Add(new GravitySystem(pool));
        switch (_mode)
        {
            case GameMode.Endless:
                Add(new EndlessStarGeneratorSystem(pool));
                Add(new EndlessStarCollectorSystem(pool));
                Add(new StartBoosterSystem(pool));
                break;
            case GameMode.Speed:
                Add(new SpeedModeCheckpointSystem(pool));
                Add(new SpeedModeTimeSystyem(pool));
                Add(new StartBoosterSystem(pool));
                break;
            default:
                Add(new ChallengeStarGeneratorSystem(pool));
                Add(new ChallengeStarCollectorSystem(pool));
                break;
        }
    }

    protected override void OnStart()
    {
        if (_mode != GameMode.Challenge)
        {
            Systems.Initialize();
        }
    }

    /// <summary>A challenge initialises its list right after it is added, as the challenge controller's Init does.</summary>
    public void Init() => Systems.Initialize();

    protected override void OnFixedUpdate()
    {
        FixedSteps++;
        Systems.Execute();
    }

    protected override void OnDestroy()
    {
        foreach (var (group, handler) in _bindings)
        {
            group.OnEntityAdded -= handler;
        }

        Systems.DeactivateReactiveSystems();
    }

    /// <summary>The system of type <typeparamref name="T"/> in the list (unwrapped from its reactive wrapper).</summary>
    public T Get<T>()
        where T : class
    {
        foreach (var system in Systems.ExecuteSystems)
        {
            if ((system is ReactiveSystem reactive ? (object)reactive.Subsystem : system) is T found)
            {
                return found;
            }
        }

        foreach (var system in Systems.InitializeSystems)
        {
            if (system is T found)
            {
                return found;
            }
        }

        throw new InvalidOperationException(typeof(T).Name + " is not in the " + _mode + " list");
    }

    private void Add(ISystem system) => Systems.Add(Pools.core.CreateSystem(system));

    // What the save controller's one load would give a resumed start: the record the test stored for the mode.
    private static GameSaveData? ResumedSave(Pool pool)
    {
        if (pool.gameState?.data is not { numberOfLoadedLevels: > 0 } state || SaveGameManager.SaveKeyOf(state.type) is not { } key)
        {
            return null;
        }

        var text = GameServices.GetDB().GetString(key, null);
        return string.IsNullOrEmpty(text) ? null : Velmora.Tumbra.Util.Json.Deserialize<GameSaveData>(text);
    }

    private void Bind(Pool pool, IMatcher matcher, GroupChanged handler)
    {
        var group = pool.GetGroup(matcher);
        group.OnEntityAdded += handler;
        _bindings.Add((group, handler));
    }
}
