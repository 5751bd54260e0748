using System.Collections;
using System.Numerics;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Compliance.UI.Templates;
using Velmora.Framework.Services.Persistence;

/// <summary>What the first scene shows while the services start: the game's sky with its logo, or on a first start the sky under the notice's backdrop.</summary>
/// <remarks>
/// <para>A canvas beneath every other one, built right after tier 1 (the stored skin and terms are readable then).
/// The sky is the background of the theme the player's skin wears, so the game scene opens on the same sky. A player
/// who has not accepted the terms yet is about to see the notice: the sky is dimmed by the notice's own backdrop
/// from the first frame, and the dim is left to the dialogs while one shows, so the screen never flashes darker.</para>
/// <para>It also writes the launch lines of the first frame and of the notice (<see cref="LaunchStopwatch"/>). The
/// start-up removes it when the game scene is asked for, so it is never drawn over the game.</para>
/// </remarks>
public sealed class LaunchScreen : Behaviour
{
    /// <summary>Name of the launch screen's object.</summary>
    public const string ObjectName = "LaunchScreen";

    /// <summary>What the launch line of the first frame says.</summary>
    public const string FirstFrame = "first frame";

    /// <summary>What the launch line of the terms notice says.</summary>
    public const string TermsNotice = "terms notice";

    /// <summary>The title of the logo.</summary>
    public const string Title = "TUMBRA";

    private static readonly Logger logger = Logger.Factory.Create(typeof(LaunchScreen));

    private UiImage? _backdrop;
    private ComplianceDialogController? _dialogs;

    /// <summary>Whether this start shows the terms notice (so the sky is dimmed and has no logo).</summary>
    public bool FirstStart { get; private set; }

    /// <summary>The theme whose sky is shown.</summary>
    public int ThemeId { get; private set; }

    /// <summary>Builds the launch screen in the running runtime; returns its object.</summary>
    public static SceneObject Build()
    {
        var obj = new SceneObject(ObjectName);
        obj.AddBehaviour<LaunchScreen>();
        return obj;
    }

    /// <summary>Whether the player has yet to see the terms notice: the terms not accepted, or no locale stored with them.</summary>
    internal static bool NoticeAhead(IPersistencyService db) =>
        !db.GetBool(ComplianceServiceConsts.PersistencyDataPolicyTermsOfServicesStatus, false)
        || string.IsNullOrEmpty(db.GetString(ComplianceServiceConsts.PersistencyOriginalLocale, null));

    /// <summary>The theme of skin <paramref name="skinId"/> in the skin table's text, as the skin manager reads it (row 0 for an id the table lacks); 0 when the text says nothing.</summary>
    internal static int ThemeOfSkin(string? skinTable, int skinId)
    {
        if (string.IsNullOrEmpty(skinTable))
        {
            return 0;
        }

        try
        {
            using var doc = JsonDocument.Parse(skinTable);
            if (!doc.RootElement.TryGetProperty("skinData", out var rows) || rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() == 0)
            {
                return 0;
            }

            var row = (uint)skinId < (uint)rows.GetArrayLength() ? rows[skinId] : rows[0];
            return row.ValueKind == JsonValueKind.Object && row.TryGetProperty("themeId", out var theme) && theme.TryGetInt32(out var id) ? id : 0;
        }
        catch (JsonException)
        {
            // The skin manager reports a broken table in its own words when it loads it.
            return 0;
        }
    }

