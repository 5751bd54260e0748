using System.Numerics;
using Tumbra.Engine;

/// <summary>The parts the challenge screen and the skin shop are laid out from: the themed header with back and wallet, tabs, the advertised games' buttons.</summary>
/// <remarks>Positions are from the middle of the 1080 × 1920 frame, y up, as for the in-game screens.</remarks>
public static class GridScreenKit
{
    /// <summary>The middle of the header band.</summary>
    public const float HeaderY = 858f;

    /// <summary>The header's translucent white, for the back button's circle.</summary>
    public static readonly Color HeaderButtonFill = new(1f, 1f, 1f, 0.22f);

    /// <summary>
    /// The header: a band in the theme's header colour along the top, the back button at its left, the title in the
    /// middle and the wallet (a star and its number) at its right.
    /// </summary>
    public static void Header(SceneObject frame, string title, ThemeElementType band, ThemeElementType titleType, out UiButton back, out UiText stars)
    {
        var header = InGameHud.Pill(frame, "Header", new Vector2(1080f, 224f), new Vector2(0f, HeaderY - 6f), Color.FromBytes(0x55, 0x63, 0xDE), 0f);
        header.SceneObject.AddBehaviour(new ThemeElement { type = band });
        back = InGameHud.IconButton(frame, "BackToHome", ScreenIcons.Back, 120f, new Vector2(-450f, HeaderY), HeaderButtonFill, Color.White);
        var text = InGameHud.Text(frame, "Title", "<b>" + title + "</b>", 72, Color.White, new Vector2(560f, 110f), new Vector2(-40f, HeaderY));
        text.SceneObject.AddBehaviour(new ThemeElement { type = titleType });
        InGameHud.Pill(frame, "StarPill", new Vector2(250f, 96f), new Vector2(372f, HeaderY), InGameHud.PillWhite);
        InGameHud.Icon(frame, "StarIcon", ScreenIcons.Star, new Vector2(76f, 76f), new Vector2(290f, HeaderY), Color.White);
        stars = InGameHud.Text(frame, "StarText", "0", 52, ScreenStyle.Ink, new Vector2(150f, 80f), new Vector2(410f, HeaderY), TextAnchor.MiddleLeft);
    }

    /// <summary>A tab: a rounded button with a bold caption, coloured by the screen as it is chosen.</summary>
    public static UiButton Tab(SceneObject frame, string name, string caption, Vector2 at, out UiText text)
    {
        var size = new Vector2(320f, 96f);
        var obj = new SceneObject(frame.Runtime, name);
        obj.SetParent(frame, keepWorldPlacement: false);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0.5f), size, at, new Vector2(0.5f, 0.5f));
        image.Sprite = ScreenStyle.RoundedBox(size, 48f);
        image.Color = Color.White;
        var button = obj.AddBehaviour<UiButton>();
        text = InGameHud.Text(obj, "Text", "<b>" + caption + "</b>", 44, ScreenStyle.Ink, size, Vector2.Zero);
        return button;
    }

    /// <summary>The tile after the last level of the grid: more levels are on their way.</summary>
    public static SceneObject ComingSoon(SceneObject grid, Vector2 cell)
    {
        var tile = InGameHud.Pill(grid, "ComingSoon", cell - new Vector2(16f, 16f), Vector2.Zero, new Color(1f, 1f, 1f, 0.45f), 44f);
        InGameHud.Text(tile.SceneObject, "Text", "<b>More levels\nsoon</b>", 34, ScreenStyle.Muted, new Vector2(200f, 120f), Vector2.Zero).Wrap = true;
        return tile.SceneObject;
    }

    /// <summary>The button of an advertised game: its picture (or its initial on a tile), its tag, and "Play free".</summary>
    public static UiButton Promotion(SceneObject frame, string name, PromotedGame game, Vector2 at)
    {
        var size = new Vector2(480f, 150f);
        var obj = new SceneObject(frame.Runtime, name);
        obj.SetParent(frame, keepWorldPlacement: false);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0.5f), size, at, new Vector2(0.5f, 0.5f));
        image.Sprite = ScreenStyle.RoundedBox(size, 40f);
        image.Color = InGameHud.PillWhite;
        var button = obj.AddBehaviour<UiButton>();

        var iconSize = new Vector2(112f, 112f);
        var iconAt = new Vector2((-size.X / 2f) + 20f + (iconSize.X / 2f), 0f);
        if (!string.IsNullOrEmpty(game.Image) && Resources.Exists(game.Image) && Sprite.Load(game.Image) is { } picture)
        {
            var icon = InGameHud.Icon(obj, "Picture", picture, iconSize, iconAt, Color.White);
            icon.PreserveAspect = true;
        }
        else
        {
            InGameHud.Pill(obj, "Picture", iconSize, iconAt, ScreenStyle.Accent, 28f);
            var initial = game.Tag.Length > 0 ? char.ToUpperInvariant(game.Tag[0]).ToString() : "?";
            InGameHud.Text(obj, "Initial", "<b>" + initial + "</b>", 64, Color.White, iconSize, iconAt);
        }

        // A tag is shown as it is written: rich-text marks in it would be read as marks.
        var shown = game.Tag.Replace("<", string.Empty, StringComparison.Ordinal).Replace(">", string.Empty, StringComparison.Ordinal);
        var textLeft = iconAt.X + (iconSize.X / 2f) + 24f;
        var width = (size.X / 2f) - 20f - textLeft;
        var middle = new Vector2(textLeft + (width / 2f), 0f);
        InGameHud.Text(obj, "Tag", "<b>" + shown + "</b>", 42, ScreenStyle.Ink, new Vector2(width, 56f), middle + new Vector2(0f, 22f), TextAnchor.MiddleLeft);
        InGameHud.Text(obj, "Line", "Play free", 32, ScreenStyle.Muted, new Vector2(width, 44f), middle + new Vector2(0f, -28f), TextAnchor.MiddleLeft);
        return button;
    }
}
