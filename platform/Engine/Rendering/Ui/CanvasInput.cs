using System.Numerics;

namespace Tumbra.Engine;

/// <summary>Routes a runtime's pointer to canvas buttons, once per frame.</summary>
/// <remarks>
/// The work runs the first time a frame needs it: in the first canvas's frame callback, or earlier when game code asks
/// <see cref="Canvas.PointerPressConsumed"/>; so the answer (and the buttons' events) are the same whatever order the
/// behaviours run in. Canvases over the screen come first, the highest sorting order on top, then canvases of
/// cameras that draw to the screen; within a canvas the element drawn last is on top.
/// </remarks>
internal sealed class CanvasInput
{
    private readonly RenderRegistry _registry;
    private readonly List<UiGraphic> _graphics = new();
    private readonly List<Canvas> _order = new();
    private long _processedFrame = -1;
    private bool _consumed;
    private bool _backConsumed;
    private UiButton? _pressed;

    public CanvasInput(RenderRegistry registry) => _registry = registry;

    public bool PressConsumed
    {
        get
        {
            Process();
            return _consumed;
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
            var (_, button) = HitTest(input.PointerPosition);
            if (button != null && button.Interactable)
            {
                _consumed = true;
                _pressed = button;
                button.IsPressed = true;
                button.PointerDown.Invoke();
            }
        }

        if (input.PointerReleased && _pressed != null)
        {
            var button = _pressed;
            _pressed = null;
            button.IsPressed = false;
            button.PointerUp.Invoke();
            if (button.IsActiveAndEnabled && button.Interactable && button.SceneObject.IsAlive && HitTest(input.PointerPosition).Button == button)
            {
                button.Clicked.Invoke();
            }
        }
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

    /// <summary>What is under a screen position: whether any touch-catching element is, and the button that takes it.</summary>
    public (bool Hit, UiButton? Button) HitTest(Vector2 screen)
    {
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
                if (g.RaycastTarget && g.GetCanvasRect().Contains(point))
                {
                    return (true, FindButton(g.SceneObject, canvas));
                }
            }

            // A button without a touch-catching graphic still takes presses in its rectangle.
            var buttons = new List<UiButton>();
            canvas.SceneObject.GetBehavioursInChildren(buttons);
            for (var i = buttons.Count - 1; i >= 0; i--)
            {
                var b = buttons[i];
                if (b.IsActiveAndEnabled && !b.SceneObject.IsHidden && b.GetCanvasRect().Contains(point))
                {
                    return (true, b);
                }
            }
        }

        return (false, null);
    }

    private static UiButton? FindButton(SceneObject obj, Canvas canvas)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            if (o.GetBehaviour<UiButton>() is { } b && b.IsActiveAndEnabled)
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
