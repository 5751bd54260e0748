namespace Tumbra.Engine;

/// <summary>A canvas element the pointer can press and the event system can select: a button, a toggle, a text input.</summary>
/// <remarks>
/// One element of a runtime is selected at a time (<see cref="UiEventSystem"/>): a press on an interactable element
/// deselects the old one first, then selects it; a press anywhere else clears the selection. Subclasses that extend
/// <see cref="OnSelect"/> or <see cref="OnDeselect"/> call the base first, so <see cref="IsSelected"/> is settled.
/// </remarks>
public abstract class UiSelectable : Behaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>The pointer went down on the element and is not released yet.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether the element is the runtime's current selection.</summary>
    public bool IsSelected { get; private set; }

    public UiEvent Selected { get; } = new();

    public UiEvent Deselected { get; } = new();

    public Color PressedTint { get; set; } = new(0.8f, 0.8f, 0.8f);

    public Color DisabledTint { get; set; } = new(0.6f, 0.6f, 0.6f, 0.6f);

    /// <summary>The tint to draw the element's graphics with now.</summary>
    public Color CurrentTint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>The rectangle in canvas units, scales applied.</summary>
    public Rect GetCanvasRect() => UiRect.GetCanvasRect(SceneObject);

    /// <summary>Makes this element the current selection (the old one is deselected first).</summary>
    public void Select() => RenderRegistry.For(Runtime).CanvasInput.SetSelected(SceneObject);

    internal void NotifySelect()
    {
        IsSelected = true;
        OnSelect();
    }

    internal void NotifyDeselect()
    {
        IsSelected = false;
        OnDeselect();
    }

    /// <summary>The element became the selection.</summary>
    protected virtual void OnSelect() => Selected.Invoke();

    /// <summary>The element stopped being the selection.</summary>
    protected virtual void OnDeselect() => Deselected.Invoke();

    internal virtual void HandlePointerDown()
    {
    }

    internal virtual void HandlePointerUp()
    {
    }

    internal virtual void HandleClick()
    {
    }

    /// <summary>Keys and typed text while the element is selected.</summary>
    internal virtual void HandleKeyboard(InputState input)
    {
    }

    protected override void OnCreate()
    {
        if (SceneObject.GetBehaviour<UiRect>() == null)
        {
            SceneObject.AddBehaviour<UiRect>();
        }
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        if (IsSelected && EngineRuntime.HasCurrent)
        {
            RenderRegistry.For(Runtime).CanvasInput.ClearSelectionOf(SceneObject);
        }
    }
}
