using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>The challenge screen: the grid of the NORMAL or HARD set with each level's stars, the two tabs, the three daily levels with their countdown, the wallet and two games of the studio.</summary>
/// <remarks>
/// <para>Only the level buttons near the visible rows exist (12 at a time), taken from the object pool's
/// "levelButton" and given back as the player scrolls; the three daily buttons are its own. The lists, records, grid
/// and shown set are taken on the first showing and kept for the run, so the shown set survives leaving the screen.</para>
/// <para>A daily level won with three stars pays its bonus here, one star every 8/15 s. Leaving the screen finishes
/// every running tween at once, so a bonus still counting is paid in full.</para>
/// </remarks>
public sealed class ChallengeMenu : Menu
{
    /// <summary>Live level buttons at a time.</summary>
    public const int LiveButtons = 12;

    /// <summary>Seconds between two stars of a daily bonus.</summary>
    public const float BonusStarSeconds = 8f / 15f;

    /// <summary>Seconds from a daily bonus's arrival to its animation.</summary>
    public const float BonusDelaySeconds = 0.15f;

    /// <summary>The animation state of a daily bonus, followed by its number (1 to 3).</summary>
    public const string BonusStatePrefix = "Daily_Star_Anim_0";

    /// <summary>The grid's cells and gaps, canvas units.</summary>
    public static readonly Vector2 CellSize = new(240f, 240f);

    public const float CellXSpacing = 10f;

    public const float CellYSpacing = 50f;

    public const float GridTopSpacing = 60f;

    private readonly List<(Group Group, GroupChanged Handler)> _subscriptions = new();
    private DailyChallengeManager? _daily;
    private AnimatedText? _starCounter;
    private GridWindow? _window;
    private PooledButtonSlots? _slots;
    private CrossPromotionSettings? _promotion;
    private UiText? _bonusText;

    public UiButton BackToHome = null!;
    public UiText StarText = null!;
    public UiButton[] DailyChallengeButtons = new UiButton[3];
    public UiText DailyChallengeText = null!;
    public UiText LevelRatioText = null!;
    public CustomScrollRect? CustomScrollRectContent;
    public UiRect gridLayout = null!;
    public UiScrollRect scrollRect = null!;
    public UiButton normalModeTabButton = null!;
    public UiText normalModeTabText = null!;
    public SceneObject? scrollBar;
    public UiButton hardModeTabButton = null!;
    public UiText hardModeTabText = null!;
    public UiButton CrossPromoFirst = null!;
    public UiButton CrossPromoSecond = null!;
    public ChallengeSaveData? savedChallengeData;
    public ChallengeSaveData? savedHardChallengeData;
    public ChallengeSaveData? savedDailyChallengeData;
    public ChallengeGenerator? challenges;
    public ChallengeGenerator? dailyChallenges;
    public int lastDailyUnlocked;
    public Sprite HexagonImage = ScreenIcons.Hexagon;
    public Sprite DedecagonImage = ScreenIcons.Dodecagon;
    public int rowSize = GridWindow.RowSize;
    public int columnSize;
    public int activateButtonCount = LiveButtons;
    public ChallengeType selectedType = ChallengeType.NORMAL;

    /// <summary>The screen's animator: the daily bonus's states.</summary>
    public ScreenAnimator animator = null!;

    public ChallengeMenu()
    {
        _type = MenuType.Challenge;
    }

    /// <summary>The level buttons that exist, by list position (none where a button is not live).</summary>
    public PooledButtonSlots? buttons => _slots;

    /// <summary>Top row of the last windowing step.</summary>
    public int tempMin => _window?.tempMin ?? 0;

    /// <summary>The fixed element that sits in the cell after the last level.</summary>
    public SceneObject GridEnd { get; private set; } = null!;

    // ----- appearing and disappearing ----------------------------------------------------------------------------

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        var ui = Pools.ui;
        StarText.Text = InGameActions.Number(ui.star?.value ?? 0);
        _daily = GameServices.GetDailyChallengeManager();
        UpdateDailyText();

        _daily.OnDailyChallengeActive += HandleDailyActive;
        _daily.OnDailyChallengeUpdate += HandleDailyTick;
        _daily.OnDailyChallengeExpire += HandleDailyTick;
        Subscribe(ui, UiMatcher.DailyChallengeBonus, OnDailyBonus);
        Subscribe(ui, UiMatcher.Star, OnStarChanged);