    protected override void OnCreate()
    {
        var db = ServiceLocator.Instance.HasService<IPersistencyService>() ? ServiceLocator.Instance.GetService<IPersistencyService>() : null;
        FirstStart = db != null && NoticeAhead(db);
        ThemeId = FirstStart || db == null ? 0 : ThemeOfSkin(Resources.LoadText(SkinGenerator.Resource), db.GetInt(GameConfig.CURRENT_SKIN_KEY, 0));
        var look = ReadLook(Resources.LoadText(ThemeManager.ThemesResource), ThemeId);

        var canvas = SceneObject.AddBehaviour<Canvas>();
        canvas.ReferenceResolution = ScreenStyle.ReferenceResolution;
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortingOrder = short.MinValue;

        var sky = Element(SceneObject, "Sky").AddBehaviour<UiImage>();
        sky.UiRect.Stretch();
        sky.Sprite = look.Sky;
        sky.RaycastTarget = false;

        if (FirstStart)
        {
            _backdrop = Element(SceneObject, "Backdrop").AddBehaviour<UiImage>();
            _backdrop.UiRect.Stretch();
            _backdrop.Color = ComplianceWidgets.Backdrop;
            _backdrop.RaycastTarget = false;
        }
        else
        {
            BuildLogo(SceneObject, look.Pieces, look.Ink);
        }

        SceneObject.AddBehaviour(new PresentedMark { what = FirstFrame, stage = "first frame drawn" });
    }

    protected override void OnStart() => StartRoutine(WatchForNotice());

    // Before drawing: while a dialog (or the dialogs' waiting canvas) shows, its own backdrop dims the sky.
    protected override void OnLateUpdate()
    {
        if (_backdrop == null)
        {
            return;
        }

        _dialogs ??= Runtime.Scenes.FindBehaviour<ComplianceDialogController>();
        var dialogShows = _dialogs != null && (_dialogs.CurrentDialog is { ActiveInHierarchy: true } || _dialogs.MainCanvas is { ActiveInHierarchy: true });
        _backdrop.Enabled = !dialogShows;
    }

    private IEnumerator WatchForNotice()
    {
        while (FirstStart)
        {
            yield return WaitForEndOfFrame.Instance;
            _dialogs ??= Runtime.Scenes.FindBehaviour<ComplianceDialogController>();
            if (_dialogs?.CurrentDialog is { ActiveInHierarchy: true } shown && shown.GetBehaviour<NoticeDialog>() != null)
            {
                if (Runtime.Renderer != null)
                {
                    LaunchStopwatch.Presented(TermsNotice);
                }

                LaunchStopwatch.Stage("terms notice drawn");

                // The player reads the notice now: the frames go back to the frame rate.
                Application.Launching = false;
                yield break;
            }
        }
    }

    /// <summary>
    /// The sky, piece colours and score ink of theme <paramref name="themeId"/> (row 0 for an id the table lacks) in
    /// the theme table's text; the neutral theme's for whatever the text does not give.
    /// </summary>
    /// <remarks>
    /// Only these three fields of one row are read, from the document rather than through the table's reader: the
    /// first frame should not wait for what the theme manager does in full (and reports, if broken) when the game loads.
    /// </remarks>
    internal static (Sprite? Sky, IReadOnlyList<Color> Pieces, Color Ink) ReadLook(string? themeTable, int themeId)
    {
        Sprite? sky = null;
        List<Color>? pieces = null;
        Color? ink = null;
        try
        {
            if (!string.IsNullOrEmpty(themeTable))
            {
                using var doc = JsonDocument.Parse(themeTable);
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("themes", out var rows)
                    && rows.ValueKind == JsonValueKind.Array && rows.GetArrayLength() > 0)
                {
                    var row = (uint)themeId < (uint)rows.GetArrayLength() ? rows[themeId] : rows[0];
                    if (row.ValueKind == JsonValueKind.Object)
                    {
                        sky = row.TryGetProperty("backgroundSprite", out var background) ? Sky(background) : null;
                        pieces = row.TryGetProperty("pieceColors", out var colours) && colours.ValueKind == JsonValueKind.Array
                            ? colours.EnumerateArray().Select(Hex).OfType<Color>().ToList()
                            : null;
                        ink = row.TryGetProperty("ingame_scoreTextColor", out var score) ? Hex(score) : null;
                    }
                }
            }
        }
        catch (JsonException e)
        {
            // The theme manager reports a broken table when the game loads it; the launch shows the neutral sky.
            logger.Debug("The launch screen shows the neutral theme: {0}", e.Message);
        }

