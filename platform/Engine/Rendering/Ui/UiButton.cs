namespace Tumbra.Engine;

/// <summary>A canvas button: its element's rectangle takes presses and reports pointer-down, pointer-up and click.</summary>
/// <remarks>
/// A press inside the rectangle (or on a touch-catching graphic inside it) is the button's: it reports pointer-down,
/// later pointer-up wherever the pointer is released, and a click when the release is over the button too. While it is
/// held its graphic is drawn with <see cref="PressedTint"/>; while not interactable, with <see cref="DisabledTint"/>.
/// </remarks>
public sealed class UiButton : Behaviour
{
    public bool Interactable { get; set; } = true;

    public UiEvent Clicked { get; } = new();

    public UiEvent PointerDown { get; } = new();

    public UiEvent PointerUp { get; } = new();

    /// <summary>The pointer went down on the button and is not released yet.</summary>
    public bool IsPressed { get; internal set; }

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The tint to draw the button's graphics with now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>The rectangle in canvas units, scales applied.</summary>
    public Rect GetCanvasRect() => UiRect.GetCanvasRect(SceneObject);

    protected override void OnCreate()
    {
        if (SceneObject.GetBehaviour<UiRect>() == null)
        {
            SceneObject.AddBehaviour<UiRect>();
        }
    }

    protected override void OnDisable() => IsPressed = false;
}
