using System.Numerics;
using MenuSystem;
using Tumbra.Ecs;
using Tumbra.Engine;
using Tumbra.Tweening;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;

/// <summary>The overlay of a running challenge level: the wallet, three star slots that fill as the level's stars are earned, and the pause button.</summary>
/// <remarks>
/// The game's star rulers compare against the game's count of stars held, which this screen raises as each star
/// arrives: the level's best earlier result is lit from the start, and only stars above it fly in. The application's
/// pause is left alone, as on the endless in-game screens: <see cref="HandleApplicationPause"/> is attached to nothing.
/// </remarks>
public sealed class ChallengeInGameMenu : Menu
{
    /// <summary>A slot without its star.</summary>
    public static readonly Color DisabledColor = new(195f / 255f, 193f / 255f, 187f / 255f, 1f);

    /// <summary>A slot with its star.</summary>
    public static readonly Color EnabledColor = new(226f / 255f, 168f / 255f, 21f / 255f, 1f);

    /// <summary>Seconds of a slot's pulse, each way.</summary>
    public const float SlotPulseSeconds = 0.3f;

    private readonly List<(Group Group, GroupChanged Handler)> _subscriptions = new();
    private AnimatedText? _starCounter;

    public UiText StarText = null!;
    public UiButton PauseButton = null!;
    public SceneObject StarAnimation = null!;
    public UiText DistanceText = null!;
    public UiText ChallengeInfoText = null!;
    public UiImage[] StarImages = new UiImage[3];
    public Color disabledColor = DisabledColor;
    public Color enabledColor = EnabledColor;

    public ChallengeInGameMenu()
    {
        _type = MenuType.ChallengeInGame;
    }

    /// <summary>Stars flying to the wallet now.</summary>
    public int StarsInFlight { get; private set; }

    protected override void OnCreate()
    {
        var frame = InGameHud.Frame(SceneObject);
        var ink = ScreenStyle.Ink;
        InGameHud.TopVeil(frame, "Mask", 420f, new Color(1f, 1f, 1f, 0.45f));

        // The three slots where the score stands in the endless modes.
        InGameHud.Pill(frame, "StarSlots", new Vector2(420f, 150f), new Vector2(0f, 835f), InGameHud.PillWhite, 60f);
        for (var i = 0; i < 3; i++)
        {
            var slot = InGameHud.Icon(frame, "StarImage" + InGameActions.Number(i + 1), ScreenIcons.WhiteStar, new Vector2(112f, 112f), new Vector2((i - 1) * 122f, i == 1 ? 845f : 830f), disabledColor);
            StarImages[i] = slot;
        }

        ChallengeInfoText = InGameHud.Text(frame, "ChallengeInfoText", string.Empty, 40, ScreenStyle.Muted, new Vector2(400f, 60f), new Vector2(0f, 720f));
        InGameHud.Show(ChallengeInfoText, false);

        InGameHud.Pill(frame, "WalletPill", new Vector2(262f, 104f), new Vector2(-397f, InGameHudLayout.WalletStarAt.Y), InGameHud.PillWhite);
        InGameHud.Icon(frame, "WalletStar", ScreenIcons.Star, new Vector2(88f, 88f), InGameHudLayout.WalletStarAt, Color.White);
        StarText = InGameHud.Text(frame, "StarText", "0", 56, ink, new Vector2(150f, 80f), new Vector2(-360f, InGameHudLayout.WalletStarAt.Y), TextAnchor.MiddleLeft);
        _starCounter = StarText.SceneObject.AddBehaviour<AnimatedText>();

        var burst = InGameHud.Element(frame, "StarAnimation", new Vector2(10f, 10f), InGameHudLayout.WalletStarAt);
        burst.AddBehaviour(new UiBurst { sprite = ScreenIcons.Star, sparkSize = 36f, speed = 360f, duration = 0.6f, count = 10 });
        burst.SetActive(false);
        StarAnimation = burst;
        DistanceText = InGameHud.Text(frame, "DistanceText", string.Empty, 40, ink, new Vector2(200f, 60f), InGameHudLayout.DistanceAt);

        PauseButton = InGameHud.IconButton(frame, "PauseButton", ScreenIcons.Pause, 136f, new Vector2(442f, 842f), InGameHud.PillWhite, ink);
        PauseButton.Clicked.AddListener(OnPauseButton);
    }

