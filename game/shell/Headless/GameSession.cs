using System.Numerics;
using MenuSystem;
using Tumbra.AdSdkStandIn;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Physics;
using Velmora.Framework.Core.App;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;

/// <summary>
/// A whole game of Tumbra without a window, for tests, bots and benchmarks: the game's services, the real game
/// scene (root, camera, border, physics, views) and one fixed step per frame, so a seed and a list of taps always
/// give the same game.
/// </summary>
/// <remarks>
/// <para>Use: <c>using var session = GameSession.Create(new GameSessionOptions { Seed = 7 });</c>, then
/// <see cref="StartEndless"/> or <see cref="StartChallenge"/>, then <see cref="Tap(Entity)"/> the pieces of
/// <see cref="ClickablePieces"/> and <see cref="StepFixed"/>, or <see cref="RunUntilEnd"/>; <see cref="Outcome"/>
/// tells how the game ended. Several games can be played one after another in one session.</para>
/// <para>Each session runs in an engine of its own, which holds the entity pools, the services and the framework's
/// dispatcher, tasks, buses and life-cycle subscribers. <see cref="Create"/> makes the start-up's state anew (the
/// framework's tiers, the game's completion action, the scene root, object pool and templates); <see cref="Dispose"/> resets every layer's
/// process-wide state, so that nothing of a finished session stays reachable and many sessions can run one after
/// another in one process. Only one session runs at a time, on the thread that created it.</para>
/// </remarks>
public sealed class GameSession : IDisposable
{
    private readonly string? _ownFolder;
    private readonly List<Entity> _buffer = new();
    private double _startTime;

    private GameSession(GameSessionOptions options)
    {
        Options = options;
        // A session's engine brings fresh pools, services, dispatcher and subscribers, and the last session's disposal
        // reset every layer; what a start-up needs fresh in any case is made anew here (a test may have configured the
        // rest, such as the legacy-data settings, for this session).
        VxApp.ResetProcessState();
        GameServices.ResetProcessState();
        Main.ResetProcessState();
        ObjectPool.ResetProcessState();
        ThemeManager.ResetProcessState();
        FloatingTextManager.ResetProcessState();
        SceneTemplates.ResetProcessState();
        RandomSource.Shared = new RandomSource(options.Seed);
        DeveloperSwitches.HeadStartKey = options.HeadStartKey;
        DeveloperSwitches.RewardedDoor = options.RewardedDoor;

        var data = options.DataFolder;
        if (data == null)
        {
            _ownFolder = Path.Combine(Path.GetTempPath(), "tumbra-session-" + Guid.NewGuid().ToString("N"));
            data = _ownFolder;
        }

        DataFolder = data;
        var engineOptions = new EngineOptions
        {
            PersistentDataPath = data,
            ResourcesPath = options.ResourcesPath,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            LogToFile = false,
        };
        Host = options.OpenRuntime is { } open ? new HeadlessHost(open(engineOptions)) : new HeadlessHost(engineOptions);
        Physics2D.Gravity = PhysicsWorld2D.DefaultGravity;

        // The native ad SDK behind the bridge is the desktop simulation, as in the executable.
        if (NativeBridge.Interop is DesktopNativeInterop desktop)
        {
            AdSdk.Register(desktop);
        }

        Analytics = new LocalAnalyticsService();
        StartServices(Analytics);
        Analytics.WriteToLog = options.LogAnalytics;
        Analytics.Tracked += OnTracked;
        Db = GameServices.GetDB();
        if (options.TutorialDone)
        {
            Db.SetBool(GameConfig.TUTORIAL_KEY, true, true);
        }

        Main = GameScene.Build(Runtime, screens: options.Screens);
        Menus = Main.menuManager!;

        // The scene root's start: the object pool, the ui systems and their entities.
        StepFrame();
    }

    public GameSessionOptions Options { get; }

    public HeadlessHost Host { get; }

    public EngineRuntime Runtime => Host.Runtime;

    /// <summary>The folder of saves and preferences.</summary>
    public string DataFolder { get; }

    /// <summary>The game scene's root.</summary>
    public Main Main { get; }

    /// <summary>The screen navigator; <see cref="MenuManager.Presented"/> lists the screens shown.</summary>
    public MenuManager Menus { get; }

    /// <summary>Every analytics event of the session.</summary>
    public LocalAnalyticsService Analytics { get; }

    public IPersistencyService Db { get; }

    /// <summary>The running game's controller, or null between games.</summary>
    public GameModeController? Controller => Main.HasGame ? Main.gameMode!.GetBehaviour<GameModeController>() : null;

    /// <summary>How the last game ended; null until a game ends (cleared when the next one starts).</summary>
    public GameOutcome? Outcome { get; private set; }

