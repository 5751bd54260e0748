using System.Numerics;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>Short texts that rise, grow and fade over the play field: the points of a removed piece, the tutorial's "Tap!", the skin shop's confirmations.</summary>
/// <remarks>
/// <para>The component sits on the canvas that holds only floating texts; when it starts, its own fields become the
/// process-wide defaults and its canvas transform the parent of every text. Texts are placed where a world point
/// shows on the screen (the main camera's view of it), in the canvas's units, and then stay put on the screen while
/// the camera moves on. With no canvas (a scene without one) a text is an object at the top of the scene whose local
/// position is the world point itself.</para>
/// <para>Everything runs on the tweening package in scaled time, so floating texts stand still while the game is
/// paused. Main thread only.</para>
/// </remarks>
public sealed class FloatingTextManager : Behaviour
{
    /// <summary>The font used when none is given and no default font was set.</summary>
    public const string DEFAULT_FONT_NAME = "Arial.ttf";

    /// <summary>Name of the scene object of every floating text.</summary>
    public const string ObjectName = "tempTextGC";

    /// <summary>Text shown for an empty text.</summary>
    public const string EmptyText = "ERROR";

    /// <summary>Best-fit sizes of a floating text.</summary>
    public const int MaxFontSize = 250;

    public const int MinFontSize = 14;

    public static Color DEFAULT_COLOR = Color.White;

    /// <summary>Kept, not applied to texts (they are sized to fit).</summary>
    public static int DEFAULT_FONT_SIZE = 50;

    public static Vector3 DEFAULT_POSITION = Vector3.Zero;

    public static float DEFAULT_TRANSLATION;

    public static Font? DEFAULT_FONT;

    public static SceneObject? CANVAS_TRANSFORM;

    public static Vector2 DEFAULT_RECT_SIZE = new(100f, 100f);

    public static bool continuous;

    public static float timer;

    private static string _textToShow = string.Empty;

    private static Vector3 _popupPosition = Vector3.Zero;

    private static readonly Dictionary<string, bool> FontFound = new(StringComparer.Ordinal);

    // Own fields, set where the canvas is laid out.
    public Color editorColor = Color.White;

    public int editorFontSize = 50;

    public Vector3 editorPosition = Vector3.Zero;

    public float editorTranslation = 50f;

    public Font? editorFont;

    public Vector2 editorRectSize = Vector2.Zero;

    public SceneObject? canvasTransform;

    /// <summary>Shows one floating text; returns its object, which removes itself when its time is over.</summary>
    /// <param name="textToShow">The text; "ERROR" when empty.</param>
    /// <param name="popupPosition">The world point it starts at; <see cref="DEFAULT_POSITION"/> when none.</param>
    /// <param name="translation">How far it rises, canvas units; <see cref="DEFAULT_TRANSLATION"/> (cut to a whole number) when none.</param>
    /// <param name="rectTransformSize">The text's rectangle; <see cref="DEFAULT_RECT_SIZE"/> when none.</param>
    /// <param name="fontToUse">The font; <see cref="DEFAULT_FONT"/>, else the built-in <see cref="DEFAULT_FONT_NAME"/>, when none.</param>
    /// <param name="fontColor">The colour; <see cref="DEFAULT_COLOR"/> when none.</param>
    /// <param name="timeOnScreen">Seconds of scaled time it lives: it fades from half of it, over half of it less 0.1 s.</param>
    /// <param name="scaleFactor">The scale it grows to over its time.</param>
    /// <param name="parent">Accepted and not used: every text goes under the floating-text canvas.</param>
    /// <param name="alignment">The text's alignment.</param>
    public static SceneObject CreateFloatingText(
        string? textToShow,
        Vector3? popupPosition = null,
        float? translation = null,
        Vector2? rectTransformSize = null,
        Font? fontToUse = null,
        Color? fontColor = null,
        float timeOnScreen = 1f,
        float scaleFactor = 3f,
        SceneObject? parent = null,
        TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        _ = parent;
        var canvasTransform = LiveCanvasTransform();
        var text = new SceneObject(ObjectName);
        if (canvasTransform != null)
        {
            text.SetParent(canvasTransform, keepWorldPlacement: false);
        }

        text.LocalScale = Vector3.One;
        var label = text.AddBehaviour<UiText>();
        var rect = label.UiRect;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = rectTransformSize ?? DEFAULT_RECT_SIZE;
        Place(text, canvasTransform, popupPosition ?? DEFAULT_POSITION);

        label.Font = fontToUse ?? DEFAULT_FONT ?? BuiltinFont(DEFAULT_FONT_NAME);
        label.Color = fontColor ?? DEFAULT_COLOR;
        label.BestFit = true;
        label.MaxSize = MaxFontSize;
        label.MinSize = MinFontSize;
        if (label.Font == null)
        {
            EngineLog.Error("ERROR: Could not load font '" + DEFAULT_FONT_NAME + "' from resources for floating text: " + textToShow);
        }

        label.Text = string.IsNullOrEmpty(textToShow) ? EmptyText : textToShow;
        label.Alignment = alignment;
        label.RichText = false;
        label.RaycastTarget = false;

        var seconds = float.IsFinite(timeOnScreen) ? MathF.Max(timeOnScreen, 0f) : 0f;
        Tweens.Fade(() => label.Color, c => label.Color = c, 0f, (seconds / 2f) - 0.1f, text).SetDelay(seconds / 2f);
        Tweens.Scale(text, new Vector3(scaleFactor, scaleFactor, scaleFactor), seconds);
        var rise = translation ?? MathF.Truncate(DEFAULT_TRANSLATION);
        Tweens.MoveLocalY(text, text.LocalPosition.Y + rise, seconds)
            .SetEase(Ease.OutCubic)
            .OnComplete(() =>
            {
                if (text.IsAlive)
                {
                    text.Destroy();
                }
            });
        return text;
    }

