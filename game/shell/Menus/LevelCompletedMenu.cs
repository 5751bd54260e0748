using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Velmora.Framework.Bridge;

/// <summary>Laid over the challenge screen when a NORMAL or HARD level was completed: three stars, the level's share card, share, next level and close.</summary>
/// <remarks>
/// The card is rendered when the level ends and arrives about a frame later on the screens' event bus; the screen
/// owns it from then until it is closed (by its button or the back key) or the next level starts. A share tapped
/// before the card has come shares nothing and sends nothing.
/// </remarks>
public sealed class LevelCompletedMenu : Menu
{
    /// <summary>The card's size on the screen.</summary>
    public static readonly Vector2 CardSize = new(920f, 1360f);

    /// <summary>The share card's place on the card, canvas units (the card's own 770 × 510 shape).</summary>
    public static readonly Vector2 ShareImageSize = new(720f, 477f);

    private readonly List<(Group Group, GroupChanged Handler)> _subscriptions = new();
    private AnimatedText? _starCounter;
    private SceneObject? _making;

    public UiText LevelText = null!;
    public UiText StarText = null!;
    public UiButton CloseButton = null!;
    public UiButton NextLevelButton = null!;
    public UiButton ShareButton = null!;
    public UiImage ShareImage = null!;
    public UiImage[] StarImages = new UiImage[3];
    public Texture? shareTexture;
    public Color disabledColor = ChallengeInGameMenu.DisabledColor;
    public Color enabledColor = ChallengeInGameMenu.EnabledColor;

    public LevelCompletedMenu()
    {
        _type = MenuType.LevelCompleted;
        _isOverlay = true;
    }

    protected override void OnCreate()
    {
        var card = ResultCard.Card(SceneObject, CardSize);
        CloseButton = ResultCard.Close(card, CardSize);
        LevelText = InGameHud.Text(card, "LevelText", "<b>Level complete!</b>", 80, ScreenStyle.Ink, new Vector2(700f, 110f), new Vector2(0f, 560f));
        StarImages = ResultCard.Stars(card, 400f, enabledColor);
        StarText = ResultCard.Wallet(card, 245f);
        _starCounter = StarText.SceneObject.AddBehaviour<AnimatedText>();

        var frame = InGameHud.Pill(card, "ShareFrame", ShareImageSize + new Vector2(24f, 24f), new Vector2(0f, -40f), PauseMenu.SecondaryFill, 28f);
        _making = InGameHud.Text(frame.SceneObject, "Making", "Making your card…", 44, ScreenStyle.Muted, ShareImageSize, Vector2.Zero).SceneObject;
        ShareImage = InGameHud.Icon(frame.SceneObject, "ShareImage", ScreenIcons.Star, ShareImageSize, Vector2.Zero, Color.White);
        ShareImage.PreserveAspect = false;
        ShareImage.Sprite = null;
        ShareImage.SceneObject.SetActive(false);

        ShareButton = ResultCard.Wide(card, "ShareButton", ScreenIcons.Share, "Share", new Vector2(440f, 124f), new Vector2(0f, -385f), ScreenStyle.Accent);
        NextLevelButton = ResultCard.Wide(card, "NextLevelButton", ScreenIcons.Next, "Next level", new Vector2(620f, 150f), new Vector2(0f, -560f), ResultCard.Go);

        CloseButton.Clicked.AddListener(OnClose);
        NextLevelButton.Clicked.AddListener(OnNextLevel);
        ShareButton.Clicked.AddListener(OnShare);
    }

    protected override void OnDestroy()
    {
        CloseButton.Clicked.RemoveListener(OnClose);
        NextLevelButton.Clicked.RemoveListener(OnNextLevel);
        ShareButton.Clicked.RemoveListener(OnShare);
        Unsubscribe();
        ReleaseShareTexture();
    }

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        var ui = Pools.ui;
        var info = ui.challengeInfo;
        var count = GameServices.GetChallengeManager().GetChallengeCount();
        NextLevelButton.SceneObject.SetActive((info?.level ?? 0) != count);
        foreach (var star in StarImages)
        {
            star.Color = enabledColor;
        }