        if (sky != null && pieces is { Count: > 0 } && ink != null)
        {
            return (sky, pieces, ink.Value);
        }

        ref readonly var neutral = ref Theme.BuiltIn().GetTheme(0);
        return (sky ?? neutral.backgroundSprite, pieces is { Count: > 0 } ? pieces : neutral.pieceColors, ink ?? neutral.ingame_scoreTextColor);
    }

    private static Sprite? Sky(JsonElement background)
    {
        if (background.ValueKind == JsonValueKind.String)
        {
            return Sprite.Load(background.GetString()!);
        }

        return background.ValueKind == JsonValueKind.Object && background.TryGetProperty("gradient", out var stops)
            && stops.ValueKind == JsonValueKind.Array && stops.GetArrayLength() == 2 && Hex(stops[0]) is { } top && Hex(stops[1]) is { } bottom
            ? ProceduralSprites.Gradient(top, bottom, "launch sky " + top.ToHex() + " " + bottom.ToHex())
            : null;
    }

    private static Color? Hex(JsonElement value) =>
        value.ValueKind == JsonValueKind.String && Color.TryParseHex(value.GetString(), out var colour) ? colour : null;

    // A little tower of the theme's pieces with the target on top, and the title beneath it, a little above the middle.
    // The title takes the colour the theme gives the score, which is drawn over the same sky.
    private static void BuildLogo(SceneObject root, IReadOnlyList<Color> colours, Color ink)
    {
        var logo = Element(root, "Logo");
        logo.AddBehaviour<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(720f, 760f), new Vector2(0f, 130f));

        Color Piece(int i) => colours.Count == 0 ? Color.White : colours[i % colours.Count];
        (Vector2 At, Vector2 Size, float Turn, int Colour)[] blocks =
        [
            (new Vector2(0f, -20f), new Vector2(420f, 96f), 0f, 0),
            (new Vector2(-92f, 92f), new Vector2(150f, 130f), 0f, 1),
            (new Vector2(92f, 92f), new Vector2(150f, 130f), 0f, 2),
            (new Vector2(6f, 206f), new Vector2(330f, 84f), -6f, 3),
        ];
        foreach (var (at, size, turn, colour) in blocks)
        {
            var fill = Piece(colour);
            Block(logo, "Piece", at + new Vector2(0f, -8f), size, turn, ProceduralSprites.Shade(fill, 0.72f));
            Block(logo, "Piece", at, size, turn, fill);
        }

        // The target, a round face-less ball, rests on the top piece.
        Block(logo, "Target", new Vector2(36f, 310f), new Vector2(120f, 120f), 0f, Color.FromBytes(0xFF, 0xD1, 0x66), round: true);

        var light = (0.2126f * ink.R) + (0.7152f * ink.G) + (0.0722f * ink.B) > 0.5f;
        var shade = light ? new Color(0f, 0f, 0f, 0.35f) : new Color(1f, 1f, 1f, 0.55f);
        var shadow = ScreenStyle.Label(logo, "TitleShadow", "<b>" + Title + "</b>", 176, shade, new Vector2(0.5f, 0.5f), new Vector2(900f, 220f), new Vector2(6f, -214f));
        shadow.Wrap = false;
        var title = ScreenStyle.Label(logo, "Title", "<b>" + Title + "</b>", 176, ink, new Vector2(0.5f, 0.5f), new Vector2(900f, 220f), new Vector2(0f, -206f));
        title.Wrap = false;
    }

    private static void Block(SceneObject parent, string name, Vector2 at, Vector2 size, float turn, Color colour, bool round = false)
    {
        var obj = Element(parent, name);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0.5f), size, at);
        image.Sprite = ScreenStyle.RoundedBox(size, round ? size.Y / 2f : 18f);
        image.Color = colour;
        image.RaycastTarget = false;
        obj.EulerAngles = new Vector3(0f, 0f, turn);
    }

    private static SceneObject Element(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
