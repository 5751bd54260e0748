using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Tumbra.Util;

/// <summary>Owns the theme table and tells which theme the current skin wears.</summary>
// Stands in for the shell's theme manager until skins land: the table is read from "Themes", every skin wears theme 0.
public sealed class ThemeManager : AbstractService, IService
{
    /// <summary>Resource path of the theme table.</summary>
    public const string ThemesResource = "Themes";

    /// <summary>The theme table, loaded on first use.</summary>
    public Theme? themeObject;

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

    /// <summary>The theme id of the current skin.</summary>
    public int GetThemeId() => 0;

    // Without a readable table the game still has to draw its pieces; a one-row table keeps it playable.
    private Theme LoadThemes()
    {
        string? text = null;
        try
        {
            text = Resources.LoadText(ThemesResource);
            var table = text == null ? null : Json.Deserialize<Theme>(text);
            if (table?.themes is { Length: > 0 })
            {
                return table;
            }

            logger.Error(text == null ? "No theme table at \"{0}\"; using the built-in palette" : "The theme table \"{0}\" has no rows; using the built-in palette", ThemesResource);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            logger.Error("The theme table \"{0}\" cannot be read; using the built-in palette", ThemesResource, e);
        }

        return BuiltInTable();
    }

    private static Theme BuiltInTable() => new()
    {
        themes =
        [
            new Theme.ThemeStruct
            {
                id = 0,
                pieceColors =
                [
                    new Color(0.93f, 0.42f, 0.38f),
                    new Color(0.98f, 0.73f, 0.33f),
                    new Color(0.45f, 0.78f, 0.56f),
                    new Color(0.36f, 0.6f, 0.85f),
                ],
            },
        ],
    };
}
