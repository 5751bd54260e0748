using System.Numerics;

namespace Tumbra.Engine;

/// <summary>Routes a runtime's pointer and keys to canvas elements, once per frame, and keeps the one current selection.</summary>
/// <remarks>
/// The work runs the first time a frame needs it: in the first canvas's frame callback, or earlier when game code asks
/// <see cref="Canvas.PointerPressConsumed"/>; so the answer (and the elements' events) are the same whatever order the
/// behaviours run in. Canvases over the screen come first, the highest sorting order on top, then canvases of
/// cameras that draw to the screen; within a canvas the element drawn last is on top. A press on any element that
/// catches touches is the canvas's, with or without a button under it, so it never also reaches the game.
/// </remarks>
internal sealed class CanvasInput
{
    private readonly RenderRegistry _registry;
    private readonly List<UiGraphic> _graphics = new();
    private readonly List<Canvas> _order = new();
    private readonly List<UiSelectable> _selectables = new();
    private readonly List<UiSelectable> _notify = new();
    private long _processedFrame = -1;
    private bool _consumed;
    private readonly List<IUiPointerClickHandler> _clickHandlers = new();
    private bool _backConsumed;
    private UiSelectable? _pressed;
    private SceneObject? _pressedClickTaker;
    private SceneObject? _selected;
    private UiScrollRect? _scrollPress;
    private Vector2 _scrollPressAt;

    public CanvasInput(RenderRegistry registry) => _registry = registry;

    public bool PressConsumed
    {
        get
        {
            Process();
            return _consumed;
        }
    }

    /// <summary>The current selection's object, or null (a destroyed or inactive selection counts as none).</summary>
    public SceneObject? Selected
    {
        get
        {
            if (_selected != null && (!_selected.IsAlive || !_selected.ActiveInHierarchy))
            {
                _selected = null;
            }

            return _selected;
        }
    }

    /// <summary>Deselects the old selection, then selects <paramref name="obj"/> (null: nothing); no change, no events.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (obj != null && !obj.IsAlive)
        {
            obj = null;
        }

        var old = Selected;
        if (old == obj)
        {
            return;
        }

        _selected = null;
        if (old != null)
        {
            Notify(old, select: false);
        }

