/*
 * Fills a result card from the current challenge's entry in the ui pool and offers a retry or a
 * way back. OnCreate builds the widgets and hooks up the two buttons, so it has to run before
 * OnMenuWillAppear, which writes the level, caption, stars, shape and wallet afresh at each
 * appearance. Nothing about the level is kept here: OnRetry reads the pool again to learn what to
 * start.
 */
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;

/// <summary>Laid over the challenge screen when a NORMAL or HARD level ended without three stars: the level, its kind, the stars it has, retry and close.</summary>
public sealed class LevelFailedMenu : Menu
{
    /// <summary>The card's size on the screen.</summary>
    public static readonly Vector2 CardSize = new(900f, 1080f);

    /// <summary>
    /// The shape behind the level number; kept so that each appearance can give it the sprite and
    /// colour of the level's kind.
    /// </summary>
    private UiImage? _shape;

    public UiText LevelText = null!;
    public UiText LevelTypeText = null!;
    public UiText StarText = null!;
    public UiButton CloseButton = null!;
    public UiButton RetryButton = null!;
    public UiImage[] StarImages = new UiImage[3];
    public Color disabledColor = ChallengeInGameMenu.DisabledColor;
    public Color enabledColor = ChallengeInGameMenu.EnabledColor;

    public LevelFailedMenu()
    {
        _type = MenuType.LevelFailed;
        _isOverlay = true;
    }

    /// <summary>The caption of each kind of level.</summary>
    public static string TypeText(ChallengeType type) => type switch
    {
        ChallengeType.NORMAL => "Classic Level",
        ChallengeType.HARD => "Hard Level",
        _ => "Daily Level",
    };

    protected override void OnCreate()
    {
        var card = ResultCard.Card(SceneObject, CardSize);
        CloseButton = ResultCard.Close(card, CardSize);
        InGameHud.Text(card, "Title", "<b>So close!</b>", 80, ScreenStyle.Ink, new Vector2(640f, 110f), new Vector2(0f, 430f));
        LevelTypeText = InGameHud.Text(card, "LevelTypeText", string.Empty, 44, ScreenStyle.Muted, new Vector2(640f, 64f), new Vector2(0f, 335f));
        _shape = InGameHud.Icon(card, "LevelShape", ScreenIcons.Hexagon, new Vector2(200f, 200f), new Vector2(0f, 185f), ScreenStyle.Accent);
        // Shares the shape's centre (0, 185), so the number sits in the middle of it; move the two
        // together.
        LevelText = InGameHud.Text(card, "LevelText", string.Empty, 96, Color.White, new Vector2(200f, 120f), new Vector2(0f, 185f));
        StarImages = ResultCard.Stars(card, -10f, disabledColor);
        StarText = ResultCard.Wallet(card, -175f);
        RetryButton = ResultCard.Wide(card, "RetryButton", ScreenIcons.Restart, "Try again", new Vector2(620f, 150f), new Vector2(0f, -380f), ResultCard.Go);

        CloseButton.Clicked.AddListener(OnClose);
        RetryButton.Clicked.AddListener(OnRetry);
    }

    protected override void OnDestroy()
    {
        CloseButton.Clicked.RemoveListener(OnClose);
        RetryButton.Clicked.RemoveListener(OnRetry);
    }

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        var ui = Pools.ui;
        var info = ui.challengeInfo;
        var held = info?.starCount ?? 0;
        // Star i lights when at least i + 1 are held: with 2 held, indices 0 and 1 get
        // enabledColor and index 2 disabledColor. Both colours are written because the images are
        // reused between appearances.
        for (var i = 0; i < StarImages.Length; i++)
        {
            StarImages[i].Color = held >= i + 1 ? enabledColor : disabledColor;
        }

        // Without challenge info the card falls back to a classic level numbered 0 with no stars
        // lit.
        var type = info?.type ?? ChallengeType.NORMAL;
        LevelText.Text = "<b>" + InGameActions.Number(info?.level ?? 0) + "</b>";
        LevelTypeText.Text = TypeText(type);
        // Without a theme manager the shape keeps the hexagon and accent colour from OnCreate.
        // Daily levels share the hexagon with classic ones and differ by colour.
        if (_shape != null && Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.HasService<ThemeManager>())
        {
            var themes = GameServices.GetThemeManager();
            var row = themes.getThemeObject().GetTheme(themes.GetThemeId());
            _shape.Sprite = type == ChallengeType.HARD ? ScreenIcons.Dodecagon : ScreenIcons.Hexagon;
            _shape.Color = type switch
            {
                ChallengeType.HARD => row.challengesMenu_hardLevelUnlockedColor,
                ChallengeType.DAILY => row.challengesMenu_dailyLevelUnlockedColor,
                _ => row.challengesMenu_normalLevelUnlockedColor,
            };
        }

        // Written once per appearance; this screen does not listen for wallet changes.
        StarText.Text = InGameActions.Number(ui.star?.value ?? 0);
    }

    public override void OnMenuWillDisappear() => base.OnMenuWillDisappear();

    public override void OnMenuDidAppear() => base.OnMenuDidAppear();

    public override void OnMenuDidDisappear() => base.OnMenuDidDisappear();

    /// <summary>
    /// Completes at once, within the call, with no entry animation.
    /// </summary>
    public override void Present(Action onComplete) => onComplete();

    /// <summary>Close: the tap, back to the challenge screen.</summary>
    public void OnClose()
    {
        InGameActions.Play(Effect.UI_TAP);
        _menuManager?.Pop();
    }

    /// <summary>Retry: back to the challenge screen and the same level started over it.</summary>
    public void OnRetry()
    {
        _menuManager?.Pop();
        var info = Pools.ui.challengeInfo;
        // StartChallengeGame takes the number before the level to play: LevelCompletedMenu passes
        // the finished level to get the next one, so replaying level 5 passes 4. Missing info
        // gives 1 - 1 = 0.
        Main.GetInstance()?.StartChallengeGame((info?.level ?? 1) - 1, info?.type ?? ChallengeType.NORMAL);
        _menuManager?.PresentMenu(MenuType.ChallengeInGame);
        InGameActions.SendUI("restart");
    }
}
