using System.Collections;
using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>The overlay of a running SPEED game: depth, best and wallet, the countdown's time bar with its refill, the head start, pause, the last call and the resume countdown.</summary>
/// <remarks>
/// <para>The countdown is the core pool's SpeedMode: the bar's covered share is the time spent of the tier's full
/// length, and the marker stands at the time left. Whenever the screen comes back while the countdown runs (after the
/// pause screen, or on a resumed save), the game stands still for three seconds of real time under a counting panel.</para>
/// <para>It reads and changes the game only through the entity pools; its delays run on scaled tweens aimed at its own
/// object, the resume countdown on the clock's real time, because the time scale is 0 while it runs.</para>
/// </remarks>
public sealed class InGameSpeedMenu : Menu
{
    /// <summary>The bar's height until the screen is first shown.</summary>
    public const float DefaultTimeBarHeight = 570f;

    /// <summary>The bar's width, and the refill's.</summary>
    public const float TimeBarWidth = 155f;

    /// <summary>The bar's height as laid out: under the pause button, clear of the top of a new game's tower.</summary>
    public const float TimeBarLayoutHeight = 460f;

    /// <summary>Where the bar stands, from the frame's middle.</summary>
    public static readonly Vector2 TimeBarAt = new(440f, 476f);

    /// <summary>Real seconds of the resume countdown.</summary>
    public const float ResumeSeconds = 3f;

    /// <summary>Scaled seconds between the screen's return and the resume countdown.</summary>
    public const float ResumeDelaySeconds = 0.02f;

    /// <summary>Seconds of the refill animation, and what it leaves of the time.</summary>
    public const float RefillSeconds = 0.75f;

    /// <summary>Seconds the refill's burst shows.</summary>
    public const float RefillBurstSeconds = 0.9f;

    /// <summary>Seconds of the last call before the end sound, and before the game ends and the pause button is back.</summary>
    public const float LastCallSoundSeconds = 1f;

    public const float LastCallEndSeconds = 1.5f;

    public const float NewBestSeconds = 1f;

    public const string TimeUpText = "<b>Time's Up!</b>";

    public const string GameOverText = "<b>Game Over!</b>";

    private readonly List<Entity> _lastCalls = new();
    private readonly List<(Group Group, GroupChanged Handler)> _subscriptions = new();
    private AnimatedText? _starCounter;
    private Tween? _pendingResume;
    private bool _shown;

    public UiText ScoreText = null!;
    public UiText HighScoreText = null!;
    public UiText StarText = null!;
    public UiText DistanceText = null!;
    public UiText EndlessInfoText = null!;
    public UiText EndlessHighScoreInfoText = null!;
    public UiButton PauseButton = null!;
    public UiButton BoosterStarButton = null!;
    public UiButton BoosterRewardedButton = null!;
    public SceneObject SpeedModePauseMenu = null!;
    public UiText PauseCounterText = null!;
    public UiImage TimeBarImage = null!;
    public UiImage WaveImage = null!;
    public UiImage animationImage = null!;
    public SceneObject FinishParticleSystem = null!;
    public SceneObject StarAnimation = null!;

    /// <summary>The running resume countdown, or none.</summary>
    public Routine? lastRoutine;

    /// <summary>True while the refill runs; the bar stands still meanwhile.</summary>
    public bool IsAnimated;

    public float timeBarHeight = DefaultTimeBarHeight;

    public InGameSpeedMenu()
    {
        _type = MenuType.InGameSpeed;
    }

    /// <summary>Whether the resume countdown's panel is up.</summary>
    public bool IsCountingDown => lastRoutine is { IsRunning: true };

    protected override void OnCreate()
    {
        var hud = InGameHudLayout.Build(SceneObject, speed: true, BuildOverlays);
        ScoreText = hud.ScoreText;
        HighScoreText = hud.HighScoreText;
        StarText = hud.StarText;
        DistanceText = hud.DistanceText;
        EndlessInfoText = hud.EndlessInfoText;
        EndlessHighScoreInfoText = hud.EndlessHighScoreInfoText;
        PauseButton = hud.PauseButton;
        BoosterStarButton = hud.BoosterStarButton;
        BoosterRewardedButton = hud.BoosterRewardedButton;
        StarAnimation = hud.StarAnimation;
        EndlessHighScoreInfoText.Text = InGameMenu.NewBestText;
        _starCounter = StarText.SceneObject.AddBehaviour<AnimatedText>();

        PauseButton.Clicked.AddListener(OnPauseButton);
        BoosterStarButton.Clicked.AddListener(OnBoosterStarButton);
        BoosterRewardedButton.Clicked.AddListener(OnBoosterRewardedButton);
    }

