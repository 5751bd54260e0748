/*
 * Builds the canvas templates that screens show: the flying star, a challenge level button and a
 * skin shop button. RegisterAll registers each Build method, which fills the root it is given:
 * Pooled adds the pooled behaviour with its key, then images, a button and texts go on the root or
 * on objects made by Child. The order of the Child calls on a root gives the positions listed
 * above each method, so inserting or reordering them breaks code that finds children by position.
 * Only the star's sprite is shared between builds.
 */
using System.Numerics;
using Tumbra.Engine;

public static partial class GameTemplates
{
    /// <summary>
    /// Null until StarSprite is first read; stars built later share the same sprite.
    /// </summary>
    [ProcessWide("a sprite drawn once from fixed colours")]
    private static Sprite? s_starSprite;

    /// <summary>
    /// Creating it on first read also means Gold and GoldRim are already set, whereas the order of
    /// static initializers across the parts of a partial class is not defined.
    /// </summary>
    private static Sprite StarSprite => s_starSprite ??= ProceduralSprites.Star(Gold, GoldRim);

    // star: the canvas star that the screens fly into the wallet.
    private static void BuildRewardStar(SceneObject root)
    {
        Pooled<PooledObject>(root, "star");
        var image = root.AddBehaviour<UiImage>();
        image.Sprite = StarSprite;
        image.PreserveAspect = true;
        // The star flies over other controls, so it must not take their presses.
        image.RaycastTarget = false;
        image.UiRect.SizeDelta = new Vector2(64f, 64f);
    }

    /// <summary>The size of a level button of the challenge grid, canvas units.</summary>
    public static readonly Vector2 LevelButtonSize = new(240f, 240f);

    /// <summary>The size of a skin button of the skin shop's grid, canvas units.</summary>
    public static readonly Vector2 SkinButtonSize = new(222f, 190f);

    // levelButton: a level of the challenge grid (and a daily level). Children by position: 0 the shape (tinted by the
    // screen, its picture chosen by the set), 1 the lock, 2 unused and always off, 3 the level's number, 4 its three stars.
    private static void BuildLevelButton(SceneObject root)
    {
        Pooled<PooledObject>(root, "levelButton");
        // An invisible image over the full button size receives the presses. The pictures and
        // texts above it switch RaycastTarget off, so the pressable area stays this rectangle
        // whatever shape is drawn.
        var catcher = root.AddBehaviour<UiImage>();
        catcher.Color = Color.Clear;
        catcher.UiRect.SizeDelta = LevelButtonSize;
        root.AddBehaviour<UiButton>();

        var shape = Child(root, "Shape").AddBehaviour<UiImage>();
        shape.Sprite = ScreenIcons.Hexagon;
        shape.UiRect.SizeDelta = new Vector2(232f, 232f);
        shape.RaycastTarget = false;

        var lockMark = Child(root, "Lock").AddBehaviour<UiImage>();
        lockMark.Sprite = ScreenIcons.Lock;
        lockMark.Color = new Color(1f, 1f, 1f, 0.92f);
        lockMark.PreserveAspect = true;
        lockMark.UiRect.SizeDelta = new Vector2(100f, 100f);
        lockMark.UiRect.AnchoredPosition = new Vector2(0f, 8f);
        lockMark.RaycastTarget = false;

        // Holds position 2 so that the number and the stars stay at 3 and 4.
        var unused = Child(root, "Unused");
        unused.AddBehaviour<UiRect>().SizeDelta = Vector2.Zero;
        unused.SetActive(false);

        var number = Text(Child(root, "Number"), new Vector2(200f, 110f), new Vector2(0f, 26f), 88);
        number.Color = Color.White;
        number.Wrap = false;

        var starsObject = Child(root, "Stars");
        starsObject.AddBehaviour<UiRect>().SizeDelta = new Vector2(180f, 60f);
        starsObject.GetBehaviour<UiRect>()!.AnchoredPosition = new Vector2(0f, -58f);
        var stars = new UiImage[3];
        for (var i = 0; i < 3; i++)
        {
            var star = Child(starsObject, "Star" + N(i + 1)).AddBehaviour<UiImage>();
            star.Sprite = ScreenIcons.WhiteStar;
            star.PreserveAspect = true;
            star.RaycastTarget = false;
            star.UiRect.SizeDelta = new Vector2(52f, 52f);
            // Centres fall at -56, 0 and 56, which leaves 4 units between stars 52 wide; the
            // middle star sits 10 units higher than its neighbours.
            star.UiRect.AnchoredPosition = new Vector2((i - 1) * 56f, i == 1 ? 6f : -4f);
            stars[i] = star;
        }

        // The array runs from left to right, so index 0 is the left star.
        starsObject.AddBehaviour(new StarController { StarImages = stars });
    }