        var manager = GameServices.GetChallengeManager();
        if (_slots == null)
        {
            challenges = manager.GetChallengeGenerator();
            savedChallengeData = manager.GetSavedChallengeData(ChallengeType.NORMAL);
            savedHardChallengeData = manager.GetSavedChallengeData(ChallengeType.HARD);
            _slots = new PooledButtonSlots("levelButton", LevelCount, SetUpLevelButton);
        }

        rowSize = GridWindow.RowSize;
        columnSize = LevelCount / rowSize;
        if (CustomScrollRectContent == null)
        {
            CustomScrollRectContent = new CustomScrollRect(gridLayout, columnSize + 1, rowSize, CellSize.X, CellSize.Y, CellXSpacing, CellYSpacing, GridTopSpacing);
            _window = new GridWindow(this, LevelCount, activateButtonCount, CreateButton, ReleaseButton);
        }

        CustomScrollRectContent.SetPositionForButton(GridEnd, LevelCount);

        BackToHome.Clicked.AddListener(OnBackButton);
        CrossPromoFirst.Clicked.AddListener(OnFirstCrossPromo);
        CrossPromoSecond.Clicked.AddListener(OnSecondCrossPromo);
        normalModeTabButton.Clicked.AddListener(OnNormalTab);
        hardModeTabButton.Clicked.AddListener(OnHardTab);
        scrollRect.ValueChanged.AddListener(OnScroll);

        RefreshDailyButtons();
        ShowSelectedType();

