using Tumbra.Engine;

/// <summary>The first scene's start-up component: starts the game's services, then loads the game scene on top.</summary>
/// <remarks>
/// The first scene holds this component, the camera of the consent dialogs and their canvas. Once the game's services
/// are registered the consent camera goes (the game scene brings its own) and the game scene loads additively, once.
/// </remarks>
public sealed class GameInit : Behaviour
{
    /// <summary>Name the first scene is registered under.</summary>
    public const string FirstSceneName = "Init";

    /// <summary>The camera that renders the first scene's consent dialogs; set when the scene is built.</summary>
    public SceneObject? gdprUICamera;

    private bool _gameSceneLoaded;

    /// <summary>Raised once the game's services are ready and the game scene is asked for (developer switches hook in here).</summary>
    public static event Action? GameServicesReady;

    /// <summary>Builds the first scene: the consent camera and the start-up component.</summary>
    public static void BuildFirstScene(Scene scene)
    {
        var cameraObject = new SceneObject("GDPR UI Camera");
        cameraObject.AddBehaviour<Camera>();
        var init = new SceneObject("GameInit");
        init.AddBehaviour(new GameInit { gdprUICamera = cameraObject });
    }

    protected override void OnCreate()
    {
        GameServices.Initialize(OnInitComplete);

        // Made after Initialize returns, that is once tier 1 is in; the later tiers come on later frames.
        Input.MultiTouchEnabled = false;
        Application.TargetFrameRate = 60;
    }

    /// <summary>The game's services are ready: the consent camera goes when it is still there, and the game scene loads.</summary>
    internal void OnInitComplete()
    {
        if (gdprUICamera is { IsAlive: true })
        {
            gdprUICamera.Destroy();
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