    // skinButton: a skin of the shop's grid. Children by position: 0 the selection mark, 1 the holder of the skin's
    // picture (its child 0), 2 the locked background, 3 the selected tick, 4 the price's star, 5 the price, 6 the frame.
    private static void BuildSkinButton(SceneObject root)
    {
        Pooled<PooledObject>(root, "skinButton");
        var catcher = root.AddBehaviour<UiImage>();
        catcher.Color = Color.Clear;
        catcher.UiRect.SizeDelta = SkinButtonSize;
        root.AddBehaviour<UiButton>();

        var mark = Child(root, "SelectionMark").AddBehaviour<UiImage>();
        // 28 units more in each direction makes the mark 250 by 218, so it stands out 14 units on
        // every side of the button.
        mark.UiRect.SizeDelta = SkinButtonSize + new Vector2(28f, 28f);
        mark.Sprite = ScreenStyle.RoundedBox(mark.UiRect.SizeDelta, 44f);
        mark.Color = Color.FromBytes(0x5B, 0xC1, 0x3D).WithAlpha(0.3f);
        mark.RaycastTarget = false;

        var holder = Child(root, "SkinHolder");
        holder.AddBehaviour<UiRect>().SizeDelta = SkinButtonSize;
        var picture = Child(holder, "SkinImage").AddBehaviour<UiImage>();
        picture.PreserveAspect = true;
        picture.RaycastTarget = false;
        picture.UiRect.SizeDelta = new Vector2(140f, 140f);

        var locked = Child(root, "LockedBackground").AddBehaviour<UiImage>();
        locked.UiRect.SizeDelta = SkinButtonSize;
        locked.Sprite = ScreenStyle.RoundedBox(SkinButtonSize, 32f);
        locked.RaycastTarget = false;
        // A child of the locked background rather than of the root, so it goes on and off with
        // that object and takes no position among the root's children.
        var mystery = Text(Child(locked.SceneObject, "Mystery"), new Vector2(120f, 110f), new Vector2(0f, 26f), 90);
        mystery.Text = "<b>?</b>";
        mystery.Color = Color.FromBytes(0x8A, 0x93, 0xA6).WithAlpha(0.75f);

        var tick = Child(root, "SelectedTick").AddBehaviour<UiImage>();
        tick.UiRect.SizeDelta = new Vector2(64f, 64f);
        // Half the button is 111 by 95 and half the tick is 32, so the tick reaches 120 by 104 and
        // overhangs the corner by 9 units each way.
        tick.UiRect.AnchoredPosition = new Vector2(88f, 72f);
        // A radius of half the side turns the rounded box into a disc.
        tick.Sprite = ScreenStyle.RoundedBox(new Vector2(64f, 64f), 32f);
        tick.Color = Color.FromBytes(0x5B, 0xC1, 0x3D);
        tick.RaycastTarget = false;
        var tickIcon = Child(tick.SceneObject, "Icon").AddBehaviour<UiImage>();
        tickIcon.Sprite = ScreenIcons.Tick;
        tickIcon.UiRect.SizeDelta = new Vector2(44f, 44f);
        tickIcon.RaycastTarget = false;

        var priceIcon = Child(root, "PriceIcon").AddBehaviour<UiImage>();
        priceIcon.Sprite = ScreenIcons.Star;
        priceIcon.PreserveAspect = true;
        priceIcon.RaycastTarget = false;
        priceIcon.UiRect.SizeDelta = new Vector2(48f, 48f);
        // The star spans -84 to -36 and the price's box starts at -26, leaving a gap of 10.
        priceIcon.UiRect.AnchoredPosition = new Vector2(-60f, -56f);

        var price = Text(Child(root, "PriceText"), new Vector2(120f, 56f), new Vector2(34f, -56f), 42);
        // Replaces the centring set by Text, so the price starts beside its star whatever its
        // length.
        price.Alignment = TextAnchor.MiddleLeft;
        price.Wrap = false;
        price.Color = Color.FromBytes(0x23, 0x2F, 0x45);

        var frame = Child(root, "Frame").AddBehaviour<UiImage>();
        frame.UiRect.SizeDelta = SkinButtonSize;
        frame.Sprite = ScreenStyle.RoundedOutline(SkinButtonSize, 32f, 9f);
        frame.RaycastTarget = false;
    }

    /// <summary>
    /// Adds a centred label that lets presses through; callers set the wording, colour and any
    /// other alignment on the result.
    /// </summary>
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