    /// <summary>The compliance dialogs the session answered during start-up, in order.</summary>
    public IReadOnlyList<Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType> ComplianceDialogsAnswered { get; private set; } = [];

    /// <summary>The running game's state, or null between games.</summary>
    public static GameStateData? State => Pools.core.gameState?.data;

    /// <summary>The target entity of the running game, or null.</summary>
    public static Entity? Target => Pools.core.targetEntity;

    /// <summary>A session with its services and scene, one frame run.</summary>
    public static GameSession Create(GameSessionOptions? options = null) => new(options ?? new GameSessionOptions());

    /// <summary>Starts an endless game of <paramref name="type"/> and runs its first frame (the tower is built, one fixed step taken).</summary>
    /// <remarks>
    /// The mode becomes the chosen one as the main menu's selector makes it, so a restart (which passes through the
    /// menu) plays the same mode again.
    /// </remarks>
    public void StartEndless(EndlessType type = EndlessType.NORMAL)
    {
        Outcome = null;
        Pools.ui.ReplaceEndlessInfo(type);
        Db.SetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)type, false);
        Main.StartEndlessGame(type);
        _startTime = Runtime.Clock.Time;
        StepFrame();
    }

    /// <summary>Starts the challenge at <paramref name="index"/> of the set of <paramref name="type"/> and runs its first frame.</summary>
    public void StartChallenge(int index, ChallengeType type = ChallengeType.NORMAL)
    {
        Outcome = null;
        Pools.ui.ReplaceEndlessInfo(EndlessType.NONE);

        // As the challenge screen does it: the game first, so the in-game screen finds the level's stars.
        Main.StartChallengeGame(index, type);
        Menus.PresentMenu(MenuType.ChallengeInGame);
        _startTime = Runtime.Clock.Time;
        StepFrame();
    }

    /// <summary>The pieces that can be tapped now, in creation order (top of the tower first).</summary>
    public List<Entity> ClickablePieces()
    {
        var list = new List<Entity>();
        foreach (var entity in Pools.core.GetGroup(CoreMatcher.Clickable).GetEntities(_buffer))
        {
            if (entity.IsEnabled && entity.hasView)
            {
                list.Add(entity);
            }
        }

        _buffer.Clear();
        list.Sort(static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        return list;
    }

    /// <summary>Taps <paramref name="piece"/> the way a player does (a press on the screen where the piece is) and runs that frame; true when it was removed.</summary>
    /// <remarks>
    /// The press goes to a point of the piece's own shape (the centre of an arch or a ring is empty), found with the
    /// same point query the game's input uses; a piece that shows nowhere on its own is pressed at its centre.
    /// Whether the press removes it is the game's decision (a locked piece stays).
    /// </remarks>
    public bool Tap(Entity piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        if (!piece.IsEnabled || !piece.hasView || Camera.Main is not { } camera)
        {
            return false;
        }

        var at = PointOn(piece);
        Host.Tap(camera.WorldToScreen(at));
        StepFrame();
        return !piece.IsEnabled || !Pools.core.HasEntity(piece) || piece.isExplosion;
    }

    /// <summary>A world point where a press reaches <paramref name="piece"/>, or its centre when none is found.</summary>
    public static Vector2 PointOn(Entity piece)
    {
        var centre = piece.view.sceneObject.Position;
        var origin = new Vector2(centre.X, centre.Y);
        for (var ring = 0; ring <= 6; ring++)
        {
            var radius = ring * 0.2f;
            var points = ring == 0 ? 1 : ring * 8;
            for (var k = 0; k < points; k++)
            {
                var angle = k * MathF.Tau / points;
                var point = origin + new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);

                // Well inside, not on an edge: the way back from screen pixels moves a point by a little.
                if (Reaches(point, piece) && Reaches(point + new Vector2(Margin, 0f), piece) && Reaches(point - new Vector2(Margin, 0f), piece)
                    && Reaches(point + new Vector2(0f, Margin), piece) && Reaches(point - new Vector2(0f, Margin), piece))
                {
                    return point;
                }
            }
        }

        return origin;
    }

    /// <summary>Removes <paramref name="piece"/> as a tap on it would, without going through the screen (no frame is run); true when it could be tapped.</summary>
    public static bool Remove(Entity piece)
    {
        if (piece == null || !piece.IsEnabled || !piece.isClickable)
        {
            return false;
        }

        piece.isExplosion = true;
        return true;
    }

    /// <summary>Presses a key for one frame.</summary>
    public void PressKey(Key key)
    {
        Host.PressKey(key);
        StepFrame();
    }

    /// <summary>Runs <paramref name="steps"/> frames of one fixed step each.</summary>
    public void StepFixed(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            StepFrame();
        }
    }

    /// <summary>Runs frames of one fixed step each for <paramref name="seconds"/> of game time.</summary>
    public void StepSeconds(double seconds) => StepFixed((int)Math.Round(seconds / FrameClock.FixedStep));

    /// <summary>Runs until the game has ended and its mode object is gone, or <paramref name="maxSeconds"/> of game time have passed.</summary>
    /// <returns>The outcome; one with <see cref="GameOutcome.Ended"/> false when the game was still running.</returns>
    public GameOutcome RunUntilEnd(double maxSeconds = 120)
    {
        var steps = (int)Math.Ceiling(maxSeconds / FrameClock.FixedStep);
        for (var i = 0; i < steps && (Outcome == null || Main.HasGame); i++)
        {
            StepFrame();
        }

        if (Outcome == null)
        {
            return Snapshot(ended: false);
        }

        // One frame more, in which the result screen is drawn.
        StepFrame();
        return Outcome;
    }

    /// <summary>Quits the application (quit callbacks, then every object destroyed), as closing the window does.</summary>
    public void Quit() => Runtime.Quit();

    public void Dispose()
    {
        Analytics.Tracked -= OnTracked;
        if (!Runtime.HasQuit)
        {
            Runtime.Quit();
        }

        ServiceLocator.Instance.Destroy();
        Host.Dispose();

        // What the engine does not take with it: the layers' registries, start-up, simulated SDKs and singletons.
        ProcessState.ResetAll();
        if (_ownFolder != null)
        {
            try
            {
                Directory.Delete(_ownFolder, recursive: true);
            }
            catch (IOException)
            {
                // A temporary folder left behind is harmless.
            }
        }
    }

    private void StepFrame() => Host.Step(FrameClock.FixedStep);

    /// <summary>Longest a start-up may take before the session gives up (it needs a handful of frames).</summary>
    private const int StartupFrameLimit = 600;

    /// <summary>Starts the game's services and steps frames until their start-up has completed.</summary>
    private void StartServices(LocalAnalyticsService analytics)
    {
        var startup = StartupProgress.Start(analytics);

        // Tier 1 is in and compliance starts on a later frame: it finds the terms as the options say. The player's
        // reports count as sent long ago, so a session never calls a compliance back end it has no secret for.
        if (Options.TermsAccepted)
        {
            AcceptedTerms.Store(GameServices.GetDB());
        }

        // Compliance starts its checks finding no network: a session has no compliance back end configured and calls
        // none. The network is back as soon as compliance is in, so the services after it start as in the program.
        // Without the terms stored, the player meets the start-up dialogs and answers them.
        var reachability = Host.Runtime.App.InternetReachability;
        Host.Runtime.App.InternetReachability = NetworkReachability.NotReachable;
        var answerer = new ComplianceDialogAnswerer(Host.Runtime);
        try
        {
            for (var frame = 0; !startup.GameStarted && frame < StartupFrameLimit; frame++)
            {
                answerer.Frame();
                StepFrame();
                if (ServiceLocator.Instance.HasService<IComplianceService>())
                {
                    Host.Runtime.App.InternetReachability = reachability;
                }
            }
        }
        finally
        {
            Host.Runtime.App.InternetReachability = reachability;
        }

        ComplianceDialogsAnswered = answerer.Answered;

        if (!startup.GameStarted)
        {
            throw new InvalidOperationException("Start-up did not go on to the game within " + StartupFrameLimit + " frames (tier 1 loaded: "
                + startup.Tier1Loaded + ", core compliance ready: " + startup.CoreComplianceReady + ", tiers 2 and 3 loaded: " + startup.Tier2Started + ").");
        }
    }

    private const float Margin = 0.05f;

    private static bool Reaches(Vector2 point, Entity piece) =>
        Physics2D.Raycast(point, Vector2.Zero).SceneObject?.GetEntityLink()?.entity == piece;

    private void OnTracked(string name, IReadOnlyDictionary<string, string> payload)
    {
        if (name == GameConfig.ANALYTICS__ENDGAME && Main.HasGame)
        {
            Outcome = Snapshot(ended: true);
        }
    }

    private GameOutcome Snapshot(bool ended)
    {
        var state = State ?? new GameStateData();
        var challenge = Pools.core.challenge;
        var controller = Controller;
        return new GameOutcome(
            ended,
            challenge == null ? Pools.ui.endlessInfo?.type ?? EndlessType.NONE : EndlessType.NONE,
            challenge?.type,
            state.level,
            controller is ChallengeGameController { Completed: true },
            Pools.ui.score?.value ?? 0,
            state.distance,
            state.blocksDestroyed,
            state.challengeStar,
            state.starEarn,
            controller?.FixedSteps ?? 0,
            Runtime.Clock.Time - _startTime);
    }
}
