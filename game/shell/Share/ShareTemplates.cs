using System.Numerics;
using Tumbra.Engine;

/// <summary>The recipes of the share card templates: three endless designs and the challenge card.</summary>
/// <remarks>
/// <para>A card is a canvas of 1080 × 1920 units (one unit a pixel of the card's render) whose picture is only the
/// centred 770 × 510 panel: that is the part the card builder copies. The canvas itself is filled too, so the copy
/// never shows anything but the card. Each panel carries a marker square of its own colour in its upper left corner
/// (<see cref="MarkerInset"/> from both edges, <see cref="MarkerSize"/> across), by which a copy can be told apart and
/// known to be the right way up.</para>
/// <para>The root carries the <see cref="ShareCanvas"/> with the score text, the skin picture and the info text, and the
/// <see cref="Canvas"/> that the builder points at its own camera.</para>
/// </remarks>
public static class ShareTemplates
{
    /// <summary>Folder of the card templates.</summary>
    public const string Folder = "ShareScreen/";

    /// <summary>The endless cards are this followed by their number, 1 to 3.</summary>
    public const string ScoreCanvas = Folder + "ShareCanvas";

    public const string ChallengeCanvas = Folder + "ChallengeShareCanvas";

    /// <summary>Width of the rendered canvas in pixels.</summary>
    public const int CanvasWidth = 1080;

    /// <summary>Height of the rendered canvas in pixels.</summary>
    public const int CanvasHeight = 1920;

    /// <summary>Width of the card panel, the part that is kept.</summary>
    public const int PanelWidth = 770;

    /// <summary>Height of the card panel, the part that is kept.</summary>
    public const int PanelHeight = 510;

    /// <summary>Distance of the marker square from the panel's top and left edges, pixels.</summary>
    public const int MarkerInset = 22;

    /// <summary>Side of the marker square, pixels.</summary>
    public const int MarkerSize = 34;

    /// <summary>The marker colours of the cards 1, 2 and 3.</summary>
    public static readonly Color[] ScoreMarkers =
    [
        Color.FromBytes(0x1D, 0x35, 0x57),
        Color.FromBytes(0xFF, 0xD1, 0x66),
        Color.FromBytes(0xF7, 0x25, 0x85),
    ];

    /// <summary>The marker colour of the challenge card.</summary>
    public static readonly Color ChallengeMarker = Color.FromBytes(0x2E, 0xC4, 0xB6);

    [ProcessWide("a card background drawn once from fixed colours")]
    private static Sprite? s_sunrise;

    [ProcessWide("a card background drawn once from fixed colours")]
    private static Sprite? s_lagoon;

    [ProcessWide("a card background drawn once from fixed colours")]
    private static Sprite? s_night;

    [ProcessWide("a card background drawn once from fixed colours")]
    private static Sprite? s_challenge;

    [ProcessWide("a card background drawn once from fixed colours")]
    private static Sprite? s_star;

    /// <summary>Registers the four card templates through <paramref name="register"/>(path, template).</summary>
    public static void RegisterAll(Action<string, SceneTemplate> register)
    {
        register(ScoreCanvas + "1", new SceneTemplate("ShareCanvas1", BuildSunrise));
        register(ScoreCanvas + "2", new SceneTemplate("ShareCanvas2", BuildLagoon));
        register(ScoreCanvas + "3", new SceneTemplate("ShareCanvas3", BuildNight));
        register(ChallengeCanvas, new SceneTemplate("ChallengeShareCanvas", BuildChallenge));
    }

    // Card 1: a warm sunrise; the skin on the left, the score large on the right.
    private static void BuildSunrise(SceneObject root)
    {
        var background = s_sunrise ??= ProceduralSprites.Gradient(Color.FromBytes(0xFF, 0xB2, 0x66), Color.FromBytes(0xFF, 0x5E, 0x62), "share card sunrise");
        var (card, panel) = Card(root, background, ScoreMarkers[0]);
        Title(panel, Color.White);
        card.Skin = Picture(panel, "Skin", new Vector2(-200f, -20f), 250f);
        card.ScoreText = Label(panel, "Score", new Vector2(150f, 40f), new Vector2(420f, 200f), 150, Color.White, bold: true);
        card.InfoText = Label(panel, "Info", new Vector2(150f, -100f), new Vector2(420f, 60f), 42, Color.White.WithAlpha(0.9f), bold: false);
        Footer(panel, Color.White.WithAlpha(0.75f));
    }

    // Card 2: a lagoon; the skin above, the score and the mode below it, all centred.
    private static void BuildLagoon(SceneObject root)
    {
        var background = s_lagoon ??= ProceduralSprites.Gradient(Color.FromBytes(0x43, 0xCE, 0xA2), Color.FromBytes(0x18, 0x5A, 0x9D), "share card lagoon");
        var (card, panel) = Card(root, background, ScoreMarkers[1]);
        Title(panel, Color.White);
        card.Skin = Picture(panel, "Skin", new Vector2(0f, 95f), 190f);
        card.ScoreText = Label(panel, "Score", new Vector2(0f, -65f), new Vector2(560f, 130f), 116, Color.White, bold: true);
        card.InfoText = Label(panel, "Info", new Vector2(0f, -165f), new Vector2(560f, 54f), 38, Color.FromBytes(0xFF, 0xD1, 0x66), bold: true);
    }

