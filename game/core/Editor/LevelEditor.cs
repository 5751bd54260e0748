using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Physics;
using Velmora.Framework.Bridge;
using Velmora.Framework.Logging;
using Velmora.Tumbra.Util;

/// <summary>The designer's level editor: places, turns, mirrors, sizes and deletes pieces and targets on a grid, and drops them under physics.</summary>
/// <remarks>
/// Nothing in the game creates it; an editing scene does. A piece is held while the primary button is down on it (or
/// from the press on a palette button) and follows the pointer on a grid of 1 / <see cref="scaleFactor"/> units; the
/// keys act on the held piece. The gravity key lets every placed piece fall; pressed again it would reload the stored
/// layout, which is always empty here because this build has no layout writer, so the pieces stay where they fell.
/// </remarks>
public sealed class LevelEditor : Behaviour
{
    /// <summary>Preference-store key of the layout stored when the physics test starts.</summary>
    public const string SAVED_LEVEL_DATA_KEY = "savedLevelData";

    /// <summary>Parameter of <see cref="LevelEditorEvent.PIECE_GENERATED"/> holding the new piece's scene object.</summary>
    public const string PIECE_PARAMETER = "piece";

    /// <summary>Grid cells per unit when none (or a useless value) is set.</summary>
    public const float DEFAULT_SCALE_FACTOR = 4f;

    /// <summary>Darkest and lightest grey a placed piece is painted with.</summary>
    public const float MIN_GREY = 0.2f;

    public const float MAX_GREY = 1f;

    private static readonly Logger logger = Logger.Factory.Create(typeof(LevelEditor));

    private static LevelEditor? instance;

    /// <summary>Target templates, by the <c>pieceID</c> of a level record's OBJECTIVE pieces.</summary>
    public SceneTemplate?[] objectiveTemplates = [];

    /// <summary>Piece templates, by the <c>pieceID</c> of a level record's PIECE pieces.</summary>
    public SceneTemplate?[] pieceTemplates = [];

    /// <summary>The held piece, or null.</summary>
    public Piece? piece;

    /// <summary>The placed pieces and targets, in placing order.</summary>
    public List<Piece> pieces = new();

    /// <summary>Whether the physics test runs.</summary>
    public bool isGravity;

    /// <summary>Grid cells per unit.</summary>
    public float scaleFactor = DEFAULT_SCALE_FACTOR;

    /// <summary>The size step of the arrow keys: two grid cells.</summary>
    public float incValue;

    private readonly Action<Dictionary<string, object>?> _onButtonClick;

    public LevelEditor() => _onButtonClick = OnButtonClick;

    /// <summary>The editor that woke last, or null.</summary>
    public static LevelEditor? Instance => instance;

    public bool IsGravityOn() => isGravity;

    /// <summary>Lets go of the held piece where it is.</summary>
    public void Drop() => piece = null;

    /// <summary>Selects the piece a palette button made, paints it grey and adds it to the placed pieces.</summary>
    public void OnButtonClick(Dictionary<string, object>? parameters)
    {
        if (parameters == null || !parameters.TryGetValue(PIECE_PARAMETER, out var value) || value is not SceneObject sceneObject)
        {
            logger.Warn("A generated piece came without its scene object under \"{0}\"; nothing is placed", PIECE_PARAMETER);
            return;
        }

        var generated = sceneObject.GetBehaviour<Piece>();
        if (generated == null)
        {
            logger.Warn("The generated object \"{0}\" is no piece; nothing is placed", sceneObject.Name);
            return;
        }

        piece = generated;
        PaintGrey(generated);
        pieces.Add(generated);
        EngineLog.Log("Level editor: " + pieces.Count.ToString(CultureInfo.InvariantCulture) + " pieces placed");
    }

    /// <summary>
    /// Replaces the placed pieces with the layout in <paramref name="text"/>. An empty or unreadable text, or a layout
    /// no level file could hold, is logged and leaves the placed pieces as they are.
    /// </summary>
    public void LoadLevel(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            logger.Warn("No layout to load (the text is empty); the placed pieces stay as they are");
            return;
        }

        LevelData? data;
        try
        {
            data = Json.Deserialize<LevelData>(text);
        }
        catch (JsonException e)
        {
            logger.Error("The layout to load is not a level ({0}); the placed pieces stay as they are", e.Message);
            return;
        }

