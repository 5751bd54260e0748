using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;
using Velmora.Framework.Bridge;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;

/// <summary>The root screen: plays an endless game of the mode chosen last, picks the mode, and leads to the leaderboard, the settings, the skins and the challenges.</summary>
/// <remarks>
/// <para>It shows the star wallet and the best of the chosen mode, marks a new daily challenge and affordable skins,
/// and offers stars for a rewarded video. The mode selector and the challenge button appear once the tutorial is done;
/// the selector only while the game setting "ModesEnabled" is 1, the logo in its place while it is 0. Every appearance
/// brings back the stored mode without analytics.</para>
/// <para>The back key sends the application to the background (on the desktop the window is minimised).</para>
/// </remarks>
public sealed class MainMenu : Menu
{
    /// <summary>Seconds between the star sounds of the reward animation (8/15 s).</summary>
    public const float RewardedLoopSeconds = 0.53333336f;

    /// <summary>The animator's state while the reward plays, and at rest.</summary>
    public const string RewardedState = "RewardedVideoStarMain";

    public const string IdleState = "IdleMain";

    /// <summary>Where the mode selector's and the logo's middle lie, down from the top middle of the canvas.</summary>
    public static readonly Vector2 ModeRowAt = new(0f, -330f);

    /// <summary>Where the play button's middle lies, down from the top middle of the canvas.</summary>
    public static readonly Vector2 PlayAt = new(0f, -1270f);

    private const float IconDiameter = 440f;

    private static readonly (EndlessType Type, string HighScoreKey, string ScoreKey, string Analytics)[] ModeTable =
    [
        (EndlessType.NORMAL, GameConfig.HIGH_SCORE_KEY, GameConfig.TEMP_SCORE_KEY, "classic"),
        (EndlessType.HARD, GameConfig.HARD_HIGH_SCORE_KEY, GameConfig.HARD_TEMP_SCORE_KEY, "hard"),
        (EndlessType.SPEED, GameConfig.SPEED_HIGH_SCORE_KEY, GameConfig.SPEED_TEMP_SCORE_KEY, "speed"),
    ];

    private readonly List<UiImage> _faces = new();
    private readonly List<UiButton> _bottomRow = new();
    private GroupChanged? _onHighScore;
    private GroupChanged? _onStar;
    private DailyChallengeManager? _daily;
    private bool _waitingForVideo;

    public UiButton PlayButton { get; private set; } = null!;

    public UiButton LeaderBoardButton { get; private set; } = null!;

    public UiButton SettingsButton { get; private set; } = null!;

    public UiButton RewardedVideoButton { get; private set; } = null!;

    public UiButton ChallengeButton { get; private set; } = null!;

    public UiButton SkinShopButton { get; private set; } = null!;

    /// <summary>The badge of a new daily challenge.</summary>
    public SceneObject NewChallengeImage { get; private set; } = null!;

    /// <summary>The badge of affordable skins; its text child is <see cref="NewSkinsText"/>.</summary>
    public SceneObject NewSkinsImage { get; private set; } = null!;

    public UiText NewSkinsText { get; private set; } = null!;

    public UiText HighScoreText { get; private set; } = null!;

    public UiText StarText { get; private set; } = null!;

    /// <summary>The wallet's pill, scaled by the reward animation.</summary>
    public SceneObject StarContainer { get; private set; } = null!;

    /// <summary>The container of the screen's floating texts.</summary>
    public SceneObject FloatingTextController { get; private set; } = null!;

    public SceneObject Logo { get; private set; } = null!;

    public SceneObject ClassicIcon { get; private set; } = null!;

    public SceneObject HardIcon { get; private set; } = null!;

    public SceneObject SpeedIcon { get; private set; } = null!;

    /// <summary>The object that holds the mode selector.</summary>
    public SceneObject ModeContainer { get; private set; } = null!;

    public ModeSelectionIndicator ModeSelectionIndicator { get; private set; } = null!;

    /// <summary>The state the screen's animator plays.</summary>
    public string AnimatorState { get; private set; } = IdleState;