        var tabs = GameServices.GetGameConfigService().GetInt(GameConfigProvider.ModesEnabled) == 1;
        normalModeTabButton.SceneObject.SetActive(tabs);
        hardModeTabButton.SceneObject.SetActive(tabs);
    }

    public override void OnMenuDidAppear()
    {
        base.OnMenuDidAppear();
        if (_daily is { hasActiveDailyChallenge: true })
        {
            RefreshDailyButtons();
        }
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>Every tween still running finishes at once (a daily bonus is paid in full).</summary>
    public override void OnMenuWillDisappear()
    {
        base.OnMenuWillDisappear();
        Tweens.KillAll(complete: true);
    }

    public override void OnMenuDidDisappear()
    {
        base.OnMenuDidDisappear();
        Unsubscribe();
    }

    /// <summary>The back key: the main screen.</summary>
    public override bool HandleBackButton()
    {
        _menuManager?.PresentMenu(MenuType.Main);
        return true;
    }

    protected override void OnDestroy() => Unsubscribe();

    // ----- the shown set -----------------------------------------------------------------------------------------

    /// <summary>The tabs: 0 NORMAL, 1 HARD; a change of set sends "c_hard" or "c_normal", and the grid is drawn again either way.</summary>
    public void ChangeSelectedType(int i)
    {
        InGameActions.Play(Effect.UI_TAP);
        if (i == 1 && selectedType == ChallengeType.NORMAL)
        {
            selectedType = ChallengeType.HARD;
            InGameActions.SendUI("c_hard");
        }
        else if (i == 0 && selectedType == ChallengeType.HARD)
        {
            selectedType = ChallengeType.NORMAL;
            InGameActions.SendUI("c_normal");
        }

        ShowSelectedType();
    }

    /// <summary>Draws the shown set: tabs, scroll position at the set's last level, ratio text, and the buttons around it.</summary>
    public void ShowSelectedType()
    {
        _slots?.ReleaseAll();
        var row = ThemeRow();
        var hard = selectedType != ChallengeType.NORMAL;
        var colour = hard ? row.challengesMenu_hardLevelUnlockedColor : row.challengesMenu_normalLevelUnlockedColor;
        PaintTab(hard ? hardModeTabButton : normalModeTabButton, hard ? hardModeTabText : normalModeTabText, colour, Color.White);
        PaintTab(hard ? normalModeTabButton : hardModeTabButton, hard ? normalModeTabText : hardModeTabText, Color.White, colour);

        var record = ShownRecord();
        var last = LastLevel();
        var entries = record?.data.Count ?? 0;
        var position = entries > 0 ? 1f - ((3f * (last / 3)) / entries) + 0.005f : 1f;
        scrollRect.VerticalNormalizedPosition = Math.Clamp(position, 0f, 1f);
        LevelRatioText.Text = InGameActions.Number(last) + "/" + InGameActions.Number(LevelCount);

        var from = Math.Clamp(last - 6, 0, LevelCount);
        var to = Math.Clamp(last + 12, 0, LevelCount);
        for (var p = from; p < to; p++)
        {
            CreateButton(p);
        }
    }

    // ----- daily levels ------------------------------------------------------------------------------------------

    /// <summary>The countdown of the daily window, when one runs.</summary>
    public void UpdateDailyText()
    {
        if (_daily is { hasActiveDailyChallenge: true } daily)
        {
            UpdateWithTimeSpan(daily.activeDailyChallenge!.Value.remainingTime);
        }
    }

    /// <summary>Writes <paramref name="remaining"/> as hours and minutes, two digits each ("07:05"); nothing below zero.</summary>
    public void UpdateWithTimeSpan(TimeSpan remaining)
    {
        if (remaining < TimeSpan.Zero)
        {
            remaining = TimeSpan.Zero;
        }

        DailyChallengeText.Text = remaining.Hours.ToString("00", CultureInfo.InvariantCulture) + ":" + remaining.Minutes.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The daily buttons from the current set: the first open, each further one once the one before has three stars.</summary>
    public void RefreshDailyButtons()
    {
        lastDailyUnlocked = 0;
        var daily = _daily ?? GameServices.GetDailyChallengeManager();
        dailyChallenges = daily.GetDailyChallenge();
        savedDailyChallengeData = daily.GetDailySavedChallengeData();
        var levels = dailyChallenges.challengeData;
        var row = ThemeRow();
        for (var i = 0; i < DailyChallengeButtons.Length; i++)
        {
            var button = DailyChallengeButtons[i];
            if (i >= levels.Count)
            {
                // A set cut short (a damaged save) shows what it has.
                button.SceneObject.SetActive(false);
                continue;
            }

            var level = levels[i];
            var key = ChallengeSaveData.KeyOf(level.id);
            var locked = true;
            if (savedDailyChallengeData.data.TryGetValue(key, out var stars))
            {
                if (stars > 2)
                {
                    locked = false;
                    lastDailyUnlocked = i + 1;
                }
                else
                {
                    locked = lastDailyUnlocked < i;
                }
            }

            var obj = button.SceneObject;
            obj.SetActive(true);
            button.Clicked.RemoveAllListeners();
            PaintLevel(obj, locked, locked ? row.challengesMenu_dailyLevelLockedColor : row.challengesMenu_dailyLevelUnlockedColor, HexagonImage, level.id);
            obj.Children[4].GetBehaviour<StarController>()?.SetStar(savedDailyChallengeData.StarsOf(level.id));
            obj.LocalScale = Vector3.One;
            var position = i;
            button.Clicked.AddListener(() => OpenDailyLevel(position));
        }
    }

    private void OpenDailyLevel(int i)
    {
        DailyChallengeButtons[i].Interactable = false;
        InGameActions.Play(Effect.PLAY);
        Main.GetInstance()?.StartChallengeGame(i, ChallengeType.DAILY);
        _menuManager?.PresentMenu(MenuType.ChallengeInGame);
        InGameActions.SendUI("play_dch");
    }

    private void HandleDailyActive(DailyChallengeManager manager)
    {
        UpdateDailyText();
        RefreshDailyButtons();
    }

    private void HandleDailyTick(DailyChallengeManager manager) => UpdateDailyText();

    /// <summary>A daily level won with three stars: 1, 3 or 6 stars for levels 1, 2, 3, one every 8/15 s after a short wait.</summary>
    public void OnDailyBonus(Group group, Entity entity, int index, IComponent component)
    {
        if (!entity.hasDailyChallengeBonus)
        {
            return;
        }

        var (stars, animation) = entity.dailyChallengeBonus.level switch
        {
            1 => (1, 1),
            2 => (3, 2),
            3 => (6, 3),
            _ => (0, 0),
        };

        // The bonus is taken once seen, so it is not paid again the next time the screen shows.
        if (Pools.ui.HasEntity(entity))
        {
            Pools.ui.DestroyEntity(entity);
        }

        if (stars == 0)
        {
            return;
        }

        Tweens.DelayedCall(BonusDelaySeconds, () =>
        {
            animator.Play(BonusStatePrefix + InGameActions.Number(animation));
            for (var k = 0; k < stars; k++)
            {
                Tweens.DelayedCall(k * BonusStarSeconds, () =>
                {
                    var ui = Pools.ui;
                    ui.ReplaceStar((ui.star?.value ?? 0) + 1);
                    InGameActions.Play(Effect.STAR_GAINED);
                }, SceneObject);
            }
        }, SceneObject);
        Tweens.DelayedCall(stars * BonusStarSeconds, () => animator.Play(ScreenAnimator.Idle), SceneObject);
    }

    // ----- level buttons -----------------------------------------------------------------------------------------

    private int LevelCount => challenges?.challengeData.Count ?? 0;

    private ChallengeSaveData? ShownRecord() => selectedType == ChallengeType.NORMAL ? savedChallengeData : savedHardChallengeData;

    private static int LastLevel(ChallengeType type) => GameServices.GetChallengeManager().GetLastLevel(type);

    private int LastLevel() => LastLevel(selectedType);

    private void CreateButton(int p) => _slots?.Create(p);

    private void ReleaseButton(int p) => _slots?.Release(p);

    private void OnScroll(Vector2 position) => _window?.OnScroll(position.Y);

    // A level button taken from the pool for position p of the shown set.
    private void SetUpLevelButton(SceneObject obj, int p)
    {
        var type = selectedType;
        var level = challenges!.challengeData[p];
        var key = ChallengeSaveData.KeyOf(level.id);
        var locked = savedChallengeData?.data.ContainsKey(key) != true || p > LastLevel(type);
        obj.Name = (type == ChallengeType.NORMAL ? "Normal Button " : "Hard Button ") + InGameActions.Number(p);
        CustomScrollRectContent!.SetPositionForButton(obj, p);
        obj.LocalScale = Vector3.One;

        var row = ThemeRow();
        var hard = type != ChallengeType.NORMAL;
        var colour = hard
            ? (locked ? row.challengesMenu_hardLevelLockedColor : row.challengesMenu_hardLevelUnlockedColor)
            : (locked ? row.challengesMenu_normalLevelLockedColor : row.challengesMenu_normalLevelUnlockedColor);
        PaintLevel(obj, locked, colour, hard ? DedecagonImage : HexagonImage, level.id);
        obj.Children[4].GetBehaviour<StarController>()?.SetStar((type == ChallengeType.NORMAL ? savedChallengeData : savedHardChallengeData)?.StarsOf(level.id) ?? 0);
        if (obj.GetBehaviour<UiButton>() is { } button)
        {
            button.Clicked.RemoveAllListeners();
            button.Clicked.AddListener(() => OpenLevel(p, type));
        }
    }

    // Both states of a level button: its shape and colour, the lock or the number, whether it can be tapped.
    private static void PaintLevel(SceneObject obj, bool locked, Color colour, Sprite shape, int id)
    {
        var children = obj.Children;
        if (children[0].GetBehaviour<UiImage>() is { } image)
        {
            image.Sprite = shape;
            image.Color = colour;
        }

        children[1].SetActive(locked);
        children[2].SetActive(false);
        children[3].SetActive(!locked);
        if (!locked && children[3].GetBehaviour<UiText>() is { } number)
        {
            number.Text = "<b>" + InGameActions.Number(id) + "</b>";
        }

        if (obj.GetBehaviour<UiButton>() is { } button)
        {
            button.Interactable = !locked;
        }
    }

    /// <summary>Opens level p of <paramref name="type"/>: the scroll stops, the button goes quiet, the game starts over this screen.</summary>
    private void OpenLevel(int p, ChallengeType type)
    {
        scrollRect.StopMovement();
        if (_slots?[p]?.GetBehaviour<UiButton>() is { } button)
        {
            button.Interactable = false;
        }

        InGameActions.Play(Effect.PLAY);
        Main.GetInstance()?.StartChallengeGame(p, type);
        _menuManager?.PresentMenu(MenuType.ChallengeInGame);
        InGameActions.SendUI(type == ChallengeType.NORMAL ? "play_ch" : "play_hch");
    }

    // ----- the other buttons -------------------------------------------------------------------------------------

    /// <summary>The first advertised game: the tap, its link, "crosspromotion" with the shown set's origin and its tag.</summary>
    public void OnFirstCrossPromo()
    {
        InGameActions.Play(Effect.UI_TAP);
        OpenPromotion(Promotion.First);
    }

    /// <summary>The second advertised game, as the first but without a sound.</summary>
    public void OnSecondCrossPromo() => OpenPromotion(Promotion.Second);

    /// <summary>The screen's back button: the tap, "home", the main screen.</summary>
    public void OnBackButton()
    {
        InGameActions.Play(Effect.UI_TAP);
        InGameActions.SendUI("home");
        _menuManager?.PresentMenu(MenuType.Main);
    }

    private CrossPromotionSettings Promotion => _promotion ??= CrossPromotionSettings.Load();

    private void OpenPromotion(PromotedGame game)
    {
        Application.OpenUrl(game.Link);
        GameServices.GetEventManager().SendCrossPromotion(selectedType == ChallengeType.NORMAL ? "ch" : "hch", game.Tag);
    }

    private void OnNormalTab() => ChangeSelectedType(0);

    private void OnHardTab() => ChangeSelectedType(1);

    private void OnStarChanged(Group group, Entity entity, int index, IComponent component) =>
        _starCounter?.SetInt(entity.hasStar ? entity.star.value : 0);

    private static void PaintTab(UiButton tab, UiText text, Color fill, Color ink)
    {
        if (tab.GetBehaviour<UiImage>() is { } image)
        {
            image.Color = fill;
        }

        text.Color = ink;
    }

    private static Theme.ThemeStruct ThemeRow()
    {
        var themes = GameServices.GetThemeManager();
        return themes.getThemeObject().GetTheme(themes.GetThemeId());
    }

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
        if (_daily != null)
        {
            _daily.OnDailyChallengeActive -= HandleDailyActive;
            _daily.OnDailyChallengeUpdate -= HandleDailyTick;
            _daily.OnDailyChallengeExpire -= HandleDailyTick;
        }

        if (BackToHome != null)
        {
            BackToHome.Clicked.RemoveListener(OnBackButton);
            CrossPromoFirst.Clicked.RemoveListener(OnFirstCrossPromo);
            CrossPromoSecond.Clicked.RemoveListener(OnSecondCrossPromo);
            normalModeTabButton.Clicked.RemoveListener(OnNormalTab);
            hardModeTabButton.Clicked.RemoveListener(OnHardTab);
            scrollRect.ValueChanged.RemoveListener(OnScroll);
        }
    }

    // ----- layout ------------------------------------------------------------------------------------------------

    protected override void OnCreate()
    {
        var root = SceneObject;
        var background = Element(root, "Background").AddBehaviour<UiImage>();
        background.UiRect.Stretch();
        background.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.Background });

        var frame = InGameHud.Frame(root);
        GridScreenKit.Header(frame, "Challenges", ThemeElementType.ChallengesMenu_headerBackground, ThemeElementType.ChallengesMenu_titleText, out BackToHome, out StarText);
        _starCounter = StarText.SceneObject.AddBehaviour<AnimatedText>();

        // The daily levels: a caption with the countdown, three buttons of the level template.
        var daily = InGameHud.Element(frame, "Daily", new Vector2(1000f, 430f), new Vector2(0f, 505f));

        // A dark backing under the daily levels, so the theme's daily colour reads on light and dark backgrounds alike.
        InGameHud.Pill(daily, "DailyBacking", new Vector2(1010f, 440f), new Vector2(0f, 10f), ScreenStyle.Ink.WithAlpha(0.55f), 48f);
        var caption = InGameHud.Text(daily, "DailyCaption", "<b>DAILY CHALLENGE</b>", 46, Color.White, new Vector2(520f, 70f), new Vector2(-190f, 172f), TextAnchor.MiddleLeft);
        caption.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.ChallengesMenu_dailyText });
        var clockPill = InGameHud.Pill(daily, "CountdownPill", new Vector2(300f, 76f), new Vector2(310f, 172f), new Color(1f, 1f, 1f, 0.16f));
        InGameHud.Icon(clockPill.SceneObject, "Clock", ScreenIcons.Clock, new Vector2(50f, 50f), new Vector2(-100f, 0f), Color.White);
        DailyChallengeText = InGameHud.Text(clockPill.SceneObject, "DailyChallengeText", "--:--", 46, Color.White, new Vector2(180f, 66f), new Vector2(30f, 0f));
        var template = SceneTemplates.Load(GameConfig.TEMPLATE_RESOURCE_FOLDER + "levelButton");
        for (var i = 0; i < 3; i++)
        {
            var button = template?.Instantiate(daily) ?? Element(daily, "Daily");
            button.Name = "Daily Button " + InGameActions.Number(i);
            button.LocalPosition = new Vector3((i - 1) * 300f, -40f, 0f);
            DailyChallengeButtons[i] = button.GetBehaviour<UiButton>() ?? button.AddBehaviour<UiButton>();
        }


        // The tabs and the set's progress.
        normalModeTabButton = GridScreenKit.Tab(frame, "NormalModeTab", "CLASSIC", new Vector2(-175f, 190f), out normalModeTabText);
        hardModeTabButton = GridScreenKit.Tab(frame, "HardModeTab", "HARD", new Vector2(175f, 190f), out hardModeTabText);
        LevelRatioText = InGameHud.Text(frame, "LevelRatioText", "0/0", 40, ScreenStyle.Ink, new Vector2(300f, 56f), new Vector2(0f, 110f));
        LevelRatioText.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.ChallengesMenu_levelsText });

        // The grid, in a vertical view between the tabs and the advertised games.
        var view = InGameHud.Element(frame, "ScrollRect", new Vector2(1040f, 860f), new Vector2(0f, -352f));
        var catcher = view.AddBehaviour<UiImage>();
        catcher.Color = Color.Clear;
        view.AddBehaviour<UiRectMask>();
        var gridObject = Element(view, "GridLayout");
        gridLayout = gridObject.AddBehaviour<UiRect>();
        gridLayout.Place(new Vector2(0.5f, 1f), new Vector2(740f, 240f), Vector2.Zero, new Vector2(0.5f, 1f));
        GridEnd = GridScreenKit.ComingSoon(gridObject, CellSize);
        scrollRect = view.AddBehaviour(new UiScrollRect { Content = gridLayout, Horizontal = false, Vertical = true, DecelerationRate = 0.135f });

        Separator(frame, -790f);

        // Two games of the studio.
        var promotion = Promotion;
        CrossPromoFirst = GridScreenKit.Promotion(frame, "CrossPromoFirst", promotion.First, new Vector2(-255f, -870f));
        CrossPromoSecond = GridScreenKit.Promotion(frame, "CrossPromoSecond", promotion.Second, new Vector2(255f, -870f));

        var bonus = InGameHud.Badge(frame, "DailyBonus", string.Empty, 54, ScreenStyle.Ink, ScreenIcons.StarGold, new Vector2(520f, 110f), new Vector2(0f, 270f));
        bonus.SceneObject.SetActive(false);
        _bonusText = bonus;
        animator = root.AddBehaviour<ScreenAnimator>();
        animator.StateChanged += OnAnimatorState;
    }

    // The daily bonus's banner shows while a bonus state plays.
    private void OnAnimatorState(string state)
    {
        if (_bonusText == null)
        {
            return;
        }

        var playing = state.StartsWith(BonusStatePrefix, StringComparison.Ordinal);
        if (playing)
        {
            var stars = state.EndsWith('3') ? 6 : state.EndsWith('2') ? 3 : 1;
            _bonusText.Text = "<b>Daily bonus +" + InGameActions.Number(stars) + "</b>";
        }

        _bonusText.SceneObject.SetActive(playing);
    }

    private static void Separator(SceneObject frame, float y)
    {
        var line = InGameHud.Pill(frame, "Separator", new Vector2(960f, 4f), new Vector2(0f, y), Color.White, 2f);
        line.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.ChallengesMenu_seperator });
    }

    private static SceneObject Element(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
