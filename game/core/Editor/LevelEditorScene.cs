/*
 * Builds the editing scene's objects in code and wires them to one LevelEditorScreen, which runs
 * the scene from then on. Build makes the camera, screen, editor, field, generator and canvas, and
 * stores their references on the screen before BuildTopBar and BuildPalette add the texts, buttons
 * and tabs the screen will update. FitCamera comes last, because it does nothing until the camera,
 * canvas, bar and palette are all set. The helpers at the end make plain UI elements and hand them
 * back for the caller to place. No state is kept here between calls; the colours are also read by
 * the screen class.
 */
using System.Globalization;
using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Logging;

/// <summary>The editing scene: the level editor over a grid with a floor, its palettes in tabs, and the challenge generator.</summary>
/// <remarks>
/// Opened by the executable's "--dev-level-editor" switch, before any service starts (the tools need none). Laid out
/// for the portrait window on a 720 × 1280 canvas: a top bar with the status line and the drop button, the camera's
/// view of the field in the middle, and at the bottom three tabs: the seven piece templates, the two target
/// templates, and the challenges the generator appended to the shipped list.
/// </remarks>
public static class LevelEditorScene
{
    /// <summary>Name the scene is registered under.</summary>
    public const string SceneName = "LevelEditor";

    /// <summary>Name of the palette button template.</summary>
    public const string ButtonTemplateName = "editorPaletteButton";

    /// <summary>
    /// Heights in canvas units. At the reference height of 1280 the bar and the palette leave 1280
    /// - 150 - 470 = 660 for the camera's view.
    /// </summary>
    public const float TopBarHeight = 150f;
    public const float PaletteHeight = 470f;
    /// <summary>
    /// Must equal the tabs' top offset plus their height (14 + 70 in BuildPalette), so that the
    /// headers sit exactly on the page's upper edge.
    /// </summary>
    public const float TabRowHeight = 84f;

    public static readonly Vector2 ReferenceResolution = new(720f, 1280f);

    public static readonly Color Night = Color.FromBytes(0x0F, 0x17, 0x2A);
    public static readonly Color Ink = Color.FromBytes(0x0F, 0x17, 0x2A);
    public static readonly Color Paper = Color.FromBytes(0xF8, 0xFA, 0xFC);
    public static readonly Color Mist = Color.FromBytes(0xCB, 0xD5, 0xE1);
    public static readonly Color TabIdle = Color.FromBytes(0x64, 0x74, 0x8B);
    public static readonly Color RowAlt = Color.FromBytes(0xE2, 0xE8, 0xF0);
    public static readonly Color Amber = Color.FromBytes(0xF5, 0x9E, 0x0B);
    public static readonly Color Sky = Color.FromBytes(0x38, 0xBD, 0xF8);
    public static readonly Color Blue = Color.FromBytes(0x25, 0x63, 0xEB);
    public static readonly Color Slate = Color.FromBytes(0x33, 0x41, 0x55);

    /// <summary>The world behind the field, the field, the segment band and the grid lines.</summary>
    public static readonly Color Backdrop = Color.FromBytes(0x11, 0x18, 0x27);
    public static readonly Color FieldColour = Color.FromBytes(0x1A, 0x23, 0x33);
    public static readonly Color SegmentColour = Color.FromBytes(0x20, 0x2E, 0x44);
    public static readonly Color MinorLine = Color.FromBytes(0x2A, 0x37, 0x4B);
    public static readonly Color MajorLine = Color.FromBytes(0x3D, 0x4F, 0x69);
    public static readonly Color AxisLine = Color.FromBytes(0x5B, 0x73, 0x96);

    /// <summary>The help under each palette.</summary>
    public const string PaletteHelp = "Press a shape and drag it onto the grid. Hold a piece with the mouse: <b>R</b> turns it, <b>M</b> mirrors it, the <b>arrows</b> size it, <b>D</b> deletes it. <b>G</b> drops every piece under physics.";

    private static readonly Logger logger = Logger.Factory.Create(typeof(LevelEditorScene));

    /// <summary>The palette button: a square image (the first one found in it gets the template's picture) that takes presses.</summary>
    public static readonly SceneTemplate ButtonTemplate = new(ButtonTemplateName, root =>
    {
        var image = root.AddBehaviour<UiImage>();
        image.PreserveAspect = true;
        image.UiRect.SizeDelta = new Vector2(PaletteButtons.BUTTON_SIZE, PaletteButtons.BUTTON_SIZE);
        root.AddBehaviour<UiButton>().PressedTint = new Color(0.75f, 0.8f, 0.9f);
    });