    public override void Present(Action onComplete) => onComplete();

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        AdExtensions.PersistAdStatus(Advertising());
        PlayButton.Interactable = true;
        var ui = Pools.ui;
        StarText.Text = (ui.star?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        HighScoreText.Text = (ui.highScore?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        var db = GameServices.GetDB();
        NewChallengeImage.SetActive(db.GetBool(GameConfig.NEW_DAILY_CHALLENGE_KEY, true));
        ShowAvailableSkinsNumber();
        var modesEnabled = ModesEnabled();
        ModeContainer.SetActive(db.GetBool(GameConfig.TUTORIAL_KEY, false) && modesEnabled == 1);
        var last = (EndlessType)db.GetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)EndlessType.NORMAL);
        OnModeChange(last, withAnalytics: false);
        ModeSelectionIndicator.ChangeMode((int)last, hasAudio: false, snapSpeed: 400f);
        Logo.SetActive(modesEnabled == 0);
        ShowSkinFaces();
    }

    public override void OnMenuWillDisappear()
    {
        base.OnMenuWillDisappear();
        Tweens.KillAll(complete: false);
        StarContainer.LocalScale = Vector3.One;
        AnimatorState = IdleState;
        _waitingForVideo = false;
    }

    public override void OnMenuDidAppear()
    {
        base.OnMenuDidAppear();
        ChallengeButton.SceneObject.SetActive(GameServices.GetDB().GetBool(GameConfig.TUTORIAL_KEY, false));
        ArrangeBottomRow();
        UpdateRewardButton();
    }

    /// <summary>The back key: the application goes to the background (moveTaskToBack on the current activity).</summary>
    public override bool HandleBackButton()
    {
        try
        {
            var bridge = NativeBridge.Interop;
            using var player = bridge.FindClass(NativeBridge.PlayerClassName);
            using var activity = bridge.GetStaticObject(player, NativeBridge.CurrentActivityField);
            if (activity != null)
            {
                bridge.Call(activity, "moveTaskToBack", NativeResultKind.Bool, NativeArg.Bool(true));
            }
        }
        catch (NativeInteropException e)
        {
            EngineLog.Warning("[MENU] the application could not go to the background: " + e.Message);
        }

        return true;
    }

    // ----- buttons ------------------------------------------------------------------------------------------------

    /// <summary>Plays an endless game of the chosen mode.</summary>
    public void OnPlay()
    {
        PlayButton.Interactable = false;
        ScreenActions.Play(Effect.PLAY);
        ScreenActions.SendUI("play");
        var type = Pools.ui.endlessInfo?.type ?? EndlessType.NORMAL;
        Main.GetInstance()?.StartEndlessGame(type);
    }

    /// <summary>Shows the leaderboard when signed in to the platform game service, else starts the sign-in.</summary>
    public void OnLeaderboard()
    {
        ScreenActions.Play(Effect.UI_TAP);
        ScreenActions.SendUI("leaderboard");
        var service = GameServices.GetGameService();
        if (service.isAuthenticated)
        {
            service.ShowLeaderboard();
        }
        else
        {
            service.Authenticate();
        }
    }

    public void OnSettings()
    {
        ScreenActions.Play(Effect.UI_TAP);
        ScreenActions.SendUI("settings");
        _menuManager?.PresentMenu(MenuType.Settings);
    }

    /// <summary>Opens the challenges; the daily badge stays away until a new daily set comes.</summary>
    public void OnChallenge()
    {
        ScreenActions.Play(Effect.UI_TAP);
        ScreenActions.SendUI("challenge");
        _menuManager?.PresentMenu(MenuType.Challenge);
        GameServices.GetDB().SetBool(GameConfig.NEW_DAILY_CHALLENGE_KEY, false, true);
    }

    public void OnSkin()
    {
        ScreenActions.Play(Effect.UI_TAP);
        ScreenActions.SendUI("skin");
        _menuManager?.PresentMenu(MenuType.SkinShop);
    }

    /// <summary>Shows a rewarded video for <see cref="GameConfig.REWARDED_BONUS"/> stars, or logs that there is none.</summary>
    public void OnVideoReward()
    {
        ScreenActions.WatchVideoForStars(RewardedVideoButton, RewardedSurfaces.MainMenuEarnStar, OnVideoCredit);
    }

    // ----- the mode ------------------------------------------------------------------------------------------------

    /// <summary>Makes <paramref name="type"/> the chosen mode: its best and kept score, its icon, and (for a change by the player) its "ui" word.</summary>
    public void OnModeChange(EndlessType type, bool withAnalytics = true)
    {
        var db = GameServices.GetDB();
        var row = Array.FindIndex(ModeTable, r => r.Type == type);
        if (row < 0)
        {
            db.SetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)type, false);
            return;
        }

        var mode = ModeTable[row];
        var ui = Pools.ui;
        ui.ReplaceEndlessInfo(type);
        ui.ReplaceHighScore(db.GetInt(mode.HighScoreKey, 0));
        ui.ReplaceScore(db.GetInt(mode.ScoreKey, 0));
        var shown = IconOf(type);
        foreach (var icon in new[] { ClassicIcon, HardIcon, SpeedIcon })
        {
            icon.SetActive(icon == shown);
            if (icon != shown)
            {
                icon.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            }
        }

        Tweens.Scale(shown, Vector3.One, 0.5f).SetEase(Ease.OutElastic);
        if (withAnalytics && (int)type != db.GetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)EndlessType.NORMAL))
        {
            ScreenActions.SendUI(mode.Analytics);
        }

        db.SetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)type, false);
    }

    public void OnHighScoreChanged(Group group, Entity entity, int index, IComponent component) =>
        HighScoreText.Text = entity.highScore.value.ToString(CultureInfo.InvariantCulture);

    public void OnStarChanged(Group group, Entity entity, int index, IComponent component)
    {
        StarText.SceneObject.GetBehaviour<AnimatedText>()?.SetInt(entity.star.value);
        ShowAvailableSkinsNumber();
    }

    /// <summary>Shows the affordable-skin badge when at least one skin can be bought.</summary>
    public void ShowAvailableSkinsNumber()
    {
        var n = GetNumberOfUnlockedAvailableSkins();
        NewSkinsImage.SetActive(n > 0);
        if (n > 0)
        {
            NewSkinsText.Text = "1";
        }
    }

    /// <summary>The skins not owned, not fillers, whose price the wallet covers.</summary>
    public int GetNumberOfUnlockedAvailableSkins()
    {
        if (!ServiceLocator.Instance.HasService<SkinManager>())
        {
            return 0;
        }

        var skins = GameServices.GetSkinManager();
        var rows = skins.GetSkinGenerator().skinData;
        var stars = Pools.ui.star?.value ?? 0;
        var count = 0;
        foreach (var (id, owned) in skins.GetSavedSkinData().savedData)
        {
            if (!owned && id >= 0 && id < rows.Length && rows[id].price <= stars && !rows[id].isFiller)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>A new daily set became active: its badge shows.</summary>
    public void HandleOnDailyChallengeActive(DailyChallengeManager manager) => NewChallengeImage.SetActive(true);

    /// <summary>Offers the rewarded stars when a video is ready; else hides the offer and has one prepared.</summary>
    public void UpdateRewardButton()
    {
        var videos = ScreenActions.RewardedVideos;
        if (videos == null || !videos.isVideoAvailable)
        {
            RewardedVideoButton.SceneObject.SetActive(false);
            AdExtensions.PersistAdStatus(Advertising());
            _waitingForVideo = videos != null;
            return;
        }

        _waitingForVideo = false;
        RewardedVideoButton.SceneObject.SetActive(true);
        RewardedVideoButton.Interactable = true;
        videos.NotifyRewardedAd(RewardedAdNotificationType.DidPrompt | RewardedAdNotificationType.DidSurface, RewardedSurfaces.MainMenuEarnStar);
    }

    // ----- the reward animation ---------------------------------------------------------------------------------

    /// <summary>The reward animation: the star state, a star sound now and two more 8/15 s apart, then back to rest.</summary>
    /// <remarks>Only while the screen is shown: the end screen's reward publishes the same event.</remarks>
    public void OnRewardedAnimation(Dictionary<string, object>? parameters)
    {
        if (!SceneObject.ActiveInHierarchy)
        {
            return;
        }

        PlayState(RewardedState);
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
                PulseStars();
                RewardedAnimationLoop(count - 1);
            }
            else
            {
                PlayState(IdleState);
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

        StarContainer = MenuKit.CounterPill(root, "StarContainer", MenuArt.Star, Color.White, new Vector2(0f, 1f), new Vector2(200f, -100f), out var stars);
        StarText = stars;
        StarText.SceneObject.AddBehaviour<AnimatedText>();
        MenuKit.CounterPill(root, "HighScore", MenuArt.Of(MenuArt.Glyph.Trophy), Color.FromBytes(0xE0, 0x9A, 0x1E), new Vector2(1f, 1f), new Vector2(-200f, -100f), out var best);
        HighScoreText = best;

        // The logo, or the mode selector in its place.
        Logo = MenuKit.Box(root, "Logo", top, new Vector2(900f, 220f), ModeRowAt);
        MenuKit.Text(Logo, "Shadow", "TUMBRA", 168, Color.FromBytes(0x9C, 0xB4, 0xDA), MenuKit.Middle, new Vector2(900f, 220f), new Vector2(6f, -8f), bold: true);
        MenuKit.Text(Logo, "Word", "TUMBRA", 168, ScreenStyle.Ink, MenuKit.Middle, new Vector2(900f, 220f), Vector2.Zero, bold: true);
        BuildModeSelector(root);

        ClassicIcon = ModeIcon(root, "ClassicIcon", "CLASSIC", MenuKit.Classic);
        HardIcon = ModeIcon(root, "HardIcon", "HARD", MenuKit.Hard);
        SpeedIcon = ModeIcon(root, "SpeedIcon", "SPEED", MenuKit.Speed);

        PlayButton = MenuKit.WideButton(root, "PlayButton", "PLAY", MenuArt.Of(MenuArt.Glyph.Play), top, new Vector2(620f, 190f), PlayAt, MenuKit.Go, Color.White, 86);
        RewardedVideoButton = MenuKit.WideButton(root, "RewardedVideoButton", "+30 stars for a video", MenuArt.Of(MenuArt.Glyph.Video), top, new Vector2(700f, 124f), new Vector2(0f, -1470f), MenuKit.Reward, Color.White, 46);

        var bottom = MenuKit.Bottom;
        LeaderBoardButton = MenuKit.RoundButton(root, "LeaderBoardButton", "Leaderboard", MenuArt.Glyph.Podium, bottom, 170f, new Vector2(-360f, 250f), Color.FromBytes(0x7A, 0x5C, 0xD6));
        ChallengeButton = MenuKit.RoundButton(root, "ChallengeButton", "Challenges", MenuArt.Glyph.Flag, bottom, 170f, new Vector2(-120f, 250f), MenuKit.Hard);
        SkinShopButton = MenuKit.RoundButton(root, "SkinShopButton", "Skins", MenuArt.Glyph.Shirt, bottom, 170f, new Vector2(120f, 250f), MenuKit.Speed);
        SettingsButton = MenuKit.RoundButton(root, "SettingsButton", "Settings", MenuArt.Glyph.Gear, bottom, 170f, new Vector2(360f, 250f), Color.FromBytes(0x5B, 0x67, 0x7D));
        _bottomRow.AddRange([LeaderBoardButton, ChallengeButton, SkinShopButton, SettingsButton]);
        NewChallengeImage = MenuKit.Badge(ChallengeButton.SceneObject, "NewChallengeImage", "!", out _);
        NewSkinsImage = MenuKit.Badge(SkinShopButton.SceneObject, "NewSkinsImage", "1", out var skinsText);
        NewSkinsText = skinsText;
        NewSkinsImage.SetActive(false);

        FloatingTextController = MenuKit.Element(root, "FloatingTextController");
        FloatingTextController.AddBehaviour<UiRect>().Stretch();
    }

    protected override void OnStart()
    {
        PlayButton.Clicked.AddListener(OnPlay);
        LeaderBoardButton.Clicked.AddListener(OnLeaderboard);
        ChallengeButton.Clicked.AddListener(OnChallenge);
        SkinShopButton.Clicked.AddListener(OnSkin);
        RewardedVideoButton.Clicked.AddListener(OnVideoReward);
        SettingsButton.Clicked.AddListener(OnSettings);
        ModeSelectionIndicator.OnModeChanged += OnSelectorChanged;
        _onHighScore = OnHighScoreChanged;
        _onStar = OnStarChanged;
        Pools.ui.GetGroup(UiMatcher.HighScore).OnEntityAdded += _onHighScore;
        Pools.ui.GetGroup(UiMatcher.Star).OnEntityAdded += _onStar;
        EventBridge<GameEvent>.AddListener(GameEvent.REWARDE_VIDEO_ANIMATION, OnRewardedAnimation);
        if (ServiceLocator.Instance.HasService<DailyChallengeManager>())
        {
            _daily = GameServices.GetDailyChallengeManager();
            _daily.OnDailyChallengeActive += HandleOnDailyChallengeActive;
        }

        if (GameServices.GetDB().GetBool(GameConfig.NEW_DAILY_CHALLENGE_KEY, true))
        {
            NewChallengeImage.SetActive(true);
        }
    }

    protected override void OnUpdate()
    {
        // A video that finishes loading while the screen is shown is offered at once.
        if (_waitingForVideo && !isAnimating && ScreenActions.RewardedVideos is { isVideoAvailable: true })
        {
            UpdateRewardButton();
        }
    }

    protected override void OnDestroy()
    {
        PlayButton.Clicked.RemoveListener(OnPlay);
        LeaderBoardButton.Clicked.RemoveListener(OnLeaderboard);
        ChallengeButton.Clicked.RemoveListener(OnChallenge);
        SkinShopButton.Clicked.RemoveListener(OnSkin);
        RewardedVideoButton.Clicked.RemoveListener(OnVideoReward);
        SettingsButton.Clicked.RemoveListener(OnSettings);
        ModeSelectionIndicator.OnModeChanged -= OnSelectorChanged;
        Pools.ui.GetGroup(UiMatcher.HighScore).OnEntityAdded -= _onHighScore;
        Pools.ui.GetGroup(UiMatcher.Star).OnEntityAdded -= _onStar;
        EventBridge<GameEvent>.RemoveListener(GameEvent.REWARDE_VIDEO_ANIMATION, OnRewardedAnimation);
        if (_daily != null)
        {
            _daily.OnDailyChallengeActive -= HandleOnDailyChallengeActive;
            _daily = null;
        }
    }

    private static IAdvertisingService? Advertising() =>
        ServiceLocator.Instance.HasService<IAdvertisingService>() ? GameServices.GetAdvertising() : null;

    private static int ModesEnabled() =>
        ServiceLocator.Instance.HasService<GameConfigProvider>() ? GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled) : 1;

    private void OnSelectorChanged(int page) => OnModeChange((EndlessType)page, withAnalytics: true);

    private void OnVideoCredit()
    {
        ScreenActions.SendUI("rewarded");
        var ui = Pools.ui;
        ui.ReplaceStar((ui.star?.value ?? 0) + GameConfig.REWARDED_BONUS);
        if (ServiceLocator.Instance.HasService<EventManager>())
        {
            GameServices.GetEventManager().SendEconomy("earn", GameConfig.REWARDED_BONUS, "rewarded");
        }

        EventBridge<GameEvent>.PublishEvent(GameEvent.REWARDE_VIDEO_ANIMATION);
    }

    private SceneObject IconOf(EndlessType type) => type switch
    {
        EndlessType.HARD => HardIcon,
        EndlessType.SPEED => SpeedIcon,
        _ => ClassicIcon,
    };

    private void PlayState(string state)
    {
        AnimatorState = state;
        if (state == RewardedState)
        {
            PulseStars();
        }
        else
        {
            Tweens.Kill(StarContainer);
            StarContainer.LocalScale = Vector3.One;
        }
    }

    // The wallet swells and settles with each star sound.
    private void PulseStars()
    {
        Tweens.Kill(StarContainer);
        StarContainer.LocalScale = Vector3.One;
        Tweens.Scale(StarContainer, new Vector3(1.25f, 1.25f, 1f), 0.16f).SetEase(Ease.OutQuad)
            .OnComplete(() => Tweens.Scale(StarContainer, Vector3.One, 0.24f).SetEase(Ease.InOutQuad));
    }

    // The visible buttons of the bottom row, spread evenly over it.
    private void ArrangeBottomRow()
    {
        var shown = _bottomRow.Where(b => b.SceneObject.ActiveSelf).ToList();
        const float spacing = 240f;
        for (var i = 0; i < shown.Count; i++)
        {
            var x = (i - ((shown.Count - 1) / 2f)) * spacing;
            var rect = shown[i].SceneObject.GetBehaviour<UiRect>()!;
            rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        }
    }

    private void ShowSkinFaces()
    {
        if (!ServiceLocator.Instance.HasService<SkinManager>())
        {
            return;
        }

        var face = GameServices.GetSkinManager().GetSkinSprite();
        foreach (var image in _faces)
        {
            image.Sprite = face;
        }
    }

    // A mode's emblem: a disc of its colour with the player's skin on it, and the mode's name under it.
    private SceneObject ModeIcon(SceneObject root, string name, string title, Color color)
    {
        var icon = MenuKit.Box(root, name, MenuKit.Top, new Vector2(IconDiameter, IconDiameter + 140f), new Vector2(0f, -860f));
        MenuKit.Rounded(icon, "Ring", new Vector2(0.5f, 1f), new Vector2(IconDiameter, IconDiameter), new Vector2(0f, -IconDiameter / 2f), Color.White);
        MenuKit.Rounded(icon, "Disc", new Vector2(0.5f, 1f), new Vector2(IconDiameter - 36f, IconDiameter - 36f), new Vector2(0f, -IconDiameter / 2f), color);
        var face = MenuKit.Icon(icon, "Face", MenuArt.Star, new Vector2(0.5f, 1f), new Vector2(250f, 250f), new Vector2(0f, -IconDiameter / 2f), Color.White);
        _faces.Add(face);
        MenuKit.Text(icon, "Title", title, 76, color, new Vector2(0.5f, 0f), new Vector2(IconDiameter + 200f, 110f), new Vector2(0f, 55f), bold: true);
        icon.SetActive(false);
        return icon;
    }

    private void BuildModeSelector(SceneObject root)
    {
        ModeContainer = MenuKit.Box(root, "ModeContainer", MenuKit.Top, new Vector2(900f, 150f), ModeRowAt);
        var track = MenuKit.Rounded(ModeContainer, "Track", MenuKit.Middle, new Vector2(900f, 150f), Vector2.Zero, new Color(1f, 1f, 1f, 0.9f));
        var panel = track.UiRect;
        var pageWidth = 900f / 3f;
        var buttons = new UiButton[3];
        var labels = new UiText[3];
        for (var page = 0; page < 3; page++)
        {
            var hit = MenuKit.Element(track.SceneObject, "Page" + page).AddBehaviour<UiImage>();
            hit.UiRect.Place(new Vector2(0f, 0.5f), new Vector2(pageWidth, 150f), new Vector2(pageWidth * (page + 0.5f), 0f), MenuKit.Middle);
            hit.Color = Color.Clear;
            buttons[page] = hit.SceneObject.AddBehaviour<UiButton>();
        }

        var knob = MenuKit.Rounded(track.SceneObject, "ModeSelectionIndicator", new Vector2(0f, 0.5f), new Vector2(pageWidth - 20f, 118f), new Vector2(pageWidth * 1.5f, 0f), MenuKit.Classic, catchesTouches: true);
        knob.SceneObject.AddBehaviour<UiButton>();
        string[] names = ["HARD", "CLASSIC", "SPEED"];
        for (var page = 0; page < 3; page++)
        {
            labels[page] = MenuKit.Text(track.SceneObject, "Label" + page, names[page], 44, ScreenStyle.Ink, new Vector2(0f, 0.5f), new Vector2(pageWidth - 30f, 110f), new Vector2(pageWidth * (page + 0.5f), 0f), bold: true);
        }

        ModeSelectionIndicator = knob.SceneObject.AddBehaviour(new ModeSelectionIndicator { panel = panel, buttons = buttons, texts = labels });
        knob.SceneObject.AddBehaviour(new SelectorInk { indicator = ModeSelectionIndicator, knob = knob, labels = labels });
    }

    /// <summary>Colours the knob after the mode under it and writes the picked page's label in white on it.</summary>
    private sealed class SelectorInk : Behaviour
    {
        public ModeSelectionIndicator? indicator;

        public UiImage? knob;

        public UiText[] labels = [];

        protected override void OnLateUpdate()
        {
            if (indicator == null || knob == null || indicator.pageWidth <= 0f)
            {
                return;
            }

            var over = Math.Clamp((int)(indicator.AnchoredX / indicator.pageWidth), 0, labels.Length - 1);
            knob.Color = over switch
            {
                (int)EndlessType.HARD => MenuKit.Hard,
                (int)EndlessType.SPEED => MenuKit.Speed,
                _ => MenuKit.Classic,
            };
            for (var i = 0; i < labels.Length; i++)
            {
                labels[i].Color = i == over ? Color.White : ScreenStyle.Ink;
            }
        }
    }
}
