using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Services.Base;

/// <summary>Owns the theme table, tells which theme the current skin wears, announces theme changes and switches seasonal skins.</summary>
/// <remarks>
/// <para>The seasonal switch (<see cref="autoEnableDisableThemes"/>) runs when the game scene starts and whenever the
/// application resumes. It reads the device's local wall-clock time through the framework's clock
/// (<see cref="DateTimeUtils.Provider"/>) and compares it with each dated skin's window without any time-zone
/// conversion. Each window switches its skin on at most once and back at most once per installation (flags
/// "isSkinAutoEnabledBefore_" and "isSkinAutoDisabledBefore_" + id); a switch ends a running game in the main
/// screen.</para>
/// <para>A date text that does not match "dd MMM yyyy HH:mm" exactly is logged and its row counts as undated. Main
/// thread only.</para>
/// </remarks>
public sealed class ThemeManager : AbstractService, IService
{
    /// <summary>The exact form of a seasonal window's dates (English month abbreviations, 24-hour time).</summary>
    public const string DateFormat = "dd MMM yyyy HH:mm";

    /// <summary>Prefix of the flag set once a skin's window has switched it on.</summary>
    public const string AutoEnabledPrefix = "isSkinAutoEnabledBefore_";

    /// <summary>Prefix of the flag set once a skin's window has switched it back.</summary>
    public const string AutoDisabledPrefix = "isSkinAutoDisabledBefore_";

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

    /// <summary>The seasonal skin and theme check by local date; a switch may end a running game through the scene root.</summary>
    /// <remarks>
    /// Rows act in table order, so when two windows are open at once the later row's skin is the one worn. Every dated
    /// row's filler flag follows the clock: a skin is a filler until its window opens.
    /// </remarks>
    public void autoEnableDisableThemes()
    {
        var skins = GameServices.GetSkinManager();
        var db = GameServices.GetDB();
        var rows = skins.GetSkinGenerator().skinData;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            if (string.IsNullOrEmpty(row.startDate) && string.IsNullOrEmpty(row.endDate))
            {
                continue;
            }

            var id = row.id.ToString(CultureInfo.InvariantCulture);
            var enabledKey = AutoEnabledPrefix + id;
            var disabledKey = AutoDisabledPrefix + id;
            if (!TryParseWindowDate(row.startDate, DateTime.MinValue, out var start) || !TryParseWindowDate(row.endDate, DateTime.MaxValue, out var end))
            {
                logger.Error("Skin {0} has a seasonal window that is not in the form \"{1}\" (\"{2}\" to \"{3}\"); it counts as undated", id, DateFormat, row.startDate, row.endDate);
                continue;
            }

            var now = DateTimeUtils.Provider.Now;
            if ((uint)row.id < (uint)rows.Length)
            {
                rows[row.id].isFiller = now < start;
            }

            if (start < now && now < end && !db.GetBool(enabledKey, false))
            {
                skins.SetSkin(row.id);
                changeTheme();
                db.SetBool(enabledKey, true, true);
                Main.GetInstance()?.GoToMainMenuFromGame();
            }

            if (skins.GetSkinId() == row.id && now > end && !db.GetBool(disabledKey, false))
            {
                skins.SetSkin(db.GetInt(SkinManager.LAST_HAND_SELECTED_SKIN_KEY, 0));
                changeTheme();
                db.SetBool(disabledKey, true, true);
                Main.GetInstance()?.GoToMainMenuFromGame();
            }
        }
    }

    /// <summary>A window's date in <see cref="DateFormat"/> with the invariant culture; an empty text is <paramref name="whenEmpty"/>.</summary>
    public static bool TryParseWindowDate(string? text, DateTime whenEmpty, out DateTime date)
    {
        if (string.IsNullOrEmpty(text))
        {
            date = whenEmpty;
            return true;
        }

        return DateTime.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);
    }

    /// <summary>Forgets every listener of the theme-changed event.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => OnThemeChanged = null;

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
