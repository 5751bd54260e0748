namespace Tumbra.Engine;

/// <summary>A canvas button: its element's rectangle takes presses and reports pointer-down, pointer-up and click.</summary>
/// <remarks>
/// A press inside the rectangle (or on a touch-catching graphic inside it) is the button's: it reports pointer-down,
/// later pointer-up wherever the pointer is released, and a click when the release is over the button too. While it is
/// held its graphic is drawn with <see cref="UiSelectable.PressedTint"/>; while not interactable, with
/// <see cref="UiSelectable.DisabledTint"/>. Buttons with more to do on selection derive from it.
/// </remarks>
public class UiButton : UiSelectable
{
    public UiEvent Clicked { get; } = new();

    public UiEvent PointerDown { get; } = new();

    public UiEvent PointerUp { get; } = new();

    internal override void HandlePointerDown() => PointerDown.Invoke();

    internal override void HandlePointerUp() => PointerUp.Invoke();

    internal override void HandleClick() => Clicked.Invoke();
}
