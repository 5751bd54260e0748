using System.Numerics;
using Tumbra.Engine;

/// <summary>What the two result screens of a challenge level are laid out from: the dimmed card, its close button, its stars and wallet, its wide buttons.</summary>
/// <remarks>Positions are from the card's middle, y up, on the 1080 × 1920 frame.</remarks>
public static class ResultCard
{
    /// <summary>The green of going on.</summary>
    public static readonly Color Go = Color.FromBytes(0x22, 0xA0, 0x5B);

    /// <summary>A dim over the screen below and a white card in the middle; returns the card.</summary>
    public static SceneObject Card(SceneObject screen, Vector2 size)
    {
        var dim = new SceneObject(screen.Runtime, "Dim");
        dim.SetParent(screen, keepWorldPlacement: false);
        var dimImage = dim.AddBehaviour<UiImage>();
        dimImage.UiRect.Stretch();
        dimImage.Color = ScreenStyle.Dim;
        var frame = InGameHud.Frame(screen);
        return InGameHud.Pill(frame, "Card", size, Vector2.Zero, ScreenStyle.Card, 64f).SceneObject;
    }

    /// <summary>The round close button at the card's upper right.</summary>
    public static UiButton Close(SceneObject card, Vector2 cardSize) =>
        InGameHud.IconButton(card, "CloseButton", ScreenIcons.Close, 104f, new Vector2((cardSize.X / 2f) - 82f, (cardSize.Y / 2f) - 82f), PauseMenu.SecondaryFill, ScreenStyle.Ink);

    /// <summary>Three star images side by side, the middle one a little higher and larger.</summary>
    public static UiImage[] Stars(SceneObject card, float y, Color tint)
    {
        var stars = new UiImage[3];
        for (var i = 0; i < 3; i++)
        {
            var size = i == 1 ? 190f : 150f;
            stars[i] = InGameHud.Icon(card, "StarImage" + InGameActions.Number(i + 1), ScreenIcons.WhiteStar, new Vector2(size, size), new Vector2((i - 1) * 185f, i == 1 ? y + 24f : y), tint);
        }

        return stars;
    }

    /// <summary>The wallet on the card: a pill with the star and its number; returns the number.</summary>
    public static UiText Wallet(SceneObject card, float y)
    {
        InGameHud.Pill(card, "WalletPill", new Vector2(250f, 92f), new Vector2(0f, y), PauseMenu.SecondaryFill);
        InGameHud.Icon(card, "WalletStar", ScreenIcons.Star, new Vector2(72f, 72f), new Vector2(-72f, y), Color.White);
        return InGameHud.Text(card, "StarText", "0", 50, ScreenStyle.Ink, new Vector2(140f, 76f), new Vector2(34f, y), TextAnchor.MiddleLeft);
    }

    /// <summary>A wide button: its icon, then its caption, in white on <paramref name="fill"/>.</summary>
    public static UiButton Wide(SceneObject card, string name, Sprite icon, string caption, Vector2 size, Vector2 at, Color fill)
    {
        var obj = new SceneObject(card.Runtime, name);
        obj.SetParent(card, keepWorldPlacement: false);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0.5f), size, at, new Vector2(0.5f, 0.5f));
        image.Sprite = ScreenStyle.RoundedBox(size, MathF.Min(size.Y / 2f, 48f));
        image.Color = fill;
        var button = obj.AddBehaviour<UiButton>();
        var iconSize = size.Y * 0.46f;
        var textWidth = size.X - iconSize - 120f;
        var iconX = -((iconSize + 24f + textWidth) / 2f) + (iconSize / 2f);
        InGameHud.Icon(obj, "Icon", icon, new Vector2(iconSize, iconSize), new Vector2(iconX, 0f), Color.White);
        InGameHud.Text(obj, "Text", "<b>" + caption + "</b>", 54, Color.White, new Vector2(textWidth, 80f), new Vector2(iconX + (iconSize / 2f) + 24f + (textWidth / 2f), 0f), TextAnchor.MiddleLeft);
        return button;
    }
}
