using Tumbra.Engine;

/// <summary>The first scene's start-up component: starts the game's services, then loads the game scene on top.</summary>
/// <remarks>
/// The first scene holds this component, the camera of the consent dialogs and their canvas, and the launch screen
/// (the game's sky and logo, <see cref="LaunchScreen"/>) shown until the game scene. Once the game's services are
/// registered the consent camera and the launch screen go (the game scene brings its own camera and sky) and the
/// game scene loads additively, once.
/// </remarks>
public sealed class GameInit : Behaviour
{
    /// <summary>Name the first scene is registered under.</summary>
    public const string FirstSceneName = "Init";

    /// <summary>The camera that renders the first scene's consent dialogs; set when the scene is built.</summary>
    public SceneObject? gdprUICamera;

    /// <summary>The launch screen, made right after the services' first tier; removed with the consent camera.</summary>
    public SceneObject? launchScreen;

    private bool _gameSceneLoaded;

    /// <summary>Raised once the game's services are ready and the game scene is asked for (developer switches hook in here).</summary>
    public static event Action? GameServicesReady;

    /// <summary>Builds the first scene: the consent camera and the start-up component.</summary>
    public static void BuildFirstScene(Scene scene)
    {
        var cameraObject = new SceneObject("GDPR UI Camera");
        cameraObject.AddBehaviour<Camera>();
        var init = new SceneObject("GameInit");
        var component = new GameInit { gdprUICamera = cameraObject };
        init.AddBehaviour(component);

        // After the component's creation, which loaded tier 1: the launch screen reads the stored skin and terms.
        component.launchScreen = LaunchScreen.Build();
    }

    protected override void OnCreate()
    {
        GameServices.Initialize(OnInitComplete);
        LaunchStopwatch.Stage("GameServices.Initialize returned");

        // Made after Initialize returns, that is once tier 1 is in; the later tiers come on later frames.
        Input.MultiTouchEnabled = false;
        Application.TargetFrameRate = 60;

        // Until the game scene (or the terms notice) is on screen, the later tiers' frames need not wait for the rate.
        Application.Launching = true;

        // The screens' icons and the menus' glyphs take a while to paint: a worker paints them while the later tiers start.
        _ = ScreenIcons.PaintAhead();
        _ = MenuArt.PaintAhead();
    }

    /// <summary>The game's services are ready: the consent camera goes when it is still there, and the game scene loads.</summary>
    internal void OnInitComplete()
    {
        if (gdprUICamera is { IsAlive: true })
        {
            gdprUICamera.Destroy();
        }

        // Gone at the end of this frame: the game scene, built at the start of the next one, is drawn without it.
        if (launchScreen is { IsAlive: true })
        {
            launchScreen.Destroy();
        }

        if (_gameSceneLoaded)
        {
            return;
        }

        _gameSceneLoaded = true;
        EngineRuntime.Current.Scenes.Load(GameScene.Name, additive: true);
        GameServicesReady?.Invoke();
    }

    internal static void ResetProcessState() => GameServicesReady = null;
}
