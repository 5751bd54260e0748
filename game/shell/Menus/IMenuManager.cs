namespace MenuSystem;

/// <summary>What a screen sees of the navigator that shows it.</summary>
public interface IMenuManager
{
    /// <summary>The first screen, shown when the navigator starts; the back key never leaves it.</summary>
    Menu? rootMenu { get; }

    /// <summary>The screen shown now; none before the navigator starts.</summary>
    Menu? activeMenu { get; }

    /// <summary>From a <see cref="PresentMenu"/> until the shown screen reports its showing done.</summary>
    bool isPresenting { get; }

    /// <summary>Goes back to the screen the active one was shown from; nothing when there is none.</summary>
    void Pop();

    /// <summary>Does nothing.</summary>
    void PopToRoot();

    /// <summary>Shows the screen of <paramref name="type"/>; the screen shown, or none when nothing changed.</summary>
    Menu? PresentMenu(MenuType type);

    /// <summary>Hands the back key to the active screen; whether it was handled.</summary>
    bool HandleBackButton();
}
