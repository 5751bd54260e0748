using System.Numerics;
using EngineStandardAssets.ImageEffects;
using MenuSystem;
using Tumbra.Engine;
using Tumbra.Physics;

/// <summary>Builds the game scene: the main camera with its backdrop and grey-out effect, the border, the scene root, the floating-text canvas, the screens under their navigator and the retention tracker's object.</summary>
/// <remarks>
/// The border is a frame of three thin triggers just outside the camera's view (both sides and the bottom),
/// children of the camera so that they move with it: the target reaching it loses the game, a piece passing
/// through it is gone.
/// </remarks>
public static class GameScene
{
    /// <summary>Name the scene is registered under.</summary>
    public const string Name = "Game";

    /// <summary>Name of the navigator's object, the canvas of every screen.</summary>
    public const string ScreensName = "Screens";

    /// <summary>Name of the canvas of the floating texts.</summary>
    public const string FloatingTextCanvasName = "FloatingTextCanvas";

    /// <summary>The rectangle of a floating text given none, canvas units.</summary>
    public static readonly Vector2 FloatingTextRectSize = new(120f, 120f);

    /// <summary>Thickness of the border's triggers, world units.</summary>
    public const float BorderThickness = 1f;

    /// <summary>Gap between the camera's view and the border's side triggers, world units.</summary>
    public const float BorderGap = 0.25f;

    /// <summary>Gap between the bottom of the camera's view and the bottom trigger, world units.</summary>
    /// <remarks>
    /// Pieces wake when the camera comes within <see cref="GameConfig.CAMERA_SIZE"/> of them, that is when their
    /// middle reaches the view's lower edge. A trigger closer than the tallest piece's half-height (1.5) would
    /// start out overlapping every piece it wakes, and a piece leaving the trigger counts as fallen out: the tower
    /// would be removed, unfallen, as the camera came down to it.
    /// </remarks>
    public const float BorderBottomGap = 2f;

    /// <summary>The scene as the executable plays it: with its screens, opening on the main menu.</summary>
    public static void Build(Scene scene)
    {
        var main = Build(EngineRuntime.Current, screens: true);

        // The screen it opens on is drawn in the scene's first frame: its pictures are painted meanwhile, on workers.
        if (main.menuManager?.rootMenu is { } first)
        {
            _ = ScreenPictures.PaintAhead(first.SceneObject);
        }

        LaunchStopwatch.Stage("game scene built");
        main.SceneObject.AddBehaviour(new PresentedMark
        {
            what = "game scene",
            stage = "game scene's first frame drawn",

            // The start-up is over; the skins not worn and the reward star are first seen in screens opened later.
            afterwards = static () =>
            {
                Application.Launching = false;
                _ = ProceduralSprites.PaintRestInBackground();
            },
        });
    }

    /// <summary>Builds the scene's objects in <paramref name="runtime"/>; returns its root. The navigator opens on the main menu.</summary>
    /// <param name="screens">Screens a person can see and use; without them every screen is a bare one.</param>
    public static Main Build(EngineRuntime runtime, bool screens)
    {
        var camera = BuildCamera(runtime, out var overlay);
        BuildBorder(runtime, camera);

        var rootObject = new SceneObject(runtime, "Main");
        var main = rootObject.AddBehaviour<Main>();
        BuildFloatingTextCanvas(runtime);

        // Every screen under the navigator's object, hidden until the navigator shows it; the first is the root.
        var canvasObject = new SceneObject(runtime, ScreensName);
        var canvas = canvasObject.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = ScreenStyle.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = 10;
        var menus = canvasObject.AddBehaviour<MenuManager>();
        main.menuManager = menus;
        foreach (var type in GameScreens.Types)
        {
            var screen = new SceneObject(runtime, type + "Screen");
            screen.SetParent(canvasObject, keepWorldPlacement: false);
            screen.AddBehaviour<UiRect>().Stretch();
            var menu = screens ? GameScreens.Add(screen, type) : GameScreens.AddBare(screen, type);
            menus._rootMenu ??= menu;
            screen.SetActive(false);
        }

        // Over the screens: the game-over fade's image.
        overlay.SceneObject.SetParent(canvasObject, keepWorldPlacement: false);
        overlay.UiRect.Stretch();
        overlay.SceneObject.SetActive(false);

        // Retention follows the application's pauses, resumes and quit from here on, across scene loads.
        new SceneObject(runtime, RetentionBehaviour.ObjectName).AddBehaviour<RetentionBehaviour>();

        return main;
    }

    // The canvas of the floating texts: over the play field, under the screens.
    private static void BuildFloatingTextCanvas(EngineRuntime runtime)
    {
        var obj = new SceneObject(runtime, FloatingTextCanvasName);
        var canvas = obj.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = ScreenStyle.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = 5;
        obj.AddBehaviour(new FloatingTextManager
        {
            editorColor = Color.White,
            editorFontSize = 50,
            editorTranslation = 50f,
            editorRectSize = FloatingTextRectSize,
            canvasTransform = obj,
        });
    }

    private static Camera BuildCamera(EngineRuntime runtime, out UiImage overlay)
    {
        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.OrthographicSize = GameConfig.CAMERA_SIZE;
        cameraObject.Position = Main.StartCameraPosition;

        var background = new SceneObject(runtime, "Background");
        background.SetParent(cameraObject, keepWorldPlacement: false);
        background.LocalPosition = Vector3.Zero;
        var backdrop = background.AddBehaviour<SpriteRenderer>();
        var view = camera.WorldView;

        // Wider and taller than the view, so a resized window still has a backdrop behind the play field.
        backdrop.Size = new Vector2(view.Width * 3f, view.Height * 1.5f);
        backdrop.SortingOrder = GameTemplates.Sorting.Background;
        background.AddBehaviour(new ThemeElement { type = ThemeElementType.Background });

        var grey = cameraObject.AddBehaviour<Grayscale>();
        var overlayObject = new SceneObject(runtime, "GameOverImage");
        overlay = overlayObject.AddBehaviour<UiImage>();
        overlay.RaycastTarget = false;
        grey.GameOverImage = overlay;
        return camera;
    }

    private static void BuildBorder(EngineRuntime runtime, Camera camera)
    {
        var view = camera.WorldView;
        var halfWidth = view.Width / 2f;
        var halfHeight = view.Height / 2f;
        var offset = BorderGap + (BorderThickness / 2f);
        var top = halfHeight + BorderGap + BorderThickness;
        var bottom = -(halfHeight + BorderBottomGap + BorderThickness);
        var width = view.Width + (2f * (BorderGap + BorderThickness));

        // The sides reach down to the bottom trigger's lower edge, so the frame has no gap at its corners.
        var side = new Vector2(BorderThickness, top - bottom);
        var middle = (top + bottom) / 2f;
        Strip(runtime, camera, "Border Left", new Vector2(-(halfWidth + offset), middle), side);
        Strip(runtime, camera, "Border Right", new Vector2(halfWidth + offset, middle), side);
        Strip(runtime, camera, "Border Bottom", new Vector2(0f, -(halfHeight + BorderBottomGap + (BorderThickness / 2f))), new Vector2(width, BorderThickness));
    }

    private static void Strip(EngineRuntime runtime, Camera camera, string name, Vector2 at, Vector2 size)
    {
        var strip = new SceneObject(runtime, name);
        strip.SetParent(camera.SceneObject, keepWorldPlacement: false);
        strip.LocalPosition = new Vector3(at, 0f);
        var trigger = strip.AddBehaviour<BoxCollider2D>();
        trigger.Size = size;
        trigger.IsTrigger = true;
        strip.AddBehaviour<Border>();
    }
}
