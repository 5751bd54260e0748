using System.Collections;
using Tumbra.Engine;

namespace MenuSystem;

/// <summary>The screen navigator: every screen under its object, one shown at a time, each linked to the screen it was shown from.</summary>
/// <remarks>
/// <para>When it starts, the navigator takes every <see cref="Menu"/> under its object (inactive ones too, in hierarchy
/// order) into its table and shows <see cref="rootMenu"/>. Showing a screen runs, inside the call: the old screen's
/// will-disappear, the new one's will-appear and <see cref="Menu.Present"/>; when that completes, the old screen's
/// did-disappear and the new one's did-appear. A pop runs the same callbacks for the screen below but does not ask it
/// to present itself. The links record who showed whom last, not a strict stack. The back key waits for the showing
/// to complete; popping a screen whose showing never completes (the custom popup) gives it back.</para>
/// <para>The back key (Escape) goes to <see cref="HandleBackButton"/> once per frame, unless a modal canvas (a legal
/// dialog, a test ad) took it in that frame. Main thread only.</para>
/// </remarks>
public sealed class MenuManager : Behaviour, IMenuManager
{
    private readonly Dictionary<MenuType, Menu> _menus = new();
    private readonly List<MenuType> _presented = new();
    private Menu? _pending;

    /// <summary>The first screen, set where the screens are laid out.</summary>
    public Menu? _rootMenu;

    public Menu? rootMenu => _rootMenu;

    public Menu? activeMenu { get; private set; }

    public bool isPresenting { get; private set; }

    /// <summary>The active screen's type, or null before the first.</summary>
    public MenuType? ActiveMenu => activeMenu?.type;

    /// <summary>Every type made active so far (by a presentation or a pop), in order.</summary>
    public IReadOnlyList<MenuType> Presented => _presented;

    /// <summary>The screens by type; empty before the start.</summary>
    public IReadOnlyDictionary<MenuType, Menu> Menus => _menus;

    public Menu? PresentMenu(MenuType type)
    {
        // A type without a screen fails with the table's missing-key error: the game presents only the types it lays out.
        var requested = _menus[type];
        var presenting = activeMenu;
        if (requested == presenting)
        {
            return null;
        }

        if (presenting != null)
        {
            presenting.presentedMenu = requested;
        }

        requested.presentingMenu = presenting;
        activeMenu = requested;
        isPresenting = true;
        _pending = requested;
        _presented.Add(type);
        PerformAfterFrame(0, () => Change(presenting, requested, isPop: false, () =>
        {
            if (_pending == requested)
            {
                isPresenting = false;
                _pending = null;
            }
        }));
        return requested;
    }

    public void Pop()
    {
        var leaving = activeMenu;
        var below = leaving?.presentingMenu;
        if (leaving == null || below == null)
        {
            return;
        }

        below.presentedMenu = null;
        leaving.presentingMenu = null;
        activeMenu = below;

        // A screen closed before its showing reported done (a popup that never reports) no longer holds the back key.
        if (_pending == leaving)
        {
            isPresenting = false;
            _pending = null;
        }

        _presented.Add(below.type);
        Change(leaving, below, isPop: true, completion: null);
    }

    public void PopToRoot()
    {
    }

    public bool HandleBackButton() => !isPresenting && activeMenu != null && activeMenu.HandleBackButton();

    /// <summary>Runs <paramref name="work"/> after <paramref name="count"/> frames on a routine of the navigator; with 0 inside this call.</summary>
    public Routine? PerformAfterFrame(int count, Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!SceneObject.ActiveInHierarchy)
        {
            // No routine runs on an inactive object; what is due now still happens.
            if (count <= 0)
            {
                work();
            }

            return null;
        }

        return StartRoutine(AfterFrames(count, work));
    }

    protected override void OnStart()
    {
        var found = new List<Menu>();
        SceneObject.GetBehavioursInChildren(found, includeInactive: true);
        foreach (var menu in found)
        {
            menu.Init(this);
            if (!_menus.TryAdd(menu.type, menu))
            {
                // Scene data at fault: the start stops here, the rest stay out of the table and nothing is shown.
                EngineLog.Error($"[MENU] '{menu.Name}' and '{_menus[menu.type].Name}' are both screens of {menu.type}; the navigator stops and shows no screen.");
                return;
            }
        }

        if (_rootMenu == null)
        {
            EngineLog.Error("[MENU] The navigator has no root screen; no screen is shown.");
            return;
        }

        PresentMenu(_rootMenu.type);
    }

    protected override void OnUpdate()
    {
        // A legal dialog or a test ad over the screens takes the back key for itself.
        if (Runtime.Input.BackPressed && !Canvas.BackPressConsumed)
        {
            HandleBackButton();
        }
    }

    private static IEnumerator AfterFrames(int count, Action work)
    {
        for (var i = 0; i < count; i++)
        {
            yield return null;
        }

        work();
    }

    private static void Change(Menu? presenting, Menu requested, bool isPop, Action? completion)
    {
        presenting?.OnMenuWillDisappear();
        requested.OnMenuWillAppear();
        void Finish()
        {
            presenting?.OnMenuDidDisappear();
            requested.OnMenuDidAppear();
        }

        if (isPop)
        {
            Finish();
            return;
        }

        // A screen that reports its showing twice is taken at its first word.
        var done = false;
        requested.Present(() =>
        {
            if (done)
            {
                return;
            }

            done = true;
            Finish();
            completion?.Invoke();
        });
    }
}