    protected override void OnDestroy()
    {
        PauseButton.Clicked.RemoveListener(OnPauseButton);
        Unsubscribe();
    }

    protected override void OnEnable() => AppLifeCycleManager.OnResume += HandleOnResume;

    protected override void OnDisable() => AppLifeCycleManager.OnResume -= HandleOnResume;

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        var ui = Pools.ui;
        Subscribe(ui, UiMatcher.Star, OnStarChanged);
        StarText.Text = InGameActions.Number(ui.star?.value ?? 0);
        var held = InGameActions.State?.starCount ?? 0;
        for (var i = 0; i < StarImages.Length; i++)
        {
            Tweens.Kill(StarImages[i].SceneObject);
            StarImages[i].SceneObject.LocalScale = Vector3.One;
            StarImages[i].Color = i < held ? enabledColor : disabledColor;
        }

        Subscribe(ui, Matcher.AllOf(UiMatcher.TriggerFinishChallenge), OnFinishChallenge);
    }

    public override void OnMenuDidDisappear()
    {
        base.OnMenuDidDisappear();
        InGameHud.Show(PauseButton, true);
        Unsubscribe();
        FloatingTextManager.ClearTexts();
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>The back key pauses.</summary>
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

    /// <summary>Back from the background: nothing to do.</summary>
    public void HandleOnResume(object? sender, EventArgs args)
    {
    }

    /// <summary>Pauses a level under way when the application is sent away; attached to nothing.</summary>
    public void HandleApplicationPause(bool paused)
    {
        if (paused && PauseButton.SceneObject.ActiveSelf && (InGameActions.State?.blocksDestroyed ?? 0) > 0)
        {
            _menuManager?.PresentMenu(MenuType.Pause);
        }
    }

    /// <summary>A star into the wallet: the count held rises, the wallet counts, a star flies in and its slot lights.</summary>
    public void OnStarChanged(Group group, Entity entity, int index, IComponent component)
    {
        var state = InGameActions.State;
        if (state != null)
        {
            state.starCount++;
        }

        _starCounter!.SetInt(entity.hasStar ? entity.star.value : 0);
        StartStarAnimation();
        var n = state?.starCount ?? 0;
        if (n is >= 1 and <= 3)
        {
            var slot = StarImages[n - 1];
            slot.Color = enabledColor;
            var obj = slot.SceneObject;
            Tweens.Kill(obj);
            Tweens.Scale(obj, new Vector3(2f, 2f, 1f), SlotPulseSeconds).SetEase(Ease.InQuad)
                .OnComplete(() => Tweens.Scale(obj, Vector3.One, SlotPulseSeconds).SetEase(Ease.InQuad));
        }
    }

    private void OnFinishChallenge(Group group, Entity entity, int index, IComponent component) => InGameHud.Show(PauseButton, false);

    // As on the endless screens: from where the distance text stands into the wallet, turning and swelling.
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
        const float half = InGameMenu.StarFlightSeconds / 2f;
        Tweens.Scale(star, new Vector3(2f, 2f, 1f), half).SetEase(Ease.OutSine)
            .OnComplete(() => Tweens.Scale(star, Vector3.One, half).SetEase(Ease.InSine));
        Tweens.Value(0f, 360f, InGameMenu.StarFlightSeconds, z => star.LocalEulerAngles = new Vector3(0f, 0f, z), star).SetEase(Ease.Linear);
        Tweens.MoveLocal(star, InGameMenu.StarFlightBend, half).OnComplete(() => Tweens.MoveLocal(star, InGameMenu.StarFlightEnd, half).OnComplete(() => Land(star)));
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
}
