using System.Numerics;
using Tumbra.Engine;
using Tumbra.Physics;

namespace Tumbra.App;

/// <summary>
/// The scene the executable shows until the game takes over: a tower of the seven piece shapes on a floor under a
/// target, a title label, a hint and a rebuild button. Tapping a piece removes it with a burst and a pop.
/// </summary>
internal static class PlaceholderScene
{
    public const string Name = "Placeholder";

    /// <summary>Half the visible height in world units (the game's camera size).</summary>
    public const float CameraSize = 8f;

    /// <summary>Top of the floor in world units; the tower stands on it.</summary>
    public const float FloorTop = -6f;

    public static readonly Color Background = Color.FromBytes(0xCF, 0xE8, 0xF2);
    public static readonly Color Ink = Color.FromBytes(0x23, 0x2F, 0x45);

    /// <summary>Builds the scene's objects (a scene build action for <see cref="SceneManager.Register"/>).</summary>
    public static void Build(Scene scene)
    {
        var runtime = EngineRuntime.Current;

        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.LocalPosition = new Vector3(0f, 0f, -10f);
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = Background;

        var floor = new SceneObject(runtime, "Floor");
        floor.LocalPosition = new Vector3(0f, FloorTop - 1.5f, 0f);
        var floorShape = floor.AddBehaviour<ShapeRenderer>();
        floorShape.SetBox(40f, 3f);
        floorShape.Color = Color.FromBytes(0x5B, 0x6B, 0x7F);
        floorShape.SortingOrder = -1;
        floor.AddBehaviour<RigidBody2D>().BodyType = RigidBodyType2D.Static;
        floor.AddBehaviour<BoxCollider2D>().Size = new Vector2(40f, 3f);

        var title = new SceneObject(runtime, "Title");
        title.LocalPosition = new Vector3(0f, 6.6f, 0f);
        var titleLabel = title.AddBehaviour<TextLabel>();
        titleLabel.Text = "TUMBRA";
        titleLabel.Font = Font.DefaultBold;
        titleLabel.FontSize = 1.3f;
        titleLabel.Color = Ink;

        var towerObject = new SceneObject(runtime, "Tower");
        var tower = towerObject.AddBehaviour<PlaceholderTower>();

        BuildCanvas(runtime, tower);
        tower.Rebuild();
    }

    private static void BuildCanvas(EngineRuntime runtime, PlaceholderTower tower)
    {
        var root = new SceneObject(runtime, "Canvas");
        var canvas = root.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.MatchWidthOrHeight = 0.5f;

        var hint = new SceneObject(runtime, "Hint");
        hint.SetParent(root, keepWorldPlacement: false);
        var hintText = hint.AddBehaviour<UiText>();
        hintText.UiRect.AnchorMin = new Vector2(0f, 1f);
        hintText.UiRect.AnchorMax = new Vector2(1f, 1f);
        hintText.UiRect.Pivot = new Vector2(0.5f, 1f);
        hintText.UiRect.SizeDelta = new Vector2(-120f, 110f);
        hintText.UiRect.AnchoredPosition = new Vector2(0f, -270f);
        hintText.Text = "Tap a piece to remove it";
        hintText.BestFit = true;
        hintText.MinSize = 24;
        hintText.MaxSize = 64;
        hintText.Alignment = TextAnchor.MiddleCenter;
        hintText.Color = Ink;
        hintText.RaycastTarget = false;

        var button = new SceneObject(runtime, "RebuildButton");
        button.SetParent(root, keepWorldPlacement: false);
        var image = button.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0f), new Vector2(440f, 130f), new Vector2(0f, 60f));
        image.Color = Color.FromBytes(0xFF, 0xB3, 0x47);
        var ui = button.AddBehaviour<UiButton>();
        ui.Clicked.AddListener(tower.Rebuild);

        var label = new SceneObject(runtime, "Label");
        label.SetParent(button, keepWorldPlacement: false);
        var labelText = label.AddBehaviour<UiText>();
        labelText.UiRect.Stretch();
        labelText.Text = "<b>Rebuild</b>";
        labelText.FontSize = 60;
        labelText.Alignment = TextAnchor.MiddleCenter;
        labelText.Color = Ink;
        labelText.RaycastTarget = false;
    }
}
