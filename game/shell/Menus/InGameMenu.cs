using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;

/// <summary>The overlay of a running NORMAL or HARD game: score, best and wallet, the flying star, the new-best fanfare, the head start, pause and the last call.</summary>
/// <remarks>
/// It reads and changes the game only through the entity pools. Its group listeners exist between its will-appear and
/// will-disappear; the pause screen shown over it takes them away and its return adds them again, offering the head
/// start anew while no piece has gone. All its delays run on scaled tweens aimed at its own object.
/// </remarks>
public sealed class InGameMenu : Menu
{
    /// <summary>Seconds of the star's flight into the wallet.</summary>
    public const float StarFlightSeconds = 0.6f;

    /// <summary>Where the star's flight bends, and where it ends: the wallet (local to the screen's middle).</summary>
    public static readonly Vector3 StarFlightBend = new(-455f, 340f, 0f);

    public static readonly Vector3 StarFlightEnd = new(-480f, 630f, 0f);

    /// <summary>Seconds of the last call before the end sound, and before the game ends and the screen is whole again.</summary>
    public const float LastCallSoundSeconds = 3f;

    public const float LastCallEndSeconds = 3.5f;

    /// <summary>Seconds the new-best notice stays.</summary>
    public const float NewBestSeconds = 1f;

    /// <summary>The end-of-game notice.</summary>
    public const string LastCallText = "<b>Game Over!</b>";

    /// <summary>The new-best notice.</summary>
    public const string NewBestText = "<b>New best!</b>";

    private readonly List<Entity> _lastCalls = new();
    private readonly List<(Group Group, GroupChanged Handler)> _subscriptions = new();
    private AnimatedText? _scoreCounter;
    private AnimatedText? _highScoreCounter;
    private AnimatedText? _starCounter;

    public UiText ScoreText = null!;
    public UiText HighScoreText = null!;
    public UiText StarText = null!;
    public UiText DistanceText = null!;
    public UiText EndlessInfoText = null!;
    public UiText EndlessHighScoreInfoText = null!;
    public UiButton PauseButton = null!;
    public UiImage Mask = null!;
    public SceneObject StarAnimation = null!;
    public UiButton BoosterStarButton = null!;
    public UiButton BoosterRewardedButton = null!;

    /// <summary>Stars flying to the wallet now.</summary>
    public int StarsInFlight { get; private set; }

    public InGameMenu()
    {
        _type = MenuType.InGame;
    }

    protected override void OnCreate()
    {
        var hud = InGameHudLayout.Build(SceneObject, speed: false);
        ScoreText = hud.ScoreText;
        HighScoreText = hud.HighScoreText;
        StarText = hud.StarText;
        DistanceText = hud.DistanceText;
        EndlessInfoText = hud.EndlessInfoText;
        EndlessHighScoreInfoText = hud.EndlessHighScoreInfoText;
        PauseButton = hud.PauseButton;
        Mask = hud.Mask;
        StarAnimation = hud.StarAnimation;
        BoosterStarButton = hud.BoosterStarButton;
        BoosterRewardedButton = hud.BoosterRewardedButton;
        _scoreCounter = ScoreText.SceneObject.AddBehaviour<AnimatedText>();
        _highScoreCounter = HighScoreText.SceneObject.AddBehaviour<AnimatedText>();
        _starCounter = StarText.SceneObject.AddBehaviour<AnimatedText>();
        EndlessInfoText.Text = LastCallText;
        EndlessHighScoreInfoText.Text = NewBestText;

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
        Subscribe(ui, UiMatcher.Score, OnScoreChanged);
        Subscribe(ui, UiMatcher.HighScore, OnHighScoreChanged);
        Subscribe(ui, UiMatcher.Star, OnStarChanged);
        Subscribe(ui, Matcher.AllOf(UiMatcher.TriggerLastCall), LastCallTrigerred);
        ScoreText.Text = InGameActions.Number(ui.score?.value ?? 0);
        HighScoreText.Text = InGameActions.Number(ui.highScore?.value ?? 0);
        StarText.Text = InGameActions.Number(ui.star?.value ?? 0);
    }

    public override void OnMenuDidAppear()
    {
        var ui = Pools.ui;
        if ((ui.highScore?.value ?? 0) == 0 && InGameActions.State is { } state)
        {
            // A mode without a best plays no fanfare in its first game.
            state.highscoreTriggered = true;
        }

        var offer = InGameActions.ChooseOffer();
        InGameHud.Show(BoosterStarButton, offer == InGameActions.HeadStartOffer.Stars);
        InGameHud.Show(BoosterRewardedButton, offer == InGameActions.HeadStartOffer.Video);
        if (offer == InGameActions.HeadStartOffer.Video)
        {
            InGameActions.Rewarded!.NotifyRewardedAd(InGameActions.Offered, RewardedSurfaces.ClassicGameBooster);
        }

        base.OnMenuDidAppear();
    }

    public override void Present(Action onComplete) => onComplete();

    public override void OnMenuWillDisappear()
    {
        base.OnMenuWillDisappear();
        Unsubscribe();
        DropLastCalls();
        FloatingTextManager.ClearTexts();
    }

    public override void OnMenuDidDisappear() => base.OnMenuDidDisappear();

