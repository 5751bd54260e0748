using System.Reflection;
using Tumbra.Engine;
using Velmora.Framework.Logging;

public sealed partial class Theme
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(Theme));
    [ProcessWide("the built-in palette, made once")]
    private static ThemeStruct[]? s_neutral;

    /// <summary>The row of theme <paramref name="themeId"/>.</summary>
    /// <remarks>
    /// A theme id beyond the table is a defect of the theme data (a skin naming a theme the table lacks): it is logged
    /// and the first theme is used, so the screens keep a complete look. An empty table gives the neutral theme.
    /// </remarks>
    public ref readonly ThemeStruct GetTheme(int themeId)
    {
        if (themes == null || themes.Length == 0)
        {
            logger.Error("The theme table has no rows; the neutral theme is used");
            return ref Neutral()[0];
        }

        if ((uint)themeId >= (uint)themes.Length)
        {
            logger.Error("Theme {0} is not in the theme table; the first theme is used", themeId);
            return ref themes[0];
        }

        return ref themes[themeId];
    }

    /// <summary>A one-row table in quiet greys, for when the shipped table cannot be read.</summary>
    public static Theme BuiltIn() => new() { themes = [Neutral()[0]] };

    // Light surfaces, dark text; enough to keep every screen readable until the data is mended.
    private static ThemeStruct[] Neutral()
    {
        if (s_neutral != null)
        {
            return s_neutral;
        }

        object row = new ThemeStruct
        {
            id = 0,
            backgroundSprite = ProceduralSprites.Gradient(new Color(0.36f, 0.42f, 0.52f), new Color(0.2f, 0.24f, 0.32f), "neutral background"),
            pieceColors =
            [
                new Color(0.93f, 0.42f, 0.38f),
                new Color(0.98f, 0.73f, 0.33f),
                new Color(0.45f, 0.78f, 0.56f),
                new Color(0.36f, 0.6f, 0.85f),
            ],
        };
        foreach (var field in typeof(ThemeStruct).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType == typeof(Color))
            {
                var text = field.Name.Contains("Text", StringComparison.Ordinal) || field.Name.Contains("title", StringComparison.Ordinal);
                field.SetValue(row, text ? new Color(0.15f, 0.17f, 0.22f) : new Color(0.92f, 0.93f, 0.95f));
            }
        }

        return s_neutral = [(ThemeStruct)row];
    }
}
