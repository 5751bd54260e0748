namespace Tumbra.Engine;

/// <summary>How a host shows a page to the player: the desktop's browser in a window, a record without one.</summary>
/// <remarks>It is handed only addresses that <see cref="PageOpener"/> has checked; it never checks them again.</remarks>
public interface IPageLauncher
{
    /// <summary>Shows the page at <paramref name="address"/>; false when the host could not.</summary>
    bool Launch(string address);
}
