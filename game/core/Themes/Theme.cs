using Tumbra.Engine;

/// <summary>The theme table: one row per theme, indexed by theme id.</summary>
// Stands in for the theme table until the themes are built: only the rows' ids and piece colours.
public sealed class Theme
{
    /// <summary>The rows; the row at index k is the theme with id k.</summary>
    public ThemeStruct[] themes = [];

    /// <summary>One theme.</summary>
    public struct ThemeStruct
    {
        public int id;

        /// <summary>The colours of the pieces, in depth order (at least one).</summary>
        public List<Color> pieceColors;
    }
}