    protected override void OnDestroy()
    {
        PauseButton.Clicked.RemoveListener(OnPauseButton);
        BoosterStarButton.Clicked.RemoveListener(OnBoosterStarButton);
        BoosterRewardedButton.Clicked.RemoveListener(OnBoosterRewardedButton);
        Unsubscribe();
    }

    public override void OnMenuWillAppear()
    {
        var ui = Pools.ui;
        StarText.Text = InGameActions.Number(ui.star?.value ?? 0);
        base.OnMenuWillAppear();
        _shown = true;
        Subscribe(ui, UiMatcher.Score, OnScoreChanged);
        Subscribe(ui, UiMatcher.HighScore, OnHighScoreChanged);
        Subscribe(ui, UiMatcher.Star, OnStarChanged);
        Subscribe(ui, Matcher.AllOf(UiMatcher.TriggerLastCall), LastCallTrigerred);
        Subscribe(Pools.core, CoreMatcher.Explosion, OnPieceExplosion);
        InGameHud.Show(WaveImage, true);
        timeBarHeight = TimeBarImage.UiRect.SizeDelta.Y;
        ScoreText.Text = InGameActions.Number(ui.score?.value ?? 0);
        HighScoreText.Text = InGameActions.Number(ui.highScore?.value ?? 0);
        StarText.Text = InGameActions.Number(ui.star?.value ?? 0);
        UpdateTimeBar();
    }

    public override void OnMenuDidAppear()
    {
        base.OnMenuDidAppear();
        var ui = Pools.ui;
        var state = InGameActions.State;
        if ((ui.highScore?.value ?? 0) == 0 && state != null)
        {
            state.highscoreTriggered = true;
        }

        var offer = InGameActions.ChooseOffer();
        InGameHud.Show(BoosterStarButton, offer == InGameActions.HeadStartOffer.Stars);
        InGameHud.Show(BoosterRewardedButton, offer == InGameActions.HeadStartOffer.Video);
        if (offer == InGameActions.HeadStartOffer.Video)
        {
            InGameActions.Rewarded!.NotifyRewardedAd(InGameActions.Offered, RewardedSurfaces.SpeedGameBooster);
        }

        // A game on its way out (the way home passes back through this screen) is not resumed.
        if (state is { isSpeedModeActive: true } && InGameActions.HasLiveGame)
        {
            if (Camera.Main is { } camera)
            {
                camera.SceneObject.Position = new Vector3(0f, GameConfig.START_POINT - (ui.score?.value ?? 0) - 1f, -10f);
            }

            if (presentedMenu is { type: MenuType.RVPopup } popup && _menuManager?.activeMenu == popup)
            {
                _menuManager.Pop();
            }

            _pendingResume?.Kill();
            _pendingResume = Tweens.DelayedCall(ResumeDelaySeconds, StartResumeCountdown, SceneObject);
        }

        InGameHud.Show(WaveImage, true);
    }

    public override void Present(Action onComplete) => onComplete();

    public override void OnMenuWillDisappear()
    {
        base.OnMenuWillDisappear();
        _shown = false;
        Unsubscribe();
        DropLastCalls();
        _pendingResume?.Kill();
        _pendingResume = null;
        Time.TimeScale = 1f;
        SpeedModePauseMenu.SetActive(false);
        if (lastRoutine != null)
        {
            StopRoutine(lastRoutine);
            lastRoutine = null;
        }
    }

    public override void OnMenuDidDisappear()
    {
        FloatingTextManager.ClearTexts();
        InGameHud.Show(WaveImage, false);
        base.OnMenuDidDisappear();
    }

    /// <summary>The back key pauses.</summary>
    public override bool HandleBackButton()
    {
        OnPauseButton();
        return true;
    }

    public void OnPauseButton()
    {
        InGameActions.SendUI("pause");
        InGameActions.Play(Effect.UI_TAP);
        _menuManager?.PresentMenu(MenuType.Pause);
    }

    public void OnBoosterStarButton()
    {
        if (!InGameActions.BuyHeadStart())
        {
            return;
        }

        InGameHud.Show(BoosterStarButton, false);
        InGameActions.StartBooster();
    }

