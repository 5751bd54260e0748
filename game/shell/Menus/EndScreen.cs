using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;
using Velmora.Framework.Bridge;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;

/// <summary>The screen after an endless game: the star wallet, the mode's best, three share cards of the score on a pager, and home, restart, challenges, skins and rewarded stars.</summary>
/// <remarks>
/// <para>The cards arrive on the screen bus a frame or two after the screen appeared, and are taken only while it is
/// shown; each is kept (and owned) in its slot until home or restart releases the three, or a newer card of that slot
/// replaces it. The skin shop and the challenges leave the cards in place, so the way back from the skin shop finds
/// them again.</para>
/// <para>What differs per mode comes with the data: the best of the mode just played, the cards' titles, and restart
/// starting the same mode again. The back key keeps the navigator's own handling.</para>
/// </remarks>
public sealed class EndScreen : Menu
{
    /// <summary>Seconds between the star sounds of the reward animation (8/15 s).</summary>
    public const float RewardedLoopSeconds = 8f / 15f;

    /// <summary>The animator's state while the reward plays, and at rest.</summary>
    public const string RewardedState = "RewardedVidStar";

    public const string IdleState = "Idle";

    /// <summary>The number of cards.</summary>
    public const int CardCount = 3;

    /// <summary>The game type of every share from here.</summary>
    public const string ShareGameType = "en";

    private static readonly Vector2 CardSize = new(860f, 570f);
    private static readonly Vector2 PagerSize = new(1080f, 720f);

    private readonly SceneObject[] _waiting = new SceneObject[CardCount];
    private GroupChanged? _onStar;

    public UiText HighScoreText { get; private set; } = null!;

    public UiText StarText { get; private set; } = null!;

    /// <summary>The score of the game just played and its mode, under the title.</summary>
    public UiText ScoreText { get; private set; } = null!;

    public UiButton SkinShopButton { get; private set; } = null!;

    public UiButton RestartButton { get; private set; } = null!;

    public UiButton MainMenuButton { get; private set; } = null!;

    public UiButton ChallengeButton { get; private set; } = null!;

    public UiButton RewardedVideoButton { get; private set; } = null!;

    /// <summary>The cards received, in page order; owned by the screen.</summary>
    public Texture?[] ShareTextures { get; } = new Texture?[CardCount];

    /// <summary>The card pictures on the pages, in page order.</summary>
    public UiImage[] ShareImages { get; } = new UiImage[CardCount];

    /// <summary>One share button per card, in page order.</summary>
    public UiButton[] ShareButtons { get; } = new UiButton[CardCount];

    public PagedScrollRect shareScrollRect { get; private set; } = null!;

    public IndicatorPanel shareIndicatorPanel { get; private set; } = null!;

    /// <summary>The state the screen's animator plays.</summary>
    public string AnimatorState { get; private set; } = IdleState;