    /// <summary>
    /// Takes the running engine instance as the target; the scene argument itself is not read.
    /// </summary>
    public static void Build(Scene scene) => Build(EngineRuntime.Current);

    /// <summary>Builds the scene's objects in <paramref name="runtime"/>; returns its screen.</summary>
    public static LevelEditorScreen Build(EngineRuntime runtime)
    {
        UiEventSystem.Create();
        var camera = BuildCamera(runtime);

        // The screen's frame callback fits the camera before the editor reads the pointer.
        var screen = new SceneObject(runtime, "LevelEditorScreen").AddBehaviour<LevelEditorScreen>();
        // The template arrays are filled in the initializer, so the editor already holds them when
        // it is added to its object. Keys run "piece0", "piece1" and so on up to PieceShapes.Count
        // - 1.
        var editor = new SceneObject(runtime, "LevelEditor").AddBehaviour(new LevelEditor
        {
            pieceTemplates = LoadTemplates(Enumerable.Range(0, PieceShapes.Count).Select(i => "piece" + i.ToString(CultureInfo.InvariantCulture))),
            objectiveTemplates = LoadTemplates(["target0", "target1"]),
        });
        // Has to follow the editor's creation, because the grid spacing is taken from its
        // scaleFactor.
        BuildField(runtime, editor.scaleFactor);
        var generator = new SceneObject(runtime, "ChallengeGenerator").AddBehaviour<GenerateChallenge>();

        var canvas = new SceneObject(runtime, "EditorCanvas").AddBehaviour<Canvas>();
        canvas.ReferenceResolution = ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        // These references are set before the bar and palette are built and before the first
        // FitCamera, which returns at once while any object it measures is missing.
        screen.editor = editor;
        screen.generator = generator;
        screen.worldCamera = camera;
        screen.canvas = canvas;
        BuildTopBar(canvas.SceneObject, screen);
        BuildPalette(canvas.SceneObject, screen);
        screen.FitCamera();
        return screen;
    }

    /// <summary>
    /// A template that fails to load stays in the array as null, so the later ones keep their
    /// index: if "piece2" is missing, "piece3" is still at index 3. ToArray runs the loads here,
    /// once per key, so errors are logged during the build.
    /// </summary>
    private static SceneTemplate?[] LoadTemplates(IEnumerable<string> keys) =>
        keys.Select(key =>
        {
            var template = SceneTemplates.Load(GameConfig.TEMPLATE_RESOURCE_FOLDER + key);
            if (template == null)
            {
                logger.Error("No template \"{0}\"; its palette button and its level records are left out", key);
            }

            return template;
        }).ToArray();