    public void OnBoosterRewardedButton()
    {
        var rewarded = InGameActions.Rewarded;
        if (rewarded == null || !rewarded.isVideoAvailable)
        {
            EngineLog.Log("no video available");
            return;
        }

        InGameHud.Show(BoosterRewardedButton, false);
        InGameActions.Play(Effect.UI_TAP);
        rewarded.NotifyRewardedAd(InGameActions.Accepted, RewardedSurfaces.SpeedGameBooster);
        rewarded.ShowVideo(InGameActions.GrantVideoHeadStart, RewardedSurfaces.SpeedGameBooster);
    }

    public void OnScoreChanged(Group group, Entity entity, int index, IComponent component) =>
        ScoreText.Text = entity.hasScore ? InGameActions.Number(entity.score.value) : string.Empty;

    public void OnHighScoreChanged(Group group, Entity entity, int index, IComponent component)
    {
        HighScoreText.Text = entity.hasHighScore ? InGameActions.Number(entity.highScore.value) : string.Empty;
        if (InGameActions.State is not { highscoreTriggered: false } state)
        {
            return;
        }

        InGameActions.Play(Effect.NEW_HIGHSCORE);
        state.highscoreTriggered = true;
        InGameHud.Show(EndlessHighScoreInfoText, true);
        Tweens.DelayedCall(NewBestSeconds, () => InGameHud.Show(EndlessHighScoreInfoText, false), SceneObject);
    }

    /// <summary>The wallet counts to its new value; a checkpoint's star also plays the bar's refill.</summary>
    public void OnStarChanged(Group group, Entity entity, int index, IComponent component)
    {
        _starCounter!.SetInt(entity.hasStar ? entity.star.value : 0);
        if (Pools.core.speedMode is not { } countdown || countdown.lastCheckPoint == 1 || countdown.maxSecond <= 0)
        {
            // No checkpoint passed yet: the wallet changed for the head start, not for a refill.
            return;
        }

        var target = (countdown.remainingTime - RefillSeconds) / countdown.maxSecond;
        IsAnimated = true;
        InGameHud.Show(WaveImage, false);
        Tweens.Value(0f, target, RefillSeconds, v => animationImage.UiRect.SizeDelta = new Vector2(TimeBarWidth, timeBarHeight * v), SceneObject)
            .OnComplete(() =>
            {
                animationImage.UiRect.SizeDelta = Vector2.Zero;
                IsAnimated = false;
                FinishParticleSystem.SetActive(true);
                InGameHud.Show(WaveImage, true);
                Tweens.DelayedCall(RefillBurstSeconds, () => FinishParticleSystem.SetActive(false), SceneObject);
            });
    }

    /// <summary>A piece has gone: the offers are over.</summary>
    public void OnPieceExplosion(Group group, Entity entity, int index, IComponent component)
    {
        if (InGameHud.IsShown(BoosterStarButton) || InGameHud.IsShown(BoosterRewardedButton))
        {
            InGameHud.Show(BoosterStarButton, false);
            InGameHud.Show(BoosterRewardedButton, false);
        }
    }

    /// <summary>The last call: "Time's Up!" when the time ran out, else "Game Over!"; the end sound at 1 s, the pause button back at 1.5 s.</summary>
    public void LastCallTrigerred(Group group, Entity entity, int index, IComponent component)
    {
        _lastCalls.Add(entity);
        InGameHud.Show(PauseButton, false);

        // At exactly 0 s left the time has run out as well: the countdown ends the game at 0 or below.
        EndlessInfoText.Text = Pools.core.speedMode is { remainingTime: <= 0f } ? TimeUpText : GameOverText;
        InGameHud.Show(EndlessInfoText, true);
        Tweens.DelayedCall(LastCallSoundSeconds, () => InGameActions.Play(Effect.END), SceneObject);
        Tweens.DelayedCall(LastCallEndSeconds, () =>
        {
            InGameHud.Show(PauseButton, true);
            InGameHud.Show(EndlessInfoText, false);
        }, SceneObject);
    }

    /// <summary>The three seconds of real time before play goes on: the panel counts 3, 2, 1 (and 0 for its last tenth) with the game standing still.</summary>
    public IEnumerator ResumeCountdown()
    {
        SpeedModePauseMenu.SetActive(true);
        Time.TimeScale = 0f;
        var t0 = Time.RealtimeSinceStartup;
        while (Time.RealtimeSinceStartup < t0 + ResumeSeconds)
        {
            PauseCounterText.Text = InGameActions.Number((int)(t0 + ResumeSeconds + 0.9 - Time.RealtimeSinceStartup));
            yield return null;
        }

        Time.TimeScale = 1f;
        SpeedModePauseMenu.SetActive(false);
        lastRoutine = null;
    }