        _selected = obj;
        if (obj != null)
        {
            Notify(obj, select: true);
        }
    }

    /// <summary>An element going away stops being the selection (it is told, as on any deselection).</summary>
    public void ClearSelectionOf(SceneObject obj)
    {
        if (_selected == obj)
        {
            _selected = null;
            Notify(obj, select: false);
        }
    }

    public bool BackConsumed
    {
        get
        {
            Process();
            return _backConsumed;
        }
    }

    public void Process()
    {
        var runtime = _registry.Runtime;
        var frame = runtime.Clock.FrameCount;
        if (frame == _processedFrame)
        {
            return;
        }

        _processedFrame = frame;
        _consumed = false;
        var input = runtime.Input;
        _backConsumed = input.BackPressed && AnyModalCanvas();
        if (_pressed != null && (!_pressed.IsActiveAndEnabled || !_pressed.SceneObject.IsAlive))
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }

        if (input.PointerPressed)
        {
            var (hit, target) = HitTest(input.PointerPosition, out var graphic);
            _consumed = hit;
            _pressedClickTaker = FindClickTaker(graphic, target);

            // A nearer click handler (a label with links inside a button) takes the press instead of the selectable.
            var taker = target != null && target.Interactable && _pressedClickTaker == null ? target : null;
            SetSelected(taker?.SceneObject);
            if (taker != null && taker.IsActiveAndEnabled)
            {
                _pressed = taker;
                taker.IsPressed = true;
                taker.HandlePointerDown();
            }

            _scrollPress = FindScrollView(graphic ?? target?.SceneObject);
            _scrollPressAt = input.PointerPosition;
            _scrollPress?.HandlePointerDown();
        }

        if (_scrollPress != null && (input.PointerHeld || input.PointerReleased))
        {
            TrackScrollPress(input);
        }

        if (input.WheelDelta != 0f && FindScrollView(HitTest(input.PointerPosition, out var wheeled).Target?.SceneObject ?? wheeled, wheeled) is { } view)
        {
            view.HandleWheel(input.WheelDelta);
        }

        if (input.PointerReleased && _pressedClickTaker != null)
        {
            var taker = _pressedClickTaker;
            _pressedClickTaker = null;
            HitTest(input.PointerPosition, out var releasedOver);
            if (taker.IsAlive && taker.ActiveInHierarchy && releasedOver != null && IsSelfOrAncestor(taker, releasedOver))
            {
                Click(taker, input.PointerPosition);
            }
        }

        if (input.PointerReleased && _pressed != null)
        {
            var element = _pressed;
            _pressed = null;
            element.IsPressed = false;
            element.HandlePointerUp();
            if (element.IsActiveAndEnabled && element.Interactable && element.SceneObject.IsAlive && HitTest(input.PointerPosition).Target == element)
            {
                element.HandleClick();
            }
        }

        if (Selected is { } selected && selected.GetBehaviour<UiInputField>() is { IsActiveAndEnabled: true, Interactable: true } field)
        {
            field.HandleKeyboard(input);
        }
    }

    /// <summary>A press inside a scroll view that travels past its threshold becomes the view's drag, and no longer a click.</summary>
    private void TrackScrollPress(InputState input)
    {
        var view = _scrollPress!;
        if (!view.IsActiveAndEnabled || !view.SceneObject.IsAlive)
        {
            _scrollPress = null;
            return;
        }

        var at = input.PointerPosition;
        if (!view.IsDragging && Vector2.Distance(at, _scrollPressAt) > view.DragThreshold)
        {
            _pressedClickTaker = null;
            if (_pressed != null)
            {
                var element = _pressed;
                _pressed = null;
                element.IsPressed = false;
                element.HandlePointerUp();
            }

            view.HandleBeginDrag(_scrollPressAt, at);
        }

        if (view.IsDragging && !input.PointerReleased)
        {
            view.HandleDrag(at);
        }

        if (input.PointerReleased)
        {
            view.HandleEndDrag(at);
            _scrollPress = null;
        }
    }

    /// <summary>The nearest enabled scroll view from <paramref name="obj"/> (or else <paramref name="fallback"/>) up to its canvas.</summary>
    private static UiScrollRect? FindScrollView(SceneObject? obj, SceneObject? fallback = null)
    {
        for (var o = obj ?? fallback; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<UiScrollRect>() is { IsActiveAndEnabled: true } view)
            {
                return view;
            }

            if (o.GetBehaviour<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    private bool AnyModalCanvas()
    {
        foreach (var canvas in _registry.Canvases)
        {
            if (canvas.CapturesBackKey && canvas.IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    public bool IsPointerOverUi() => HitTest(_registry.Runtime.Input.PointerPosition).Hit;

    /// <summary>What is under a screen position: whether any touch-catching element is, and the element that takes the press.</summary>
    public (bool Hit, UiSelectable? Target) HitTest(Vector2 screen) => HitTest(screen, out _);

    /// <summary>As <see cref="HitTest(Vector2)"/>, also giving the object of the touch-catching graphic hit, if any.</summary>
    public (bool Hit, UiSelectable? Target) HitTest(Vector2 screen, out SceneObject? graphic)
    {
        graphic = null;
        _order.Clear();
        foreach (var c in _registry.Canvases)
        {
            if (c.IsActiveAndEnabled && (c.RenderCamera == null || (c.RenderCamera.IsActiveAndEnabled && c.RenderCamera.TargetTexture == null)))
            {
                _order.Add(c);
            }
        }

        // Topmost first: screen canvases over camera canvases, then by sorting order, then the later enabled.
        _order.Sort(static (a, b) =>
        {
            var byKind = (a.RenderCamera == null).CompareTo(b.RenderCamera == null);
            if (byKind != 0)
            {
                return -byKind;
            }

            if (a.RenderCamera != null && b.RenderCamera != null && a.RenderCamera.Depth != b.RenderCamera.Depth)
            {
                return b.RenderCamera.Depth.CompareTo(a.RenderCamera.Depth);
            }

            var bySort = b.SortingOrder.CompareTo(a.SortingOrder);
            return bySort != 0 ? bySort : b.Sequence.CompareTo(a.Sequence);
        });

        foreach (var canvas in _order)
        {
            if (!canvas.PixelRect.Contains(screen))
            {
                continue;
            }

            var point = canvas.ScreenToCanvas(screen);
            _graphics.Clear();
            canvas.CollectGraphics(_graphics);
            for (var i = _graphics.Count - 1; i >= 0; i--)
            {
                var g = _graphics[i];
                if (g.RaycastTarget && g.GetCanvasRect().Contains(point) && !UiCanvasGroup.PassesTouches(g.SceneObject) && UiRectMask.IsVisibleAt(g.SceneObject, point))
                {
                    graphic = g.SceneObject;
                    return (true, FindSelectable(g.SceneObject, canvas));
                }
            }

            // An element without a touch-catching graphic still takes presses in its rectangle.
            _selectables.Clear();
            canvas.SceneObject.GetBehavioursInChildren(_selectables);
            for (var i = _selectables.Count - 1; i >= 0; i--)
            {
                var b = _selectables[i];
                if (b.IsActiveAndEnabled && !b.SceneObject.IsHidden && b.GetCanvasRect().Contains(point) && !UiCanvasGroup.PassesTouches(b.SceneObject) && UiRectMask.IsVisibleAt(b.SceneObject, point))
                {
                    return (true, b);
                }
            }
        }

        return (false, null);
    }

    private void Notify(SceneObject obj, bool select)
    {
        _notify.Clear();
        obj.GetBehaviours(_notify);
        foreach (var s in _notify.ToArray())
        {
            try
            {
                if (select)
                {
                    s.NotifySelect();
                }
                else
                {
                    s.NotifyDeselect();
                }
            }
            catch (Exception e)
            {
                EngineLog.Error($"[UI] {(select ? "selecting" : "deselecting")} '{obj.Name}' failed: {e.Message}");
                EngineLog.Exception(e);
            }
        }
    }

    /// <summary>The nearest object from the graphic up that handles clicks, unless the selectable that takes the press is nearer.</summary>
    private SceneObject? FindClickTaker(SceneObject? graphic, UiSelectable? selectable)
    {
        for (var o = graphic; o != null; o = o.Parent)
        {
            if (selectable != null && o == selectable.SceneObject)
            {
                return null;
            }

            _clickHandlers.Clear();
            o.GetBehaviours(_clickHandlers);
            if (_clickHandlers.Count > 0)
            {
                return o;
            }

            if (o.GetBehaviour<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    private void Click(SceneObject taker, Vector2 position)
    {
        _clickHandlers.Clear();
        taker.GetBehaviours(_clickHandlers);
        foreach (var handler in _clickHandlers.ToArray())
        {
            if (handler is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            try
            {
                handler.OnPointerClick(position);
            }
            catch (Exception e)
            {
                EngineLog.Error($"[UI] a click on '{taker.Name}' failed: {e.Message}");
                EngineLog.Exception(e);
            }
        }
    }

    private static bool IsSelfOrAncestor(SceneObject ancestor, SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    private static UiSelectable? FindSelectable(SceneObject obj, Canvas canvas)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<UiSelectable>() is { } b && b.IsActiveAndEnabled)
            {
                return b;
            }

            if (o == canvas.SceneObject)
            {
                break;
            }
        }

        return null;
    }
}