    private static Camera BuildCamera(EngineRuntime runtime)
    {
        var cameraObject = new SceneObject(runtime, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cameraObject.AddBehaviour<Camera>();
        camera.BackgroundColor = Backdrop;
        // Only a starting size; FitCamera replaces it and sets the position as soon as there is
        // room for a view.
        camera.OrthographicSize = 5f;
        return camera;
    }

    // The field with the band of one level segment (y 0 to 4), a line every grid cell and a brighter one every
    // unit, the centre line, and the floor the pieces land on in the physics test.
    private static void BuildField(EngineRuntime runtime, float cellsPerUnit)
    {
        var field = LevelEditorScreen.Field;
        var grid = new SceneObject(runtime, "Grid");
        Box(grid, "Field", field.Center, new Vector2(field.Width, field.Height), FieldColour, GameTemplates.Sorting.Background + 1);
        Box(grid, "Segment", new Vector2(field.Center.X, GameConfig.LEVEL_HEIGHT / 2f), new Vector2(field.Width, GameConfig.LEVEL_HEIGHT), SegmentColour, GameTemplates.Sorting.Background + 2);

        // With 2 cells per unit a cell is 0.5 wide, so the 9-unit field gets 18 columns and 19
        // lines, from -4.5 to 4.5. Rounding the count keeps a float result just under 18 from
        // losing the last line.
        var cell = 1f / cellsPerUnit;
        var columns = (int)MathF.Round(field.Width / cell);
        for (var i = 0; i <= columns; i++)
        {
            var x = field.X + (i * cell);
            // A line is major on a whole unit, within a tolerance because x is computed in floats.
            // The first and last are forced, since the field's sides at -4.5 and 4.5 are not whole
            // numbers.
            var major = MathF.Abs(x - MathF.Round(x)) < 1e-4f || i == 0 || i == columns;
            var axis = MathF.Abs(x) < 1e-4f;
            // The centre line at x = 0 also counts as major, so it shares the higher sorting
            // order; minor lines go one step below and do not cut across the brighter ones where
            // they cross.
            Box(grid, "Column", new Vector2(x, field.Center.Y), new Vector2(axis ? 0.05f : major ? 0.035f : 0.022f, field.Height), axis ? AxisLine : major ? MajorLine : MinorLine, GameTemplates.Sorting.Guides - (major ? 0 : 1));
        }

        var rows = (int)MathF.Round(field.Height / cell);
        for (var j = 0; j <= rows; j++)
        {
            var y = field.Y + (j * cell);
            // No forced ends are needed here as for the columns: the field runs from y = 0 to 7,
            // both whole units. The edge line marks the top of the level segment.
            var major = MathF.Abs(y - MathF.Round(y)) < 1e-4f;
            var edge = MathF.Abs(y - GameConfig.LEVEL_HEIGHT) < 1e-4f;
            Box(grid, "Row", new Vector2(field.Center.X, y), new Vector2(field.Width, edge ? 0.05f : major ? 0.035f : 0.022f), edge ? AxisLine : major ? MajorLine : MinorLine, GameTemplates.Sorting.Guides - (major ? 0 : 1));
        }

        var floor = new SceneObject(runtime, "Floor");
        var collider = floor.AddBehaviour<Tumbra.Physics.BoxCollider2D>();
        // The slab is 0.6 thick and centred at -0.3, so its upper face lies at y = 0, the bottom
        // of the field. It is 10.5 wide, reaching 0.75 past the field on both sides.
        collider.Size = new Vector2(field.Width + 1.5f, 0.6f);
        collider.Offset = new Vector2(0f, -0.3f);
        collider.Friction = 0.8f;
        Box(floor, "Slab", new Vector2(0f, -0.3f), new Vector2(field.Width + 1.5f, 0.6f), Color.FromBytes(0x47, 0x55, 0x69), GameTemplates.Sorting.Ground);
        // A thin strip from y = -0.08 to 0, one sorting step above the slab, that marks the
        // landing surface. It is only drawn; the collider sits on the floor object.
        Box(floor, "Top", new Vector2(0f, -0.04f), new Vector2(field.Width + 1.5f, 0.08f), Color.FromBytes(0x94, 0xA3, 0xB8), GameTemplates.Sorting.Ground + 1);
    }

    /// <summary>
    /// Draws one filled rectangle as a child of the parent. The centre is local to that parent, and
    /// it can be given in field coordinates because BuildField leaves Grid and Floor where they
    /// were created.
    /// </summary>
    private static void Box(SceneObject parent, string name, Vector2 centre, Vector2 size, Color colour, int order)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        obj.LocalPosition = new Vector3(centre, 0f);
        var shape = obj.AddBehaviour<ShapeRenderer>();
        shape.SetBox(size.X, size.Y);
        shape.Color = colour;
        shape.SortingOrder = order;
    }

