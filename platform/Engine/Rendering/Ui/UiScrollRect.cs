using System.Numerics;

namespace Tumbra.Engine;

/// <summary>A scroll view: a content rectangle moved inside a viewport by dragging and the mouse wheel, with inertia and elastic or clamped ends.</summary>
/// <remarks>
/// Positions are in canvas units; the normalised position runs from 0 (bottom, left) to 1 (top, right) along the part
/// of the content that does not fit the viewport, and <see cref="Velocity"/> is the content's speed in canvas units per
/// second. The view moves on unscaled time, so a paused game still scrolls. A press inside the view stops the
/// movement; once the pointer travels past <see cref="DragThreshold"/> pixels it becomes a drag, which takes the press
/// from the button under it. Derived views (a pager) hook <see cref="OnBeginDrag"/>, <see cref="OnDrag"/> and
/// <see cref="OnEndDrag"/>, each run after the view's own handling. The viewport (this element unless set) should
/// carry a <see cref="UiRectMask"/> to clip the content, and a touch-catching graphic so presses between cells land.
/// </remarks>
public class UiScrollRect : Behaviour
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousContent;
    private Vector2 _velocity;
    private Vector2 _springElapsed;
    private Rect _reportedContent;
    private Rect _reportedView;
    private bool _hasReported;

    /// <summary>The moving rectangle; its anchored position is what scrolling changes.</summary>
    public UiRect? Content { get; set; }

    /// <summary>The visible window; null means this element's own rectangle.</summary>
    public UiRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Elastic;

    /// <summary>Seconds an elastic view takes to spring back to its end once let go past it.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>Whether the content glides on after a drag is let go with speed.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of the speed left after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Pixels the pointer travels from the press before the press becomes a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Canvas units one notch of the mouse wheel scrolls.</summary>
    public float WheelStep { get; set; } = 60f;

    /// <summary>Told the normalised position on every change of the content's place or size (once a frame at most, and on a set).</summary>
    public UiValueEvent<Vector2> ValueChanged { get; } = new();

    public bool IsDragging { get; private set; }

    /// <summary>The content's speed in canvas units per second; only the scrolling axes take a speed.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = new Vector2(Horizontal && float.IsFinite(value.X) ? value.X : 0f, Vertical && float.IsFinite(value.Y) ? value.Y : 0f);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            Baseline();
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
            Report();
        }
    }

    /// <summary>0 shows the left end, 1 the right end; 0 while the content fits.</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set
        {
            Baseline();
            SetNormalized(0, value);
            Report();
        }
    }

    /// <summary>0 shows the bottom, 1 the top; 1 while the content fits.</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set
        {
            Baseline();
            SetNormalized(1, value);
            Report();
        }
    }

    /// <summary>Ends any glide or spring at once.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected virtual void OnBeginDrag(Vector2 screen)
    {
    }

    protected virtual void OnDrag(Vector2 screen)
    {
    }

    protected virtual void OnEndDrag(Vector2 screen)
    {
    }

    internal void HandlePointerDown() => StopMovement();

    /// <summary>Starts a drag from the press; the content follows from the next <see cref="HandleDrag"/> on, which takes the whole travel.</summary>
    internal void HandleBeginDrag(Vector2 pressScreen, Vector2 screen)
    {
        if (Content == null || SceneObject.GetBehaviourInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        Baseline();
        IsDragging = true;
        StopMovement();
        _springElapsed = Vector2.Zero;
        _pointerStart = canvas.ScreenToCanvas(pressScreen);
        _contentStart = Content.AnchoredPosition;
        Guard(() => OnBeginDrag(screen), "beginning a drag");
    }

    internal void HandleDrag(Vector2 screen)
    {
        if (!IsDragging || Content == null || SceneObject.GetBehaviourInParent<Canvas>() is not { } canvas)
        {
            return;
        }

        MoveWithPointer(canvas, screen);
        Guard(() => OnDrag(screen), "dragging");
    }

    internal void HandleEndDrag(Vector2 screen)
    {
        if (!IsDragging)
        {
            return;
        }

        HandleDrag(screen);
        IsDragging = false;
        Guard(() => OnEndDrag(screen), "ending a drag");
    }

    /// <summary>Scrolls by wheel notches (positive: away from the user, towards the top or the left); never past an end.</summary>
    internal void HandleWheel(float notches)
    {
        if (Content == null || !float.IsFinite(notches) || notches == 0f || !TryRects(out var content, out var view))
        {
            return;
        }

        Baseline();
        StopMovement();
        var step = notches * WheelStep;
        var delta = Vertical && content.Height > view.Height ? new Vector2(0f, -step)
            : Horizontal && content.Width > view.Width ? new Vector2(step, 0f)
            : Vector2.Zero;
        MoveContent(delta);
        if (TryRects(out content, out view))
        {
            MoveContent(OutOfBounds(content, view));
        }

        Report();
    }

    /// <summary>A view switched off mid-drag lets go of it, so it does not come back stuck in a drag that no pointer holds.</summary>
    protected override void OnDisable()
    {
        IsDragging = false;
        StopMovement();
    }

    protected override void OnLateUpdate()
    {
        var dt = Runtime.Clock.UnscaledDeltaTime;
        if (Content != null && dt > 0f && TryRects(out var content, out var view))
        {
            if (IsDragging)
            {
                if (Inertia)
                {
                    var measured = (new Vector2(content.X, content.Y) - _previousContent) / dt;
                    Velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
                }
            }
            else
            {
                Glide(content, view, dt);
            }
        }

        Report();
        if (TryRects(out var now, out _))
        {
            _previousContent = new Vector2(now.X, now.Y);
        }
    }

    private void Glide(Rect content, Rect view, float dt)
    {
        var offset = OutOfBounds(content, view);
        var move = Vector2.Zero;
        for (var axis = 0; axis < 2; axis++)
        {
            if (!(axis == 0 ? Horizontal : Vertical))
            {
                continue;
            }

            var off = axis == 0 ? offset.X : offset.Y;
            float step;
            if (MovementType == ScrollMovementType.Elastic && off != 0f)
            {
                // Past an end: ease back so the end is reached by the elasticity time, whatever the distance.
                SetAxis(ref _velocity, axis, 0f);
                var elapsed = axis == 0 ? _springElapsed.X : _springElapsed.Y;
                var remaining = Elasticity - elapsed;
                step = remaining <= dt ? off : off * (1f - MathF.Pow((remaining - dt) / remaining, 3f));
                SetAxis(ref _springElapsed, axis, elapsed + dt);
            }
            else
            {
                SetAxis(ref _springElapsed, axis, 0f);
                var speed = axis == 0 ? _velocity.X : _velocity.Y;
                if (Inertia)
                {
                    speed *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                }
                else
                {
                    speed = 0f;
                }

                SetAxis(ref _velocity, axis, speed);
                step = speed * dt;
            }

            SetAxis(ref move, axis, step);
        }

        MoveContent(move);
        if (MovementType == ScrollMovementType.Clamped && TryRects(out content, out view))
        {
            var back = OutOfBounds(content, view);
            MoveContent(back);
            _velocity = new Vector2(back.X != 0f ? 0f : _velocity.X, back.Y != 0f ? 0f : _velocity.Y);
        }
    }

    private void MoveWithPointer(Canvas canvas, Vector2 screen)
    {
        var delta = canvas.ScreenToCanvas(screen) - _pointerStart;
        if (!TryRects(out var content, out var view))
        {
            return;
        }

        // A content that fits its viewport does not scroll along that axis.
        delta = new Vector2(Horizontal && content.Width > view.Width ? delta.X : 0f, Vertical && content.Height > view.Height ? delta.Y : 0f);
        Content!.AnchoredPosition = _contentStart + (delta / ParentScale());
        if (TryRects(out content, out view))
        {
            var offset = OutOfBounds(content, view);
            if (MovementType == ScrollMovementType.Elastic)
            {
                // Pulled past an end, the content follows ever less the further it goes.
                offset = new Vector2(offset.X + Rubber(-offset.X, view.Width), offset.Y + Rubber(-offset.Y, view.Height));
            }

            MoveContent(offset);
        }

        Report();
    }

    private static float Rubber(float overStretch, float viewSize) =>
        overStretch == 0f || viewSize <= 0f ? 0f : (1f - (1f / ((MathF.Abs(overStretch) * 0.55f / viewSize) + 1f))) * viewSize * MathF.Sign(overStretch);

    /// <summary>The move, in canvas units, that brings the content back within its ends (a fitting content sits at the top left).</summary>
    private Vector2 OutOfBounds(Rect content, Rect view)
    {
        float x = 0f, y = 0f;
        if (Horizontal)
        {
            x = content.Width <= view.Width || content.X > view.X ? view.X - content.X
                : content.XMax < view.XMax ? view.XMax - content.XMax : 0f;
        }

        if (Vertical)
        {
            y = content.Height <= view.Height || content.YMax < view.YMax ? view.YMax - content.YMax
                : content.Y > view.Y ? view.Y - content.Y : 0f;
        }

        return new Vector2(x, y);
    }

    private float GetNormalized(int axis)
    {
        if (!TryRects(out var content, out var view))
        {
            return axis == 0 ? 0f : 1f;
        }

        var range = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (range <= 0f)
        {
            return axis == 0 ? 0f : 1f;
        }

        return axis == 0 ? (view.X - content.X) / range : (view.Y - content.Y) / range;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || !TryRects(out var content, out var view))
        {
            return;
        }

        var range = axis == 0 ? content.Width - view.Width : content.Height - view.Height;
        if (range <= 0f)
        {
            return;
        }

        value = Math.Clamp(value, 0f, 1f);
        if (axis == 0)
        {
            MoveContent(new Vector2(view.X - (value * range) - content.X, 0f));
        }
        else
        {
            MoveContent(new Vector2(0f, view.Y - (value * range) - content.Y));
        }
    }

    private void MoveContent(Vector2 canvasDelta)
    {
        if (Content == null || canvasDelta == Vector2.Zero || !float.IsFinite(canvasDelta.X) || !float.IsFinite(canvasDelta.Y))
        {
            return;
        }

        Content.AnchoredPosition += canvasDelta / ParentScale();
    }

    private Vector2 ParentScale()
    {
        var parent = Content?.SceneObject.Parent;
        var s = parent == null ? Vector2.One : UiRect.GetCanvasScale(parent);
        return new Vector2(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y);
    }

    private bool TryRects(out Rect content, out Rect view)
    {
        content = default;
        view = default;
        if (Content == null || !Content.SceneObject.IsAlive)
        {
            return false;
        }

        content = Content.GetCanvasRect();
        view = Viewport != null ? Viewport.GetCanvasRect() : UiRect.GetCanvasRect(SceneObject);
        return true;
    }

    /// <summary>Tells the listeners when the content or the viewport moved or changed size since the last time.</summary>
    private void Report()
    {
        if (!TryRects(out var content, out var view))
        {
            return;
        }

        if (_hasReported && content == _reportedContent && view == _reportedView)
        {
            return;
        }

        var first = !_hasReported;
        _hasReported = true;
        _reportedContent = content;
        _reportedView = view;
        if (!first)
        {
            ValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Notes where things stand before a change made outside the frame, so the change is reported.</summary>
    private void Baseline()
    {
        if (!_hasReported)
        {
            Report();
        }
    }

    private void Guard(Action hook, string what)
    {
        try
        {
            hook();
        }
        catch (Exception e)
        {
            EngineLog.Error($"[UI] {what} on '{SceneObject.Name}' failed: {e.Message}");
            EngineLog.Exception(e);
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value) => v = axis == 0 ? new Vector2(value, v.Y) : new Vector2(v.X, value);
}