        StarText.Text = InGameActions.Number(ui.star?.value ?? 0);
        Subscribe(ui, UiMatcher.Star, OnStarChanged);
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, ShareScreenReady);
    }

    public override void OnMenuWillDisappear() => base.OnMenuWillDisappear();

    public override void OnMenuDidAppear() => base.OnMenuDidAppear();

    /// <summary>Gone: no more stars or cards are listened to; a card still held (the back key closed the screen) is let go.</summary>
    public override void OnMenuDidDisappear()
    {
        base.OnMenuDidDisappear();
        Unsubscribe();
        ReleaseShareTexture();
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>Close: the card let go, the tap, back to the challenge screen.</summary>
    public void OnClose()
    {
        ReleaseShareTexture();
        InGameActions.Play(Effect.UI_TAP);
        _menuManager?.Pop();
    }

    /// <summary>Next level: the card let go, back to the challenge screen, and the level after this one started over it.</summary>
    public void OnNextLevel()
    {
        ReleaseShareTexture();
        _menuManager?.Pop();
        var info = Pools.ui.challengeInfo;
        Main.GetInstance()?.StartChallengeGame(info?.level ?? 0, info?.type ?? ChallengeType.NORMAL);
        _menuManager?.PresentMenu(MenuType.ChallengeInGame);
        InGameActions.SendUI("next");
    }

    /// <summary>Share: the card's picture with the share text, "share" events around it; nothing at all before the card has come.</summary>
    public void OnShare()
    {
        var info = Pools.ui.challengeInfo;
        var level = info?.level ?? 0;
        if (shareTexture is not ImageTexture { Image: { } picture })
        {
            EngineLog.Warning("[Share] the card of level " + level.ToString(CultureInfo.InvariantCulture) + " has not come yet: nothing is shared.");
            return;
        }

        GameServices.GetEventManager().SendShare((info?.type ?? ChallengeType.NORMAL) == ChallengeType.NORMAL ? "ch" : "hch", level);
        InGameActions.Play(Effect.UI_TAP);
        SharePicture(picture);
        InGameActions.SendUI("share");
    }

    /// <summary>The level's card has come: kept, and shown filling the card's place.</summary>
    public void ShareScreenReady(Dictionary<string, object>? parameters)
    {
        if (parameters == null || !parameters.TryGetValue("texture", out var value) || value is not Texture texture)
        {
            return;
        }

        if (shareTexture != null && !ReferenceEquals(shareTexture, texture))
        {
            shareTexture.Release();
        }

        shareTexture = texture;
        ShareImage.Sprite = new Sprite(texture, Sprite.DefaultPixelsPerUnit, new Vector2(0.5f, 0.5f), texture.Name);
        ShareImage.SceneObject.SetActive(true);
        _making?.SetActive(false);
    }

    /// <summary>Lets go of the card, when there is one.</summary>
    public void ReleaseShareTexture()
    {
        if (shareTexture != null)
        {
            shareTexture.Release();
            shareTexture = null;
        }

        if (ShareImage != null)
        {
            ShareImage.Sprite = null;
            ShareImage.SceneObject.SetActive(false);
        }

        _making?.SetActive(true);
    }

    // The device's share sheet: the picture as the product name with ".png", the share text with the game's web link.
    private void SharePicture(PixelImage picture) =>
        Runtime.Share.ShareImage(picture, ShareSettings.ImageFileName, ShareSettings.ShareText(ShareSettings.WebLink(Runtime.Resources)));

    private void OnStarChanged(Group group, Entity entity, int index, IComponent component) =>
        _starCounter?.SetInt(entity.hasStar ? entity.star.value : 0);

    private void Subscribe(Tumbra.Ecs.Pool pool, IMatcher matcher, GroupChanged handler)
    {
        var group = pool.GetGroup(matcher);
        group.OnEntityAdded += handler;
        _subscriptions.Add((group, handler));
    }

    private void Unsubscribe()
    {
        foreach (var (group, handler) in _subscriptions)
        {
            group.OnEntityAdded -= handler;
        }

        _subscriptions.Clear();
        EventBridge<GameEvent>.RemoveListener(GameEvent.SHARE_SCREEN, ShareScreenReady);
    }
}