    /// <summary>The back key pauses, during the last call too.</summary>
    public override bool HandleBackButton()
    {
        OnPauseButton();
        return true;
    }

    /// <summary>The pause button: "pause", the tap, the pause screen.</summary>
    public void OnPauseButton()
    {
        InGameActions.SendUI("pause");
        InGameActions.Play(Effect.UI_TAP);
        _menuManager?.PresentMenu(MenuType.Pause);
    }

    /// <summary>The head start for 30 stars.</summary>
    public void OnBoosterStarButton()
    {
        if (!InGameActions.BuyHeadStart())
        {
            return;
        }

        InGameHud.Show(BoosterStarButton, false);
        InGameActions.StartBooster();
    }

    /// <summary>The head start for a video: reported, shown, and granted when the video gives credit.</summary>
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
        rewarded.NotifyRewardedAd(InGameActions.Accepted, RewardedSurfaces.ClassicGameBooster);
        rewarded.ShowVideo(InGameActions.GrantVideoHeadStart, RewardedSurfaces.ClassicGameBooster);
    }

    public void OnScoreChanged(Group group, Entity entity, int index, IComponent component)
    {
        var score = entity.hasScore ? entity.score.value : 0;
        if (score == EndlessScoreRules.PIECE_SCORE)
        {
            // The first piece has gone: the game has begun.
            InGameHud.Show(BoosterStarButton, false);
            InGameHud.Show(BoosterRewardedButton, false);
        }

        _scoreCounter!.SetInt(score);
    }

    public void OnHighScoreChanged(Group group, Entity entity, int index, IComponent component)
    {
        _highScoreCounter!.SetInt(entity.hasHighScore ? entity.highScore.value : 0);
        if (InGameActions.State is not { highscoreTriggered: false } state)
        {
            return;
        }

        InGameActions.Play(Effect.NEW_HIGHSCORE);
        state.highscoreTriggered = true;
        InGameHud.Show(EndlessHighScoreInfoText, true);
        Tweens.DelayedCall(NewBestSeconds, () => InGameHud.Show(EndlessHighScoreInfoText, false), SceneObject);
    }

    public void OnStarChanged(Group group, Entity entity, int index, IComponent component)
    {
        var stars = entity.hasStar ? entity.star.value : 0;
        if (InGameActions.ShownNumber(StarText) < stars)
        {
            StartStarAnimation();
        }

        _starCounter!.SetInt(stars);
    }

    /// <summary>The last call: pause button and mask away, the end notice; the sound at 3 s; all back at 3.5 s.</summary>
    public void LastCallTrigerred(Group group, Entity entity, int index, IComponent component)
    {
        _lastCalls.Add(entity);
        InGameHud.Show(PauseButton, false);
        InGameHud.Show(Mask, false);
        InGameHud.Show(EndlessInfoText, true);
        Tweens.DelayedCall(LastCallSoundSeconds, () => InGameActions.Play(Effect.END), SceneObject);
        Tweens.DelayedCall(LastCallEndSeconds, () =>
        {
            InGameHud.Show(Mask, true);
            InGameHud.Show(PauseButton, true);
            InGameHud.Show(EndlessInfoText, false);
        }, SceneObject);
    }

    protected override void OnUpdate() => DropLastCalls();

    /// <summary>A star from where the distance text stands into the wallet, turning and swelling on its way; the wallet sparkles when it lands.</summary>
    private void StartStarAnimation()
    {
        var pool = ObjectPool.GetInstance();
        if (!pool.objectMap.ContainsKey("star") || pool.GetObject("star") is not { } star)
        {
            return;
        }

        StarsInFlight++;
        star.SetParent(SceneObject, keepWorldPlacement: false);
        star.LocalScale = Vector3.One;
        star.Position = DistanceText.SceneObject.Position;
        star.LocalEulerAngles = Vector3.Zero;
        star.SetActive(true);
        const float half = StarFlightSeconds / 2f;
        Tweens.Scale(star, new Vector3(2f, 2f, 1f), half).SetEase(Ease.OutSine)
            .OnComplete(() => Tweens.Scale(star, Vector3.One, half).SetEase(Ease.InSine));
        Tweens.Value(0f, 360f, StarFlightSeconds, z => star.LocalEulerAngles = new Vector3(0f, 0f, z), star).SetEase(Ease.Linear);
        Tweens.MoveLocal(star, StarFlightBend, half).OnComplete(() => Tweens.MoveLocal(star, StarFlightEnd, half).OnComplete(() => Land(star)));
    }

    private void Land(SceneObject star)
    {
        Tweens.DelayedCall(0.1f, () =>
        {
            StarsInFlight = Math.Max(0, StarsInFlight - 1);
            if (star.IsAlive)
            {
                ObjectPool.GetInstance().ReturnObject(star, "star");
            }
        }, SceneObject);
        if (StarAnimation.IsAlive)
        {
            StarAnimation.SetActive(false);
            StarAnimation.SetActive(true);
        }

        InGameActions.Play(Effect.STAR_GAINED);
        var burst = StarAnimation.GetBehaviour<UiBurst>();
        Tweens.DelayedCall(burst?.duration ?? 0.6f, () => StarAnimation.SetActive(false), SceneObject);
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

    // The last call's flags are taken once seen, so that none are left over for the next game.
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