    /// <summary>Removes every object under the floating-text canvas (the canvas too) that does not carry a manager.</summary>
    public static void ClearTexts()
    {
        var canvasTransform = LiveCanvasTransform();
        if (canvasTransform == null)
        {
            return;
        }

        var doomed = new List<SceneObject>();
        Collect(canvasTransform, doomed);
        foreach (var obj in doomed)
        {
            obj.Destroy();
        }
    }

    /// <summary>Shows <paramref name="textToShow"/> at <paramref name="popupPosition"/> once a second until <see cref="StopFloatingText"/>.</summary>
    public static void ContinuousFloatingText(string textToShow, Vector3 popupPosition)
    {
        _textToShow = textToShow;
        _popupPosition = popupPosition;
        continuous = true;
    }

    public static void StopFloatingText()
    {
        continuous = false;
        timer = 0f;
        _textToShow = string.Empty;
    }

    /// <summary>Puts every process-wide setting back to its value before any manager started; for tests.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        DEFAULT_COLOR = Color.White;
        DEFAULT_FONT_SIZE = 50;
        DEFAULT_POSITION = Vector3.Zero;
        DEFAULT_TRANSLATION = 0f;
        DEFAULT_FONT = null;
        CANVAS_TRANSFORM = null;
        DEFAULT_RECT_SIZE = new Vector2(100f, 100f);
        continuous = false;
        timer = 0f;
        _textToShow = string.Empty;
        _popupPosition = Vector3.Zero;
        FontFound.Clear();
    }

    protected override void OnStart()
    {
        DEFAULT_COLOR = editorColor;
        if (editorFontSize != 0)
        {
            DEFAULT_FONT_SIZE = editorFontSize;
        }

        DEFAULT_POSITION = editorPosition;
        if (editorTranslation != 0f)
        {
            DEFAULT_TRANSLATION = editorTranslation;
        }

        if (editorFont != null)
        {
            DEFAULT_FONT = editorFont;
        }

        DEFAULT_RECT_SIZE = editorRectSize;
        CANVAS_TRANSFORM = canvasTransform;
    }

    protected override void OnUpdate()
    {
        if (!continuous)
        {
            return;
        }

        timer += Time.DeltaTime;
        if (timer >= 1f)
        {
            CreateFloatingText(_textToShow, _popupPosition, 8f, null, null, null, 1f, 3f, null, TextAnchor.MiddleCenter);
            timer -= 1f;
        }
    }

    // A canvas of an earlier runtime (tests run many in one process) or one that is gone parents nothing.
    private static SceneObject? LiveCanvasTransform()
    {
        var canvas = CANVAS_TRANSFORM;
        return canvas != null && canvas.IsAlive && !canvas.Runtime.IsDisposed && EngineRuntime.HasCurrent && canvas.Runtime == EngineRuntime.Current
            ? canvas
            : null;
    }

    // Where the world point shows on the screen, in the canvas's units from its lower-left corner.
    private static void Place(SceneObject text, SceneObject? canvasTransform, Vector3 world)
    {
        var canvas = canvasTransform?.GetBehaviourInParent<Canvas>();
        var camera = Camera.Main;
        if (canvasTransform == null || canvas == null || camera == null)
        {
            text.LocalPosition = world;
            return;
        }

        var point = canvas.ScreenToCanvas(camera.WorldToScreenPoint(world));
        var area = UiRect.GetCanvasRect(canvasTransform);
        var scale = UiRect.GetCanvasScale(canvasTransform);
        var local = new Vector2(
            (point.X - area.X) / (scale.X == 0f ? 1f : scale.X),
            (point.Y - area.Y) / (scale.Y == 0f ? 1f : scale.Y));
        text.LocalPosition = new Vector3(local, 0f);
    }

    // The engine's own font stands for the built-in one; without its file there is none. Asked once per resources folder.
    private static Font? BuiltinFont(string name)
    {
        var font = Font.GetBuiltin(name);
        var resources = EngineRuntime.Current.Resources;
        var path = font.IsBold ? Font.DefaultBoldResourcePath : Font.DefaultResourcePath;
        var key = resources.RootPath + "|" + path;
        if (!FontFound.TryGetValue(key, out var found))
        {
            found = resources.Resolve(path, [".ttf"]) != null;
            FontFound[key] = found;
        }

        return found ? font : null;
    }

    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        if (obj.GetBehaviour<FloatingTextManager>() == null)
        {
            into.Add(obj);
        }

        foreach (var child in obj.Children)
        {
            Collect(child, into);
        }
    }
}
