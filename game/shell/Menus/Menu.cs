using Tumbra.Engine;

namespace MenuSystem;

/// <summary>A screen of the game: shown and hidden by the navigator around its four appearance callbacks.</summary>
/// <remarks>
/// A screen overriding an appearance callback calls the base one, adds its listeners when it is about to appear and
/// removes them when it disappears. <see cref="Present"/> is the screen's own showing (an animation, or nothing) and
/// must call its completion exactly once; the navigator waits for it before it lets the back key through again.
/// </remarks>
public abstract class Menu : Behaviour
{
    /// <summary>The screen's key in the navigator's table; set where the screen is laid out.</summary>
    public MenuType _type;

    /// <summary>Drawn over the screen that showed it, which stays visible; set where the screen is laid out.</summary>
    public bool _isOverlay;

    /// <summary>Between a will-appear or will-disappear callback and the matching did callback.</summary>
    public bool isAnimating;

    /// <summary>The screen this one was shown from, or none.</summary>
    public Menu? presentingMenu;

    /// <summary>The screen last shown from this one, or none.</summary>
    public Menu? presentedMenu;

    /// <summary>The navigator, given by <see cref="Init"/>.</summary>
    protected IMenuManager? _menuManager;

    public MenuType type
    {
        get => _type;
        set => _type = value;
    }

    public bool isOverlay
    {
        get => _isOverlay;
        set => _isOverlay = value;
    }

    /// <summary>The navigator that shows this screen; none until it starts.</summary>
    public IMenuManager? menuManager => _menuManager;

    public virtual void Init(IMenuManager menuManager) => _menuManager = menuManager;

    public virtual void OnMenuWillAppear()
    {
        isAnimating = true;
        SceneObject.SetActive(true);
    }

    public virtual void OnMenuWillDisappear()
    {
        isAnimating = true;

        // A screen under an overlay stays on show.
        if (presentedMenu == null || !presentedMenu.isOverlay)
        {
            SceneObject.SetActive(false);
        }
    }

    public virtual void OnMenuDidAppear() => isAnimating = false;

    public virtual void OnMenuDidDisappear() => isAnimating = false;

    /// <summary>The back key: pops this screen unless it is the root or still changing; whether it was handled.</summary>
    public virtual bool HandleBackButton()
    {
        if (isAnimating || _menuManager == null || _menuManager.rootMenu == this)
        {
            return false;
        }

        _menuManager.Pop();
        return true;
    }

    /// <summary>Shows the screen; calls <paramref name="onComplete"/> once when the showing is done (at once without an animation).</summary>
    public abstract void Present(Action onComplete);
}
