using System.Globalization;
using System.Numerics;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Game.Tests.Views;
using Tumbra.Physics;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.AudioService;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Rules;

/// <summary>
/// A headless game scene for the rule systems: the shipped resources with fixture level files, the shell services
/// and their stand-ins, a main camera of half-height 8, the object pool under the scene root, the ui systems
/// running every frame, fresh pools, a seeded random source and no gravity (bodies move only when a test moves them).
/// </summary>
/// <remarks>
/// Fixture level N holds two pieces: shape N % 6 + 1 at (-(1 + N / 50), 1), which tells the level and its mirroring
/// apart, and a 2 by 0.5 rectangle at (1.5, 3).
/// </remarks>
public abstract class GameFixture : IDisposable
{
    protected const int Seed = 20260101;

    private readonly TempFolder _resources = new("tumbra-rules");

    protected GameFixture()
    {
        FreshState.All();
        RandomSource.Shared = new RandomSource(Seed);
        Log = new LogCapture();
        LinkShippedResources();
        for (var level = 1; level <= GameConfig.MAX_LEVEL; level++)
        {
            WriteLevel(level, FixtureLevel(level));
        }

        Host = new TestHost(resourcesPath: _resources.Path);
        Physics2D.Gravity = Vector2.Zero;
        Audio = new RecordingAudioDevice();
        AudioSystem.For(Host.Runtime).SetDevice(Audio);
        Db = new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)]);
        Challenges = new ChallengeManager();
        Daily = new DailyChallengeManager();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), Db),
            new KeyValuePair<Type, IService>(typeof(ThemeManager), new ThemeManager()),
            new KeyValuePair<Type, IService>(typeof(SkinManager), new SkinManager()),
            new KeyValuePair<Type, IService>(typeof(IAudio), new PitchAudioProvider()),
            new KeyValuePair<Type, IService>(typeof(SaveGameManager), new SaveGameManager()),
            new KeyValuePair<Type, IService>(typeof(ChallengeManager), Challenges),
            new KeyValuePair<Type, IService>(typeof(DailyChallengeManager), Daily),
        ]);
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        MainCamera = cameraObject.AddBehaviour<Camera>();
        MainCamera.OrthographicSize = GameConfig.CAMERA_SIZE;
        cameraObject.Position = new Vector3(0f, GameConfig.INITIAL_CAMERA_POSY, -GameConfig.LEVEL_HEIGHT);
        SceneRoot = new SceneObject("Main");
        GameConfig.InitializeObjectPool(SceneRoot);
        Pools.ui.SetEndlessInfo(EndlessType.NORMAL);
        UiSystems = SceneRoot.AddBehaviour(new UiSystemsRunner(Db));
    }

    protected TestHost Host { get; }

    protected LogCapture Log { get; }

    protected RecordingAudioDevice Audio { get; }

    protected PersistencyService Db { get; }

    protected ChallengeManager Challenges { get; }

    protected DailyChallengeManager Daily { get; }

    protected Camera MainCamera { get; }

    protected SceneObject SceneRoot { get; }

    protected UiSystemsRunner UiSystems { get; }

    protected SceneObject? ModeObject { get; private set; }

    protected TestGameController? Controller { get; private set; }

    protected static Pool Core => Pools.core;

    protected static Pool Ui => Pools.ui;

    protected static Entity Target => Core.targetEntity ?? throw new InvalidOperationException("no target");

    protected static Entity CameraEntity => Core.targetCameraEntity ?? throw new InvalidOperationException("no camera entity");

    protected static GameStateData State => Core.gameState!.data;

    protected static int Wallet => Ui.star?.value ?? 0;

    /// <summary>Starts a game of <paramref name="mode"/> and runs its first frame: initialisation, then one fixed step.</summary>
    /// <remarks>A challenge is initialised inside this call; <paramref name="firstFrame"/> false leaves it there, before its first step.</remarks>
    protected TestGameController StartGame(GameMode mode = GameMode.Endless, bool firstFrame = true)
    {
        ModeObject = new SceneObject(mode == GameMode.Challenge ? "Challenge Game 0" : "Endless Game " + (Ui.endlessInfo?.type ?? EndlessType.NORMAL));
        Controller = ModeObject.AddBehaviour(new TestGameController(mode));
        if (mode == GameMode.Challenge)
        {
            Controller.Init();
        }

        if (firstFrame)
        {
            StepFixed();
        }

        return Controller;
    }

    /// <summary>Sets up the core Challenge entity and a game state holding the level's earlier best, as the challenge start does.</summary>
    protected static void PrepareChallenge(ChallengeType type, int id, int best, params (int Level, int Mirror)[] patterns)
    {
        var data = new ChallengeData
        {
            id = id,
            challengePatternData = patterns.Select(p => new ChallengePatternData { challenge = p.Level, challengePattern = p.Mirror }).ToList(),
        };
        Core.SetChallenge(data, type);
        Core.SetGameState(new GameStateData { type = EndlessType.NONE, level = id, starCount = best });
    }

    /// <summary>Runs frames of one fixed step each.</summary>
    protected void StepFixed(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            Host.Step(FrameClock.FixedStep);
        }
    }

    /// <summary>Puts the target's view at (<paramref name="x"/>, <paramref name="y"/>) and holds it still there.</summary>
    protected static void PlaceTarget(float x, float y)
    {
        var view = Target.view.sceneObject;
        view.Position = new Vector3(x, y, 0f);
        if (view.GetBehaviour<RigidBody2D>() is { } body)
        {
            body.Velocity = Vector2.Zero;
        }
    }

    /// <summary>Records a new camera position as the camera system does at a new greatest depth.</summary>
    protected static void RecordCamera(float y) => CameraEntity.ReplaceTargetCamera(new CustomVector3(0f, y, -GameConfig.LEVEL_HEIGHT));

    protected static Entity[] With(IMatcher matcher) => Core.GetGroup(matcher).GetEntities();

    protected static Vector2 ScreenPointOf(Vector3 world) => Camera.Main!.WorldToScreen(new Vector2(world.X, world.Y));

    protected int Played(string clip) => Audio.Played.Count(p => p.Clip == clip);

    /// <summary>Writes level file <paramref name="level"/> of the fixture resources (null removes it).</summary>
    protected void WriteLevel(int level, string? text)
    {
        var folder = Path.Combine(_resources.Path, "EndlessLevels");
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "level_" + level.ToString(CultureInfo.InvariantCulture) + ".json");
        if (text == null)
        {
            File.Delete(file);
        }
        else
        {
            File.WriteAllText(file, text);
        }
    }

    /// <summary>The x at which fixture level <paramref name="level"/> puts its marker shape, unmirrored.</summary>
    protected static float MarkerX(int level) => -(1f + (level / 50f));

    protected static string FixtureLevel(int level) =>
        "{\"pieces\":["
        + Piece((level % 6) + 1, MarkerX(level), 1f, 1f, 1f) + ","
        + Piece(0, 1.5f, 3f, 2f, 0.5f)
        + "]}";

    /// <summary>A piece record of a level file, upright.</summary>
    protected static string Piece(int id, float x, float y, float sx, float sy) => string.Create(
        CultureInfo.InvariantCulture,
        $"{{\"pieceID\":{id},\"position\":{{\"x\":{x},\"y\":{y},\"z\":0}},\"scale\":{{\"x\":{sx},\"y\":{sy},\"z\":1}},\"eulerAngles\":{{\"x\":0,\"y\":0,\"z\":0}}}}");

    public virtual void Dispose()
    {
        Host.Dispose();
        Log.Dispose();
        _resources.Dispose();
        FreshState.All();
        GC.SuppressFinalize(this);
    }

    // The shipped resources, by link, with this fixture's own level folder in place of any shipped one.
    private void LinkShippedResources()
    {
        var shipped = DataFolders.ResolveResourcesPath();
        foreach (var entry in Directory.EnumerateFileSystemEntries(shipped))
        {
            var name = Path.GetFileName(entry);
            if (name == "EndlessLevels")
            {
                continue;
            }

            var link = Path.Combine(_resources.Path, name);
            if (Directory.Exists(entry))
            {
                Directory.CreateSymbolicLink(link, entry);
            }
            else
            {
                File.CreateSymbolicLink(link, entry);
            }
        }
    }
}