    /// <summary>
    /// Fills the screen's topBar, status, dropImage and dropLabel. FitCamera measures the bar and
    /// ShowStatus writes to the other three.
    /// </summary>
    private static void BuildTopBar(SceneObject canvas, LevelEditorScreen screen)
    {
        var bar = Element("TopBar", canvas);
        var back = bar.AddBehaviour<UiImage>();
        back.Color = Night;
        // Anchored to both upper corners with a width delta of 0, the bar spans the canvas at any
        // width; the pivot on its top edge makes the height extend downwards.
        back.UiRect.AnchorMin = new Vector2(0f, 1f);
        back.UiRect.AnchorMax = new Vector2(1f, 1f);
        back.UiRect.Pivot = new Vector2(0.5f, 1f);
        back.UiRect.SizeDelta = new Vector2(0f, TopBarHeight);
        back.UiRect.AnchoredPosition = Vector2.Zero;
        screen.topBar = bar;

        var title = Text(bar, "Title", "<b>Level editor</b>", 40, Paper, TextAnchor.MiddleLeft);
        // The title takes 18 to 78 below the bar's top and the status 80 to 142, so both fit in
        // the 150 of TopBarHeight.
        title.UiRect.Place(new Vector2(0f, 1f), new Vector2(440f, 60f), new Vector2(28f, -18f), pivot: new Vector2(0f, 1f));
        var status = Text(bar, "Status", string.Empty, 22, Mist, TextAnchor.UpperLeft);
        status.UiRect.Place(new Vector2(0f, 1f), new Vector2(470f, 62f), new Vector2(28f, -80f), pivot: new Vector2(0f, 1f));
        screen.status = status;

        var (drop, image, label) = Button(bar, "DropButton", "<b>Drop (G)</b>", Amber, Ink, 28);
        // At the reference width the button starts at 720 - 24 - 172 = 524, clear of the status
        // text, which ends at 28 + 470 = 498.
        image.UiRect.Place(new Vector2(1f, 0.5f), new Vector2(172f, 84f), new Vector2(-24f, 0f), pivot: new Vector2(1f, 0.5f));
        // The editor is looked up at each press, not captured now, and a press without one does
        // nothing.
        drop.Clicked.AddListener(() => screen.editor?.ToggleGravity());
        screen.dropImage = image;
        screen.dropLabel = label;
    }

    /// <summary>
    /// Fills the screen's palette and tabs. Names, headers and contents share one index: 0 for
    /// pieces, 1 for targets, 2 for challenges, and the tab behaviours below rely on that order.
    /// </summary>
    private static void BuildPalette(SceneObject canvas, LevelEditorScreen screen)
    {
        var palette = Element("Palette", canvas);
        var back = palette.AddBehaviour<UiImage>();
        back.Color = Night;
        back.UiRect.AnchorMin = Vector2.Zero;
        back.UiRect.AnchorMax = new Vector2(1f, 0f);
        back.UiRect.Pivot = new Vector2(0.5f, 0f);
        back.UiRect.SizeDelta = new Vector2(0f, PaletteHeight);
        back.UiRect.AnchoredPosition = Vector2.Zero;
        screen.palette = palette;

        var page = Element("Page", palette).AddBehaviour<UiImage>();
        page.Color = Paper;
        // Leaves the top strip of the palette uncovered, where the tab headers are placed.
        page.UiRect.Stretch(top: TabRowHeight);

        var names = new[] { "Pieces", "Targets", "Challenges" };
        var tabs = new LevelEditorScreen.Tab[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            // A copy for the handler below. A for loop has a single variable, so capturing i would
            // give all the handlers its final value, 3, which SelectTab rejects as out of range.
            var index = i;
            var (button, image, label) = Button(palette, names[i] + "Tab", "<b>" + names[i] + "</b>", TabIdle, Paper, 28);
            // The headers start at 24, 248 and 472, with gaps of 14, and the last ends at 682 of
            // the 720 reference width.
            image.UiRect.Place(new Vector2(0f, 1f), new Vector2(210f, 70f), new Vector2(24f + (i * 224f), -14f), pivot: new Vector2(0f, 1f));
            button.Clicked.AddListener(() => screen.SelectTab(index));
            var content = Element(names[i], page.SceneObject);
            content.AddBehaviour<UiRect>().Stretch();
            tabs[i] = new LevelEditorScreen.Tab(button, image, label, content);
        }

        // SelectTab checks its index against this array, so a header press has an effect only once
        // it is set. The headers keep the idle colour until the screen's OnStart selects a tab.
        screen.tabs = tabs;

        var pieceButtons = PalettePanel(tabs[0].Content);
        tabs[0].Content.AddBehaviour(new PieceTab { scroolPanel = pieceButtons, buttonTemplate = ButtonTemplate });
        var targetButtons = PalettePanel(tabs[1].Content);
        tabs[1].Content.AddBehaviour(new ObjectiveTab { scroolPanel = targetButtons, buttonTemplate = ButtonTemplate });
        BuildChallengesTab(tabs[2].Content, screen);

        // Only the first tab shows at the start; the others make their buttons when first shown.
        tabs[1].Content.SetActive(false);
        tabs[2].Content.SetActive(false);
    }