    // Card 3: a night sky with stars; the score large on the left, the skin on the right.
    private static void BuildNight(SceneObject root)
    {
        var background = s_night ??= ProceduralSprites.Gradient(Color.FromBytes(0x2A, 0x2F, 0x5B), Color.FromBytes(0x12, 0x13, 0x26), "share card night");
        var (card, panel) = Card(root, background, ScoreMarkers[2]);
        Title(panel, Color.FromBytes(0xFF, 0xD1, 0x66));
        var star = s_star ??= ProceduralSprites.Star(Color.FromBytes(0xFF, 0xD1, 0x66), Color.FromBytes(0xE0, 0x9F, 0x1F));
        (Vector2 At, float Size)[] stars = [(new(-300f, 130f), 26f), (new(-40f, 180f), 18f), (new(330f, 150f), 30f), (new(300f, -190f), 20f), (new(-320f, -180f), 16f)];
        foreach (var (at, size) in stars)
        {
            var s = Picture(panel, "Star", at, size);
            s.Sprite = star;
        }

        card.ScoreText = Label(panel, "Score", new Vector2(-120f, 30f), new Vector2(440f, 210f), 150, Color.White, bold: true);
        card.InfoText = Label(panel, "Info", new Vector2(-120f, -110f), new Vector2(440f, 56f), 40, Color.FromBytes(0xF7, 0x25, 0x85), bold: true);
        card.Skin = Picture(panel, "Skin", new Vector2(215f, 0f), 240f);
        Footer(panel, Color.White.WithAlpha(0.6f));
    }

    // The challenge card: the level's number and kind on the left, the skin (scaled up by the builder) on the right.
    private static void BuildChallenge(SceneObject root)
    {
        var background = s_challenge ??= ProceduralSprites.Gradient(Color.FromBytes(0x55, 0x63, 0xDE), Color.FromBytes(0x2B, 0x2D, 0x42), "share card challenge");
        var (card, panel) = Card(root, background, ChallengeMarker);
        Title(panel, Color.White);
        Label(panel, "Level", new Vector2(-130f, 120f), new Vector2(400f, 56f), 44, Color.FromBytes(0xFF, 0xD1, 0x66), bold: true).Text = "LEVEL";
        card.ScoreText = Label(panel, "Score", new Vector2(-130f, 10f), new Vector2(400f, 170f), 150, Color.White, bold: true);
        card.InfoText = Label(panel, "Info", new Vector2(-130f, -110f), new Vector2(400f, 56f), 40, Color.White.WithAlpha(0.9f), bold: false);
        card.Skin = Picture(panel, "Skin", new Vector2(210f, -10f), 180f);
        Footer(panel, Color.White.WithAlpha(0.7f));
    }

    private static (ShareCanvas Card, SceneObject Panel) Card(SceneObject root, Sprite background, Color marker)
    {
        var canvas = root.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = new Vector2(CanvasWidth, CanvasHeight);
        canvas.MatchWidthOrHeight = 0.5f;
        var card = root.AddBehaviour<ShareCanvas>();

        var fill = Element(root, "Backdrop");
        fill.AddBehaviour<UiRect>().Stretch();
        var backdrop = fill.AddBehaviour<UiImage>();
        backdrop.Sprite = background;
        backdrop.RaycastTarget = false;

        var panel = Element(root, "Panel");
        panel.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(PanelWidth, PanelHeight), Vector2.Zero);
        var picture = panel.AddBehaviour<UiImage>();
        picture.Sprite = background;
        picture.RaycastTarget = false;

        var badge = Element(panel, "Marker");
        badge.AddBehaviour<UiRect>().Place(new Vector2(0f, 1f), new Vector2(MarkerSize, MarkerSize), new Vector2(MarkerInset, -MarkerInset));
        var square = badge.AddBehaviour<UiImage>();
        square.Color = marker;
        square.RaycastTarget = false;
        return (card, panel);
    }

    private static void Title(SceneObject panel, Color colour)
    {
        var title = Label(panel, "Title", Vector2.Zero, new Vector2(400f, 50f), 40, colour, bold: true);
        title.UiRect.Place(new Vector2(0f, 1f), new Vector2(400f, 50f), new Vector2(MarkerInset + MarkerSize + 16f, -MarkerInset + 8f));
        title.Alignment = TextAnchor.MiddleLeft;
        title.Text = "TUMBRA";
    }

    private static void Footer(SceneObject panel, Color colour)
    {
        var footer = Label(panel, "Footer", Vector2.Zero, new Vector2(360f, 40f), 28, colour, bold: false);
        footer.UiRect.Place(new Vector2(1f, 0f), new Vector2(360f, 40f), new Vector2(-24f, 18f));
        footer.Alignment = TextAnchor.MiddleRight;
        footer.Text = "#tumbragame";
    }

    private static UiImage Picture(SceneObject panel, string name, Vector2 at, float size)
    {
        var obj = Element(panel, name);
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(size, size), at);
        var image = obj.AddBehaviour<UiImage>();
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        return image;
    }

    private static UiText Label(SceneObject panel, string name, Vector2 at, Vector2 size, int fontSize, Color colour, bool bold)
    {
        var obj = Element(panel, name);
        obj.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), size, at);
        var text = obj.AddBehaviour<UiText>();
        text.FontSize = fontSize;
        text.BestFit = true;
        text.MinSize = 20;
        text.MaxSize = fontSize;
        text.Wrap = false;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = colour;
        text.Font = bold ? Font.DefaultBold : Font.Default;
        text.RaycastTarget = false;
        return text;
    }

    private static SceneObject Element(SceneObject parent, string name)
    {
        var obj = new SceneObject(name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