    protected override void OnUpdate()
    {
        DropLastCalls();
        if (!IsAnimated)
        {
            UpdateTimeBar();
        }
    }

    private void UpdateTimeBar()
    {
        if (Pools.core.speedMode is not { maxSecond: > 0 } countdown)
        {
            return;
        }

        var share = countdown.remainingTime / countdown.maxSecond;
        TimeBarImage.FillAmount = 1f - share;
        WaveImage.SceneObject.LocalPosition = new Vector3(0f, (share * timeBarHeight) - (timeBarHeight / 2f), 0f);
    }

    private void StartResumeCountdown()
    {
        _pendingResume = null;
        if (!_shown || !SceneObject.ActiveInHierarchy || !InGameActions.HasLiveGame)
        {
            return;
        }

        if (lastRoutine != null)
        {
            StopRoutine(lastRoutine);
        }

        lastRoutine = StartRoutine(ResumeCountdown());
    }

    // The bar, its marker and refill, the refill's burst, and the resume countdown's panel over everything but the pause button.
    private void BuildOverlays(SceneObject frame)
    {
        var barSize = new Vector2(TimeBarWidth, TimeBarLayoutHeight);
        var bar = InGameHud.Element(frame, "TimeBar", barSize, TimeBarAt);
        InGameHud.Pill(bar, "Track", barSize + new Vector2(16f, 16f), Vector2.Zero, new Color(1f, 1f, 1f, 0.9f), 48f);
        InGameHud.Pill(bar, "TimeLeft", barSize, Vector2.Zero, Color.FromBytes(0x2E, 0xC2, 0x7E), 40f);
        TimeBarImage = InGameHud.Pill(bar, "TimeBarImage", barSize, Vector2.Zero, Color.FromBytes(0x2A, 0x35, 0x50, 0xF0), 40f);
        TimeBarImage.FillMethod = UiImageFillMethod.Vertical;
        TimeBarImage.FillOrigin = 1;
        TimeBarImage.FillAmount = 0f;

        var glow = new SceneObject(frame.Runtime, "animationImage");
        glow.SetParent(bar, keepWorldPlacement: false);
        animationImage = glow.AddBehaviour<UiImage>();
        animationImage.UiRect.Place(new Vector2(0.5f, 0f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f));
        animationImage.Sprite = ScreenStyle.RoundedBox(barSize, 40f);
        animationImage.Color = new Color(0.85f, 1f, 0.9f, 0.85f);
        animationImage.RaycastTarget = false;

        WaveImage = InGameHud.Pill(bar, "WaveImage", new Vector2(200f, 40f), new Vector2(0f, TimeBarLayoutHeight / 2f), ScreenStyle.Ink, 20f);
        InGameHud.Pill(WaveImage.SceneObject, "Line", new Vector2(184f, 22f), Vector2.Zero, Color.White, 11f);
        FinishParticleSystem = InGameHud.Element(WaveImage.SceneObject, "FinishParticleSystem", new Vector2(10f, 10f), Vector2.Zero);
        FinishParticleSystem.AddBehaviour(new UiBurst { sprite = ScreenIcons.Dot, color = Color.FromBytes(0xB8, 0xFF, 0xD6), sparkSize = 40f, speed = 300f, duration = 0.9f, count = 12 });
        FinishParticleSystem.SetActive(false);

        SpeedModePauseMenu = InGameHud.Element(frame, "SpeedModePauseMenu", new Vector2(4000f, 4000f), Vector2.Zero);
        var dim = SpeedModePauseMenu.AddBehaviour<UiImage>();
        dim.Color = ScreenStyle.Dim;
        InGameHud.Text(SpeedModePauseMenu, "GetReady", "<b>Get ready!</b>", 72, Color.White, new Vector2(800f, 100f), new Vector2(0f, 300f));
        InGameHud.Pill(SpeedModePauseMenu, "Disc", new Vector2(320f, 320f), new Vector2(0f, 40f), Color.White);
        PauseCounterText = InGameHud.Text(SpeedModePauseMenu, "PauseCounterText", "3", 200, ScreenStyle.Ink, new Vector2(300f, 260f), new Vector2(0f, 40f));
        PauseCounterText.Text = "<b>3</b>";
        SpeedModePauseMenu.SetActive(false);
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
    }

    private void DropLastCalls()
    {
        foreach (var entity in _lastCalls)
        {
            if (entity.IsEnabled && Pools.ui.HasEntity(entity))
            {
                Pools.ui.DestroyEntity(entity);
            }
        }

        _lastCalls.Clear();
    }
}