    public override void Present(Action onComplete) => onComplete();

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        EventBridge<GameEvent>.AddListener(GameEvent.REWARDE_VIDEO_ANIMATION, OnRewardedAnimation);
        EventBridge<GameEvent>.AddListener(GameEvent.SHARE_SCREEN, ShareScreenReady);
        shareScrollRect.VerticalNormalizedPosition = 0.5f;
        shareScrollRect.SetPage(1);
        shareIndicatorPanel.SetIndicatorActive(1);
        var ui = Pools.ui;
        StarText.Text = (ui.star?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        HighScoreText.Text = (ui.highScore?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        var mode = (ui.endlessInfo?.type ?? EndlessType.NONE) switch
        {
            EndlessType.HARD => "Hard",
            EndlessType.SPEED => "Speed",
            EndlessType.NORMAL => "Classic",
            _ => string.Empty,
        };
        var score = (ui.score?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        var unit = ui.endlessInfo?.type == EndlessType.SPEED ? " m" : string.Empty;
        ScoreText.Text = mode.Length == 0 ? "Score <b>" + score + "</b>" : mode + " · score <b>" + score + unit + "</b>";
    }

    public override void OnMenuWillDisappear()
    {
        base.OnMenuWillDisappear();
        EventBridge<GameEvent>.RemoveListener(GameEvent.REWARDE_VIDEO_ANIMATION, OnRewardedAnimation);
        EventBridge<GameEvent>.RemoveListener(GameEvent.SHARE_SCREEN, ShareScreenReady);
    }

    public override void OnMenuDidAppear()
    {
        base.OnMenuDidAppear();
        UpdateRewardButton();
    }

    // ----- buttons ------------------------------------------------------------------------------------------------

    /// <summary>Shares card <paramref name="i"/> (0 to 2): the picture its page shows, as the product name with ".png", with the share text.</summary>
    public void OnShareButton(int i)
    {
        if (ServiceLocator.Instance.HasService<EventManager>())
        {
            GameServices.GetEventManager().SendShare(ShareGameType, i + 1);
        }

        ScreenActions.Play(Effect.UI_TAP);
        if (ShareImages[i].Sprite?.Texture is ImageTexture { Image: { } picture })
        {
            var runtime = Runtime;
            runtime.Share.ShareImage(picture, ShareSettings.ImageFileName, ShareSettings.ShareText(ShareSettings.WebLink(runtime.Resources)));
        }
        else
        {
            EngineLog.Warning("[Share] card " + (i + 1).ToString(CultureInfo.InvariantCulture) + " is not made yet: nothing is shared.");
        }

        ScreenActions.SendUI("share");
    }

    /// <summary>Back to the main menu; the cards go.</summary>
    public void OnHomeButton()
    {
        DeleteTextures();
        ScreenActions.SendUI("home");
        ScreenActions.Play(Effect.UI_TAP);
        _menuManager?.PresentMenu(MenuType.Main);
    }

    /// <summary>Another game of the same mode; the cards go.</summary>
    public void OnRestart()
    {
        DeleteTextures();
        ScreenActions.SendUI("restart");
        ScreenActions.Play(Effect.PLAY);
        Main.GetInstance()?.StartEndlessGame(Pools.ui.endlessInfo?.type ?? EndlessType.NORMAL);
    }

    public void OnChallenge()
    {
        ScreenActions.Play(Effect.UI_TAP);
        ScreenActions.SendUI("challenge");
        _menuManager?.PresentMenu(MenuType.Challenge);
    }

    public void OnSkin()
    {
        ScreenActions.Play(Effect.UI_TAP);
        ScreenActions.SendUI("skin");
        _menuManager?.PresentMenu(MenuType.SkinShop);
    }

    /// <summary>Shows a rewarded video for <see cref="GameConfig.REWARDED_BONUS"/> stars, or logs that there is none (the offer stays).</summary>
    public void OnVideoReward()
    {
        ScreenActions.WatchVideoForStars(RewardedVideoButton, RewardedSurfaces.GameOverEarnStar, OnVideoCredit);
    }

    /// <summary>Offers the rewarded stars when a video is ready; else hides the offer and has one prepared.</summary>
    public void UpdateRewardButton()
    {
        var videos = ScreenActions.RewardedVideos;
        if (videos == null || !videos.isVideoAvailable)
        {
            RewardedVideoButton.SceneObject.SetActive(false);
            AdExtensions.PersistAdStatus(Advertising());
            return;
        }

        RewardedVideoButton.SceneObject.SetActive(true);
        RewardedVideoButton.Interactable = true;
        videos.NotifyRewardedAd(RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface, RewardedSurfaces.GameOverEarnStar);
    }

    // ----- cards and the wallet ---------------------------------------------------------------------------------

    /// <summary>A card has been made: it goes into its slot (a card held there is released first) and onto its page.</summary>
    /// <remarks>A delivery without a card or with a slot outside 0 to 2 is logged; its texture, if any, is released.</remarks>
    public void ShareScreenReady(Dictionary<string, object>? parameters)
    {
        var texture = parameters != null && parameters.TryGetValue("texture", out var t) ? t as Texture : null;
        var index = parameters != null && parameters.TryGetValue("shareIndex", out var i) && i is int n ? n : -1;
        if (texture == null || index < 0 || index >= CardCount)
        {
            // A card for another screen (the challenge card has no slot) is not this screen's to keep or free.
            if (texture != null && parameters!.ContainsKey("shareIndex"))
            {
                EngineLog.Error("[Share] a card came for slot " + index.ToString(CultureInfo.InvariantCulture) + ", which the end screen does not have; it is released.");
                texture.Release();
            }

            return;
        }

        if (ShareTextures[index] is { } old && !ReferenceEquals(old, texture))
        {
            old.Release();
        }

        ShareTextures[index] = texture;
        ShareImages[index].Sprite = new Sprite(texture, Sprite.DefaultPixelsPerUnit, new Vector2(0.5f, 0.5f), texture.Name);
        ShareImages[index].SceneObject.SetActive(true);
        _waiting[index].SetActive(false);
    }

    /// <summary>Releases the three cards and empties their slots and pages.</summary>
    public void DeleteTextures()
    {
        for (var i = 0; i < CardCount; i++)
        {
            ShareTextures[i]?.Release();
            ShareTextures[i] = null;
            ShareImages[i].Sprite = null;
            ShareImages[i].SceneObject.SetActive(false);
            _waiting[i].SetActive(true);
        }
    }

    public void OnStarChanged(Group group, Entity entity, int index, IComponent component) =>
        StarText.SceneObject.GetBehaviour<AnimatedText>()?.SetInt(entity.star.value);

    /// <summary>The reward animation: the star state, a star sound now and two more 8/15 s apart, then back to rest.</summary>
    public void OnRewardedAnimation(Dictionary<string, object>? parameters)
    {
        AnimatorState = RewardedState;
        Pulse();
        ScreenActions.Play(Effect.STAR_GAINED);
        RewardedAnimationLoop(2);
    }

    public void RewardedAnimationLoop(int count)
    {
        Tweens.DelayedCall(RewardedLoopSeconds, () =>
        {
            if (count != 0)
            {
                ScreenActions.Play(Effect.STAR_GAINED);
                Pulse();
                RewardedAnimationLoop(count - 1);
            }
            else
            {
                AnimatorState = IdleState;
                RewardedVideoButton.SceneObject.SetActive(false);
            }
        }, SceneObject);
    }

    // ----- life of the screen -------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        var root = SceneObject;
        MenuKit.Background(root);
        var top = MenuKit.Top;
        MenuKit.CounterPill(root, "StarContainer", MenuArt.Star, Color.White, new Vector2(0f, 1f), new Vector2(200f, -100f), out var stars);
        StarText = stars;
        StarText.SceneObject.AddBehaviour<AnimatedText>();
        MenuKit.CounterPill(root, "HighScore", MenuArt.Of(MenuArt.Glyph.Trophy), Color.FromBytes(0xE0, 0x9A, 0x1E), new Vector2(1f, 1f), new Vector2(-200f, -100f), out var best);
        HighScoreText = best;

        MenuKit.Text(root, "Title", "Game over", 104, ScreenStyle.Ink, top, new Vector2(1000f, 140f), new Vector2(0f, -265f), bold: true);
        ScoreText = MenuKit.Text(root, "ScoreText", string.Empty, 52, ScreenStyle.Muted, top, new Vector2(1000f, 80f), new Vector2(0f, -365f));

        BuildPager(root);

        RewardedVideoButton = MenuKit.WideButton(root, "RewardedVideoButton", "+30 stars for a video", MenuArt.Of(MenuArt.Glyph.Video), top, new Vector2(700f, 124f), new Vector2(0f, -1270f), MenuKit.Reward, Color.White, 46);
        RestartButton = MenuKit.WideButton(root, "RestartButton", "PLAY AGAIN", MenuArt.Of(MenuArt.Glyph.Restart), top, new Vector2(640f, 170f), new Vector2(0f, -1450f), MenuKit.Go, Color.White, 70);
        var bottom = MenuKit.Bottom;
        MainMenuButton = MenuKit.RoundButton(root, "MainMenuButton", "Home", MenuArt.Glyph.Home, bottom, 160f, new Vector2(-280f, 240f), ScreenStyle.Accent);
        ChallengeButton = MenuKit.RoundButton(root, "ChallengeButton", "Challenges", MenuArt.Glyph.Flag, bottom, 160f, new Vector2(0f, 240f), MenuKit.Hard);
        SkinShopButton = MenuKit.RoundButton(root, "SkinShopButton", "Skins", MenuArt.Glyph.Shirt, bottom, 160f, new Vector2(280f, 240f), MenuKit.Speed);
    }

    protected override void OnStart()
    {
        SkinShopButton.Clicked.AddListener(OnSkin);
        RewardedVideoButton.Clicked.AddListener(OnVideoReward);
        MainMenuButton.Clicked.AddListener(OnHomeButton);
        RestartButton.Clicked.AddListener(OnRestart);
        ChallengeButton.Clicked.AddListener(OnChallenge);
        for (var i = 0; i < CardCount; i++)
        {
            var card = i;
            ShareButtons[i].Clicked.AddListener(() => OnShareButton(card));
        }

        _onStar = OnStarChanged;
        Pools.ui.GetGroup(UiMatcher.Star).OnEntityAdded += _onStar;
        var width = shareScrollRect.SceneObject.GetBehaviour<UiRect>()!.Size.X;
        shareScrollRect.pageWidth = width;
        var content = shareScrollRect.Content!;
        content.SizeDelta = new Vector2(width * CardCount, content.SizeDelta.Y);
        shareScrollRect.indicatorPanel = shareIndicatorPanel;
        shareScrollRect.SetPage(1);
    }

    protected override void OnDestroy()
    {
        SkinShopButton.Clicked.RemoveListener(OnSkin);
        RewardedVideoButton.Clicked.RemoveListener(OnVideoReward);
        MainMenuButton.Clicked.RemoveListener(OnHomeButton);
        RestartButton.Clicked.RemoveListener(OnRestart);
        ChallengeButton.Clicked.RemoveListener(OnChallenge);
        foreach (var button in ShareButtons)
        {
            button.Clicked.RemoveAllListeners();
        }

        Pools.ui.GetGroup(UiMatcher.Star).OnEntityAdded -= _onStar;
        EventBridge<GameEvent>.RemoveListener(GameEvent.REWARDE_VIDEO_ANIMATION, OnRewardedAnimation);
        EventBridge<GameEvent>.RemoveListener(GameEvent.SHARE_SCREEN, ShareScreenReady);

        // The scene is going: the cards still held go with it.
        for (var i = 0; i < CardCount; i++)
        {
            ShareTextures[i]?.Release();
            ShareTextures[i] = null;
        }
    }

    private static IAdvertisingService? Advertising() =>
        ServiceLocator.Instance.HasService<IAdvertisingService>() ? GameServices.GetAdvertising() : null;

    private void OnVideoCredit()
    {
        ScreenActions.SendUI("rewarded");
        var ui = Pools.ui;
        ui.ReplaceStar((ui.star?.value ?? 0) + GameConfig.REWARDED_BONUS);
        if (ServiceLocator.Instance.HasService<EventManager>())
        {
            GameServices.GetEventManager().SendEconomy("earn", GameConfig.REWARDED_BONUS, "end_rewarded");
        }

        EventBridge<GameEvent>.PublishEvent(GameEvent.REWARDE_VIDEO_ANIMATION);
    }

    // The wallet swells and settles with each star sound.
    private void Pulse()
    {
        var pill = StarText.SceneObject.Parent!;
        Tweens.Kill(pill);
        pill.LocalScale = Vector3.One;
        Tweens.Scale(pill, new Vector3(1.25f, 1.25f, 1f), 0.16f).SetEase(Ease.OutQuad)
            .OnComplete(() => Tweens.Scale(pill, Vector3.One, 0.24f).SetEase(Ease.InOutQuad));
    }

    // Three pages side by side in a view as wide as the screen's design; each page holds a card and its share button.
    private void BuildPager(SceneObject root)
    {
        var view = MenuKit.Box(root, "ShareScrollRect", MenuKit.Top, PagerSize, new Vector2(0f, -770f));
        var catcher = view.AddBehaviour<UiImage>();
        catcher.Color = Color.Clear;
        view.AddBehaviour<UiRectMask>();
        var contentObject = MenuKit.Element(view, "Content");
        var content = contentObject.AddBehaviour<UiRect>();
        content.Place(new Vector2(0f, 0.5f), new Vector2(PagerSize.X * CardCount, PagerSize.Y), Vector2.Zero, new Vector2(0f, 0.5f));
        for (var i = 0; i < CardCount; i++)
        {
            var page = MenuKit.Element(contentObject, "Page" + (i + 1).ToString(CultureInfo.InvariantCulture));
            page.AddBehaviour<UiRect>().Place(new Vector2(0f, 0.5f), PagerSize, new Vector2((i + 0.5f) * PagerSize.X, 0f), MenuKit.Middle);
            var frame = MenuKit.Rounded(page, "CardFrame", MenuKit.Middle, CardSize + new Vector2(24f, 24f), new Vector2(0f, 60f), Color.White, radius: 28f);
            _waiting[i] = MenuKit.Text(frame.SceneObject, "Making", "Making your card…", 44, ScreenStyle.Muted, MenuKit.Middle, CardSize, Vector2.Zero).SceneObject;
            var image = MenuKit.Element(frame.SceneObject, "ShareImage").AddBehaviour<UiImage>();
            image.UiRect.Place(MenuKit.Middle, CardSize, Vector2.Zero, MenuKit.Middle);
            image.RaycastTarget = false;
            image.SceneObject.SetActive(false);
            ShareImages[i] = image;
            ShareButtons[i] = MenuKit.WideButton(page, "ShareButton", "Share", MenuArt.Of(MenuArt.Glyph.Share), MenuKit.Middle, new Vector2(340f, 104f), new Vector2(0f, -300f), ScreenStyle.Accent, Color.White, 46);
        }

        shareScrollRect = view.AddBehaviour(new PagedScrollRect { Content = content, Vertical = false, Horizontal = true });
        var dots = MenuKit.Box(root, "ShareIndicatorPanel", MenuKit.Top, new Vector2(200f, 40f), new Vector2(0f, -1160f));
        var images = new UiImage[CardCount];
        for (var i = 0; i < CardCount; i++)
        {
            images[i] = MenuKit.Rounded(dots, "Dot" + (i + 1).ToString(CultureInfo.InvariantCulture), MenuKit.Middle, new Vector2(28f, 28f), new Vector2((i - 1) * 56f, 0f), IndicatorPanel.InactiveColor);
        }

        shareIndicatorPanel = dots.AddBehaviour(new IndicatorPanel { indicatorImages = images });
    }
}
