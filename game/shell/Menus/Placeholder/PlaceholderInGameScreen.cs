using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;

/// <summary>The in-game screen a person plays with: the score (and the SPEED countdown) at the top, the back key to pause and go on.</summary>
/// <remarks>
/// The back key (Escape) reaches it through the navigator, which leaves it to a modal canvas (a legal dialog, a test
/// ad) that took it. It also takes the last call's ui entities, as the in-game screen does, so none pile up across games.
/// </remarks>
// Stands in for the shell's in-game screens until they land: no head-start buttons and no pause menu.
public sealed class PlaceholderInGameScreen : Menu
{
    private static readonly Color Ink = Color.FromBytes(0x23, 0x2F, 0x45);

    private readonly List<Tumbra.Ecs.Entity> _lastCalls = new();
    private UiText _score = null!;
    private UiText _hint = null!;
    private SceneObject _pausePanel = null!;
    private int _shownScore = -1;
    private int _shownTenths = -1;
    private bool _paused;

    /// <summary>The SPEED screen also shows the countdown.</summary>
    public bool speed;

    /// <summary>Whether the game stands still on the pause panel.</summary>
    public bool IsPaused => _paused;

    protected override void OnCreate()
    {
        _score = Text("Score", new Vector2(0.5f, 1f), new Vector2(900f, 120f), new Vector2(0f, -110f), 84);
        _hint = Text("Hint", new Vector2(0.5f, 1f), new Vector2(1000f, 70f), new Vector2(0f, -200f), 40);
        _hint.Text = "Tap a piece to remove it · Esc pauses";

        _pausePanel = new SceneObject("PausePanel");
        _pausePanel.SetParent(SceneObject, keepWorldPlacement: false);
        var dim = _pausePanel.AddBehaviour<UiImage>();
        dim.UiRect.Stretch();
        dim.Color = new Color(0f, 0f, 0f, 0.55f);
        var label = new SceneObject("PausedText");
        label.SetParent(_pausePanel, keepWorldPlacement: false);
        var text = label.AddBehaviour<UiText>();
        text.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 300f), Vector2.Zero);
        text.Text = "<b>Paused</b>\nEsc to go on";
        text.FontSize = 90;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Color.White;
        text.RaycastTarget = false;
        _pausePanel.SetActive(false);
    }

    protected override void OnDisable()
    {
        if (_paused)
        {
            SetPaused(false);
        }
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>Leaving the game's screen takes its floating texts with it.</summary>
    public override void OnMenuDidDisappear()
    {
        base.OnMenuDidDisappear();
        FloatingTextManager.ClearTexts();
    }

    /// <summary>The back key pauses a running game, or goes on with it; with no game it is not handled.</summary>
    public override bool HandleBackButton()
    {
        if (Main.GetInstance()?.HasGame != true)
        {
            return false;
        }

        SetPaused(!_paused);
        return true;
    }

    protected override void OnUpdate()
    {
        var score = Pools.ui.score?.value ?? 0;
        var tenths = speed ? (int)MathF.Max(0f, MathF.Round((Pools.core.speedMode?.remainingTime ?? 0f) * 10f)) : 0;
        if (score != _shownScore || tenths != _shownTenths)
        {
            _shownScore = score;
            _shownTenths = tenths;
            _score.Text = speed
                ? "<b>" + score.ToString(CultureInfo.InvariantCulture) + " m</b>   " + (tenths / 10f).ToString("0.0", CultureInfo.InvariantCulture) + " s"
                : "<b>" + score.ToString(CultureInfo.InvariantCulture) + "</b>";
        }

        var lastCalls = Pools.ui.GetGroup(UiMatcher.TriggerLastCall);
        if (lastCalls.Count > 0)
        {
            _hint.Text = "Game over";
            foreach (var entity in lastCalls.GetEntities(_lastCalls))
            {
                Pools.ui.DestroyEntity(entity);
            }

            _lastCalls.Clear();
        }
    }

    protected override void OnEnable()
    {
        if (_hint != null)
        {
            _hint.Text = "Tap a piece to remove it · Esc pauses";
        }
    }

    private void SetPaused(bool paused)
    {
        _paused = paused;
        Time.TimeScale = paused ? 0f : 1f;
        _pausePanel.SetActive(paused);
    }

    private UiText Text(string name, Vector2 anchor, Vector2 size, Vector2 at, int fontSize)
    {
        var child = new SceneObject(name);
        child.SetParent(SceneObject, keepWorldPlacement: false);
        var text = child.AddBehaviour<UiText>();
        text.UiRect.Place(anchor, size, at);
        text.FontSize = fontSize;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Color = Ink;
        text.RaycastTarget = false;
        return text;
    }
}
