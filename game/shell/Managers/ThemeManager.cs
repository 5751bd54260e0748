using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;

/// <summary>Owns the theme table, tells which theme the current skin wears and announces theme changes.</summary>
// Stands in for the shell's theme manager until the shell lands: the table from "Themes", the theme of the stand-in
// skin manager's current skin, and the theme-changed event; the seasonal check changes nothing yet.
public sealed class ThemeManager : AbstractService, IService
{
    /// <summary>Resource path of the theme table.</summary>
    public const string ThemesResource = "Themes";

    /// <summary>The theme table, loaded on first use.</summary>
    public Theme? themeObject;

    /// <summary>Raised on the main thread when the current theme may have changed; themed elements recolour.</summary>
    public static event Action? OnThemeChanged;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>The theme table; loaded the first time, the same object afterwards.</summary>
    public Theme getThemeObject() => themeObject ??= LoadThemes();

    /// <summary>The theme id of the current skin; 0 while no skin manager is registered.</summary>
    public int GetThemeId() =>
        ServiceLocator.Instance.HasService<SkinManager>() ? GameServices.GetSkinManager().GetSkin().themeId : 0;

    /// <summary>Announces a new theme (a skin was chosen, or the season changed the skin).</summary>
    /// <remarks>A listener that fails is logged; the others still hear of the change.</remarks>
    public void changeTheme()
    {
        if (OnThemeChanged == null)
        {
            return;
        }

        foreach (var listener in OnThemeChanged.GetInvocationList())
        {
            try
            {
                ((Action)listener)();
            }
            catch (Exception e)
            {
                logger.Error("A theme listener failed: {0}", e.Message, e);
            }
        }
    }

    /// <summary>The seasonal skin and theme check by local date; it may end a running game through the scene root.</summary>
    /// <remarks>There are no seasonal skins yet, so nothing changes.</remarks>
    public void autoEnableDisableThemes()
    {
    }

    /// <summary>Forgets every listener of the theme-changed event.</summary>
    internal static void ResetForTests() => OnThemeChanged = null;

    // Without a readable table the game still has to draw its screens and pieces; the neutral table keeps it usable.
    private Theme LoadThemes()
    {
        try
        {
            var text = Resources.LoadText(ThemesResource);
            if (text != null)
            {
                return ThemeTableReader.Read(text);
            }

            logger.Error("No theme table at \"{0}\"; using the built-in palette", ThemesResource);
        }
        catch (JsonException e)
        {
            logger.Error("The theme table \"{0}\" cannot be read ({1}); using the built-in palette", ThemesResource, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.Error("The theme table \"{0}\" cannot be read; using the built-in palette", ThemesResource, e);
        }

        return Theme.BuiltIn();
    }
}