    /// <summary>
    /// Splits a tab into a button area and a help text, and returns the button area for the tab
    /// behaviour to fill. The help occupies 14 to 118 above the bottom edge, just under the 120
    /// kept free below the buttons.
    /// </summary>
    private static SceneObject PalettePanel(SceneObject content)
    {
        var panel = Element("Buttons", content);
        panel.AddBehaviour<UiRect>().Stretch(bottom: 120f);
        panel.AddBehaviour<PaletteGrid>();
        var help = Text(content, "Help", PaletteHelp, 22, Slate, TextAnchor.MiddleLeft);
        help.UiRect.AnchorMin = Vector2.Zero;
        help.UiRect.AnchorMax = new Vector2(1f, 0f);
        help.UiRect.Pivot = new Vector2(0.5f, 0f);
        // A negative width on stretched anchors is a margin: -56 leaves 28 on each side.
        help.UiRect.SizeDelta = new Vector2(-56f, 104f);
        help.UiRect.AnchoredPosition = new Vector2(0f, 14f);
        return panel;
    }

    /// <summary>
    /// Fills the screen's challengeSummary and challengeRows, which stay empty until ShowChallenges
    /// writes to them.
    /// </summary>
    private static void BuildChallengesTab(SceneObject content, LevelEditorScreen screen)
    {
        var summary = Text(content, "Summary", string.Empty, 22, Ink, TextAnchor.UpperLeft);
        summary.UiRect.Place(new Vector2(0f, 1f), new Vector2(430f, 104f), new Vector2(24f, -16f), pivot: new Vector2(0f, 1f));
        screen.challengeSummary = summary;

        var (again, image, _) = Button(content, "GenerateButton", "<b>Generate again</b>", Blue, Paper, 24);
        image.UiRect.Place(new Vector2(1f, 1f), new Vector2(210f, 68f), new Vector2(-24f, -20f), pivot: new Vector2(1f, 1f));
        again.Clicked.AddListener(screen.Regenerate);

        var list = Element("List", content);
        var frame = list.AddBehaviour<UiImage>();
        frame.Color = RowAlt;
        // The list begins 128 below the page's top, under the summary, which ends at 16 + 104 =
        // 120.
        frame.UiRect.Stretch(left: 24f, bottom: 18f, right: 24f, top: 128f);
        // Clips the rows to the frame, since their container grows taller than the list.
        list.AddBehaviour<UiRectMask>();
        var view = list.AddBehaviour<UiScrollRect>();
        var rows = Element("Rows", list).AddBehaviour<UiRect>();
        rows.AnchorMin = new Vector2(0f, 1f);
        rows.AnchorMax = new Vector2(1f, 1f);
        // With the pivot on its top edge the container grows downwards when ShowChallenges sets
        // its height, so the first row stays at the top. The 40 here is only the starting height.
        rows.Pivot = new Vector2(0.5f, 1f);
        rows.SizeDelta = new Vector2(0f, 40f);
        rows.AnchoredPosition = Vector2.Zero;
        view.Content = rows;
        view.Horizontal = false;
        view.Vertical = true;
        screen.challengeRows = rows;
    }

    /// <summary>
    /// Image and button share one object, with the label as a stretched child. All three are
    /// returned because callers place the image, hook the button and may recolour the label later.
    /// </summary>
    private static (UiButton Button, UiImage Image, UiText Label) Button(SceneObject parent, string name, string caption, Color fill, Color ink, int size)
    {
        var obj = Element(name, parent);
        var image = obj.AddBehaviour<UiImage>();
        image.Color = fill;
        var button = obj.AddBehaviour<UiButton>();
        var label = Text(obj, "Label", caption, size, ink, TextAnchor.MiddleCenter);
        label.UiRect.Stretch();
        return (button, image, label);
    }

    private static UiText Text(SceneObject parent, string name, string text, int size, Color colour, TextAnchor alignment)
    {
        var label = Element(name, parent).AddBehaviour<UiText>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Alignment = alignment;
        // Labels do not take the pointer, so a press on a button's caption reaches the button's
        // own image.
        label.RaycastTarget = false;
        return label;
    }

    private static SceneObject Element(string name, SceneObject parent)
    {
        var obj = new SceneObject(parent.Runtime, name);
        // The new object takes its placement relative to the parent instead of keeping its world
        // position, which the anchor offsets set by callers depend on.
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
