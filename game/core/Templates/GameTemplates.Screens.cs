using System.Numerics;
using Tumbra.Engine;

public static partial class GameTemplates
{
    [ProcessWide("a sprite drawn once from fixed colours")]
    private static Sprite? s_starSprite;

    private static Sprite StarSprite => s_starSprite ??= ProceduralSprites.Star(Gold, GoldRim);

    // star: the canvas star that the screens fly into the wallet.
    private static void BuildRewardStar(SceneObject root)
    {
        Pooled<PooledObject>(root, "star");
        var image = root.AddBehaviour<UiImage>();
        image.Sprite = StarSprite;
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.UiRect.SizeDelta = new Vector2(64f, 64f);
    }

    // levelButton: stands in until the challenge screen is built: a tile with the level's number (child 0) and its
    // stars (child 1).
    private static void BuildLevelButton(SceneObject root)
    {
        Pooled<PooledObject>(root, "levelButton");
        var tile = root.AddBehaviour<UiImage>();
        tile.Color = Color.FromBytes(0xF1, 0xF5, 0xF9);
        tile.UiRect.SizeDelta = new Vector2(150f, 150f);
        root.AddBehaviour<UiButton>();
        var number = Text(Child(root, "Number"), new Vector2(130f, 80f), new Vector2(0f, 18f), 56);
        number.Color = Color.FromBytes(0x33, 0x41, 0x55);
        var stars = Text(Child(root, "Stars"), new Vector2(130f, 36f), new Vector2(0f, -46f), 28);
        stars.Color = GoldRim;
    }

    // skinButton: stands in until the skin shop is built: a tile with the skin's picture (child 0) and its price
    // (child 1).
    private static void BuildSkinButton(SceneObject root)
    {
        Pooled<PooledObject>(root, "skinButton");
        var tile = root.AddBehaviour<UiImage>();
        tile.Color = Color.FromBytes(0xF1, 0xF5, 0xF9);
        tile.UiRect.SizeDelta = new Vector2(200f, 240f);
        root.AddBehaviour<UiButton>();
        var picture = Child(root, "Skin").AddBehaviour<UiImage>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.UiRect.SizeDelta = new Vector2(140f, 140f);
        picture.UiRect.AnchoredPosition = new Vector2(0f, 22f);
        var price = Text(Child(root, "Price"), new Vector2(180f, 44f), new Vector2(0f, -88f), 30);
        price.Color = Color.FromBytes(0x33, 0x41, 0x55);
    }

    private static UiText Text(SceneObject on, Vector2 size, Vector2 at, int fontSize)
    {
        var text = on.AddBehaviour<UiText>();
        text.UiRect.SizeDelta = size;
        text.UiRect.AnchoredPosition = at;
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.RaycastTarget = false;
        return text;
    }
}
