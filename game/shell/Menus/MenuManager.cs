using Tumbra.Engine;

namespace MenuSystem;

/// <summary>The screen navigator: one screen active at a time, each presented over the one before it.</summary>
/// <remarks>
/// A screen is a scene object registered for its kind; presenting shows it and hides the active one one frame
/// later. A kind without a screen, or the screen already active when the frame comes, is left alone.
/// </remarks>
// Stands in for the shell's navigator until the screens land: show and hide of registered screen objects, the
// presentation history and a record of what was presented; no transitions.
public sealed class MenuManager : Behaviour
{
    private readonly Dictionary<MenuType, SceneObject> _screens = new();
    private readonly List<MenuType> _history = new();
    private readonly List<(MenuType Type, long Frame)> _pending = new();
    private readonly List<MenuType> _due = new();
    private readonly List<MenuType> _presented = new();

    /// <summary>The active screen's kind, or null before the first.</summary>
    public MenuType? ActiveMenu { get; private set; }

    /// <summary>Every kind made active so far, in order.</summary>
    public IReadOnlyList<MenuType> Presented => _presented;

    /// <summary>Raised when a screen becomes active.</summary>
    public event Action<MenuType>? MenuPresented;

    /// <summary>Registers <paramref name="screen"/> as the screen of <paramref name="type"/>; it is hidden until presented.</summary>
    public void Register(MenuType type, SceneObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        _screens[type] = screen;
        screen.SetActive(ActiveMenu == type);
    }

    /// <summary>Makes the screen of <paramref name="type"/> active after one frame.</summary>
    public void PresentMenu(MenuType type) => _pending.Add((type, Runtime.Clock.FrameCount));

    /// <summary>Returns to the screen that presented the active one; nothing when there is none.</summary>
    public void Pop()
    {
        if (_history.Count == 0)
        {
            return;
        }

        var previous = _history[^1];
        _history.RemoveAt(_history.Count - 1);
        Show(previous);
    }

    protected override void OnUpdate()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // What was asked for in an earlier frame comes now, in order; what was asked for in this one waits. A plain
        // loop, as this runs every frame: a lambda's closure would be allocated even when nothing is pending.
        var frame = Runtime.Clock.FrameCount;
        _due.Clear();
        var kept = 0;
        for (var i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Frame < frame)
            {
                _due.Add(_pending[i].Type);
            }
            else
            {
                _pending[kept++] = _pending[i];
            }
        }

        _pending.RemoveRange(kept, _pending.Count - kept);
        foreach (var type in _due)
        {
            if (!_screens.ContainsKey(type) || ActiveMenu == type)
            {
                continue;
            }

            if (ActiveMenu is { } active)
            {
                _history.Add(active);
            }

            Show(type);
        }
    }

    private void Show(MenuType type)
    {
        if (ActiveMenu is { } active && _screens.TryGetValue(active, out var old))
        {
            old.SetActive(false);
        }

        ActiveMenu = type;
        if (_screens.TryGetValue(type, out var screen))
        {
            screen.SetActive(true);
        }

        _presented.Add(type);
        MenuPresented?.Invoke(type);
    }
}
