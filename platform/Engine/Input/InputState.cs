using System.Numerics;

namespace Tumbra.Engine;

/// <summary>Pointer and keyboard state of the current frame, fed by the host.</summary>
/// <remarks>
/// Hosts queue what happened between two frames (pointer presses and releases, key presses); the runtime latches
/// the queue at the start of each frame, so a press and a release that both fall between two frames still count
/// as a press in one frame and a release in the next. Screen positions are in pixels from the top-left corner.
/// </remarks>
public sealed class InputState
{
    private readonly object _gate = new();
    private readonly Queue<InputEvent> _queue = new();
    private readonly List<InputEvent> _deferred = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly System.Text.StringBuilder _typedQueue = new();
    private Vector2 _pendingPosition;
    private bool _pointerDownLatched;
    private float _wheelQueue;

    /// <summary>Pointer position in screen pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The pointer went down in this frame: a tap (a click with the primary mouse button).</summary>
    public bool PointerPressed { get; private set; }

    /// <summary>The pointer went up in this frame.</summary>
    public bool PointerReleased { get; private set; }

    /// <summary>The pointer is down.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Mouse wheel notches turned since the last frame: positive away from the user (scrolls up).</summary>
    public float WheelDelta { get; private set; }

    /// <summary>Whether more than one touch is tracked; the desktop has one pointer either way.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>The key went down in this frame.</summary>
    public bool IsKeyPressed(Key key) => _pressed.Contains(key);

    public bool IsKeyHeld(Key key) => _held.Contains(key);

    /// <summary>The characters typed since the last frame (any script, as the keyboard produced them).</summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>The system clipboard; the window host puts the desktop's in, tests and the headless host keep one in memory.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Whether a control key is held (shortcuts such as paste).</summary>
    public bool ControlHeld => _held.Contains(Key.Control);

    /// <summary>The hardware back key (Escape on the desktop) went down in this frame.</summary>
    public bool BackPressed => _pressed.Contains(Key.Escape);

    /// <summary>Queues a pointer move; thread-safe.</summary>
    public void QueuePointerMove(Vector2 position) => Enqueue(new InputEvent(InputEventKind.Move, position, Key.None));

    /// <summary>Queues a pointer press at a position; thread-safe.</summary>
    public void QueuePointerDown(Vector2 position) => Enqueue(new InputEvent(InputEventKind.Down, position, Key.None));

    /// <summary>Queues a pointer release; thread-safe.</summary>
    public void QueuePointerUp(Vector2 position) => Enqueue(new InputEvent(InputEventKind.Up, position, Key.None));

    /// <summary>Queues wheel notches (positive away from the user); thread-safe. Non-finite amounts are dropped.</summary>
    public void QueueWheel(float notches)
    {
        if (!float.IsFinite(notches))
        {
            return;
        }

        lock (_gate)
        {
            _wheelQueue += notches;
        }
    }

    /// <summary>Queues typed characters; thread-safe. Control characters are dropped (keys report those).</summary>
    public void QueueText(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        lock (_gate)
        {
            foreach (var ch in text)
            {
                if (!char.IsControl(ch))
                {
                    _typedQueue.Append(ch);
                }
            }
        }
    }

    /// <summary>Queues one typed character by its code point; invalid code points are dropped.</summary>
    public void QueueCharacter(int codePoint)
    {
        if (codePoint is > 0 and <= 0x10FFFF && codePoint is not (>= 0xD800 and <= 0xDFFF))
        {
            QueueText(char.ConvertFromUtf32(codePoint));
        }
    }

    public void QueueKeyDown(Key key) => Enqueue(new InputEvent(InputEventKind.KeyDown, default, key));

    public void QueueKeyUp(Key key) => Enqueue(new InputEvent(InputEventKind.KeyUp, default, key));

    private void Enqueue(InputEvent e)
    {
        lock (_gate)
        {
            _queue.Enqueue(e);
        }
    }

    /// <summary>Takes the queued events into this frame's state.</summary>
    internal void BeginFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        _pressed.Clear();
        lock (_gate)
        {
            WheelDelta = _wheelQueue;
            _wheelQueue = 0f;
            TypedText = _typedQueue.Length == 0 ? string.Empty : _typedQueue.ToString();
            _typedQueue.Clear();
            _pendingPosition = PointerPosition;
            var deferPointer = false;
            var count = _queue.Count;
            for (var i = 0; i < count; i++)
            {
                var e = _queue.Dequeue();
                var isPointer = e.Kind is InputEventKind.Move or InputEventKind.Down or InputEventKind.Up;

                // A release that follows a press of the same frame waits for the next frame, so the press is seen;
                // everything of the pointer after it waits too, to keep its order. Keys work the same way per key.
                if (isPointer && (deferPointer || (e.Kind == InputEventKind.Up && PointerPressed)))
                {
                    deferPointer = true;
                    _deferred.Add(e);
                    continue;
                }

                if (e.Kind == InputEventKind.KeyUp && _pressed.Contains(e.Key))
                {
                    _deferred.Add(e);
                    continue;
                }

                Apply(e);
            }

            foreach (var e in _queue)
            {
                _deferred.Add(e);
            }

            _queue.Clear();
            foreach (var e in _deferred)
            {
                _queue.Enqueue(e);
            }

            _deferred.Clear();
        }

        PointerPosition = _pendingPosition;
        PointerHeld = _pointerDownLatched;
    }

    private void Apply(InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Move:
                _pendingPosition = e.Position;
                break;
            case InputEventKind.Down:
                _pendingPosition = e.Position;
                if (!_pointerDownLatched)
                {
                    PointerPressed = true;
                    _pointerDownLatched = true;
                }

                break;
            case InputEventKind.Up:
                _pendingPosition = e.Position;
                if (_pointerDownLatched)
                {
                    PointerReleased = true;
                    _pointerDownLatched = false;
                }

                break;
            case InputEventKind.KeyDown:
                if (_held.Add(e.Key))
                {
                    _pressed.Add(e.Key);
                }

                break;
            case InputEventKind.KeyUp:
                _held.Remove(e.Key);
                break;
        }
    }

    private enum InputEventKind
    {
        Move,
        Down,
        Up,
        KeyDown,
        KeyUp,
    }

    private readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, Key Key);
}