        var fault = LevelManager.FindFault(data);
        if (fault != null)
        {
            logger.Error("The layout to load is not a usable level ({0}); the placed pieces stay as they are", fault);
            return;
        }

        foreach (var placed in pieces)
        {
            placed.SceneObject.Destroy();
        }

        pieces.Clear();
        piece = null;
        OpenLevel(data!);
    }

    /// <summary>Places a level record's pieces under the editor with their positions, scales and angles, each painted grey.</summary>
    /// <remarks>A record that cannot be placed (no template at its number, a missing or endless vector) is logged and skipped.</remarks>
    public void OpenLevel(LevelData level)
    {
        if (level?.pieces == null)
        {
            logger.Error("A level without pieces cannot be opened");
            return;
        }

        for (var i = 0; i < level.pieces.Count; i++)
        {
            var record = level.pieces[i];
            var fault = PlacementFault(record);
            if (fault != null)
            {
                logger.Error("Piece {0} of the level is not placed: {1}", i, fault);
                continue;
            }

            var templates = record.pieceType == PieceType.PIECE ? pieceTemplates : objectiveTemplates;
            var template = templates[record.pieceID]!;
            var sceneObject = template.Instantiate(SceneObject);
            var placed = sceneObject.GetBehaviour<Piece>();
            if (placed == null)
            {
                logger.Error("Piece {0} of the level is not placed: template \"{1}\" makes no piece", i, template.Name);
                sceneObject.Destroy();
                continue;
            }

            placed.SceneObject.Position = record.position.ToVector3();
            placed.SceneObject.LocalScale = record.scale.ToVector3();
            placed.SceneObject.LocalEulerAngles = record.eulerAngles.ToVector3();
            PaintGrey(placed);
            pieces.Add(placed);
        }
    }

    /// <summary>The layout of the placed pieces as text; this build has no layout writer, so it logs and returns the empty text.</summary>
    public string SaveLevelData()
    {
        EngineLog.Log(string.Empty);
        return string.Empty;
    }

    /// <summary>Writing a layout to a level file is not part of this build.</summary>
    public void SaveLevelToFile()
    {
    }

    /// <summary>Reading a layout from a level file is not part of this build.</summary>
    public void LoadLevelFromFile()
    {
    }

    /// <summary>Writes every placed piece's world position to the log.</summary>
    public void printPositions()
    {
        for (var i = 0; i < pieces.Count; i++)
        {
            EngineLog.Log("Level editor: " + pieces[i].Name + " at " + Format(pieces[i].SceneObject.Position));
        }
    }

    /// <summary>Starts the physics test (every placed piece falls), or ends it by loading the stored layout.</summary>
    public void ToggleGravity()
    {
        var preferences = Runtime.Preferences;
        if (isGravity)
        {
            LoadLevel(preferences.GetString(SAVED_LEVEL_DATA_KEY));
        }
        else
        {
            preferences.SetString(SAVED_LEVEL_DATA_KEY, SaveLevelData());
            foreach (var placed in pieces)
            {
                if (placed.GetBehaviour<RigidBody2D>() is { } body)
                {
                    body.IsKinematic = false;
                }
            }
        }

        isGravity = !isGravity;
    }

    protected override void OnCreate()
    {
        instance = this;
        pieces = new List<Piece>();
        EventBridge<LevelEditorEvent>.AddListener(LevelEditorEvent.PIECE_GENERATED, _onButtonClick);
        if (!(scaleFactor > 0f) || !float.IsFinite(scaleFactor) || !float.IsFinite(1f / scaleFactor))
        {
            logger.Error("The grid's scale factor {0} is no positive number; the editor uses {1}", scaleFactor, DEFAULT_SCALE_FACTOR);
            scaleFactor = DEFAULT_SCALE_FACTOR;
        }

        incValue = 1f / scaleFactor * 2f;
    }

    protected override void OnUpdate()
    {
        if (piece != null && !piece.SceneObject.IsAlive)
        {
            piece = null;
        }

        if (!isGravity)
        {
            if (piece == null)
            {
                Hold();
            }
            else
            {
                Drag();
            }
        }

        DeleteControl();
        RotateControl();
        MirrorControl();
        SizeControl();
        GravityControl();
    }

    protected override void OnDestroy()
    {
        EventBridge<LevelEditorEvent>.RemoveListener(LevelEditorEvent.PIECE_GENERATED, _onButtonClick);
        if (instance == this)
        {
            instance = null;
        }
    }

    /// <summary>Forgets the editor that woke last; for tests.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => instance = null;

    private void Hold()
    {
        // A press on the palette is the palette's: it makes a piece instead of picking one up.
        if (!Input.PointerPressed || Canvas.PointerPressConsumed || PointerWorld() is not { } world)
        {
            return;
        }

        var hit = Physics2D.Raycast(world, Vector2.Zero);
        if (hit.SceneObject?.GetBehaviourInParent<Piece>() is { } picked)
        {
            piece = picked;
        }
    }

    private void Drag()
    {
        if (PointerWorld() is { } world)
        {
            var x = MathF.Round(world.X * scaleFactor, MidpointRounding.ToEven) / scaleFactor;
            var y = MathF.Round(world.Y * scaleFactor, MidpointRounding.ToEven) / scaleFactor;
            piece!.SceneObject.Position = new Vector3(x, y, 0f);
        }

        if (Input.PointerReleased)
        {
            piece = null;
        }
    }

    private void DeleteControl()
    {
        if (!Input.IsKeyPressed(Key.D) || piece == null)
        {
            return;
        }

        pieces.Remove(piece);
        piece.SceneObject.Destroy();
        piece = null;
        printPositions();
    }

    private void RotateControl()
    {
        if (Input.IsKeyPressed(Key.R) && piece != null)
        {
            var o = piece.SceneObject;
            o.LocalEulerAngles = o.LocalEulerAngles with { Z = o.LocalEulerAngles.Z + 90f };
        }
    }

    private void MirrorControl()
    {
        if (Input.IsKeyPressed(Key.M) && piece != null)
        {
            var o = piece.SceneObject;
            o.LocalScale = o.LocalScale with { Y = -o.LocalScale.Y };
        }
    }

    private void SizeControl()
    {
        if (piece == null)
        {
            return;
        }

        Grow(Key.Right, new Vector3(incValue, 0f, 0f));
        Grow(Key.Left, new Vector3(-incValue, 0f, 0f));
        Grow(Key.Up, new Vector3(0f, incValue, 0f));
        Grow(Key.Down, new Vector3(0f, -incValue, 0f));
    }

    private void Grow(Key key, Vector3 step)
    {
        if (!Input.IsKeyPressed(key) || piece == null)
        {
            return;
        }

        var o = piece.SceneObject;
        o.LocalScale += step;
        EngineLog.Log("Level editor: scale " + Format(o.LocalScale));
    }

    private void GravityControl()
    {
        if (Input.IsKeyPressed(Key.G))
        {
            ToggleGravity();
        }
    }

    private static Vector2? PointerWorld() => Camera.Main is { } camera ? camera.ScreenToWorld(Input.PointerPosition) : null;

    private static void PaintGrey(Piece placed)
    {
        var v = MIN_GREY + ((MAX_GREY - MIN_GREY) * RandomSource.Shared.Value());
        if (placed.SceneObject.GetBehaviourInChildren<Renderer2D>() is { } renderer)
        {
            renderer.Color = new Color(v, v, v, 1f);
        }
    }

    private string? PlacementFault(PieceData? record)
    {
        if (record == null)
        {
            return "no record";
        }

        var templates = record.pieceType == PieceType.PIECE ? pieceTemplates : objectiveTemplates;
        if ((uint)record.pieceID >= (uint)templates.Length || templates[record.pieceID] == null)
        {
            return "no " + (record.pieceType == PieceType.PIECE ? "piece" : "target") + " template number " + record.pieceID.ToString(CultureInfo.InvariantCulture);
        }

        return Unusable("position", record.position) ?? Unusable("scale", record.scale) ?? Unusable("eulerAngles", record.eulerAngles);
    }

    private static string? Unusable(string name, CustomVector3? v) =>
        v == null ? "\"" + name + "\" is missing"
        : float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z) ? null
        : "\"" + name + "\" is not finite";

    private static string Format(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"({v.X:0.00}, {v.Y:0.00}, {v.Z:0.00})");
}
