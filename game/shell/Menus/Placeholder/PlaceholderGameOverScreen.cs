using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;

/// <summary>The screen between endless games: after a game its score and best, and a button for each endless mode.</summary>
/// <remarks>
/// A mode's button makes it the chosen mode as the main screen does (the ui EndlessInfo, its stored best and score,
/// "lastendlessmodekey") and starts its game, so that a player reaches NORMAL, HARD and SPEED.
/// </remarks>
// Stands in for the shell's main and endless result screens until they land.
public sealed class PlaceholderGameOverScreen : Menu
{
    private UiText _title = null!;
    private UiText _text = null!;

    /// <summary>The mode buttons: NORMAL, HARD, SPEED.</summary>
    public UiButton ClassicButton { get; private set; } = null!;

    public UiButton HardButton { get; private set; } = null!;

    public UiButton SpeedButton { get; private set; } = null!;

    /// <summary>The text under the title (the last game's score and best after a game).</summary>
    public string Text => _text.Text;

    protected override void OnCreate()
    {
        var dim = new SceneObject(Runtime, "Dim");
        dim.SetParent(SceneObject, keepWorldPlacement: false);
        var panel = dim.AddBehaviour<UiImage>();
        panel.UiRect.Stretch();
        panel.Color = new Color(0.07f, 0.09f, 0.14f, 0.78f);

        var frame = InGameHud.Frame(SceneObject);
        var card = InGameHud.Pill(frame, "Card", new Vector2(860f, 1080f), Vector2.Zero, ScreenStyle.Card, 64f).SceneObject;
        _title = InGameHud.Text(card, "Title", string.Empty, 96, ScreenStyle.Ink, new Vector2(780f, 140f), new Vector2(0f, 410f));
        _text = InGameHud.Text(card, "ResultText", string.Empty, 52, ScreenStyle.Muted, new Vector2(780f, 160f), new Vector2(0f, 250f));
        _text.Wrap = true;
        var size = new Vector2(620f, 150f);
        ClassicButton = ScreenStyle.Button(card, "ClassicButton", "Classic", new Vector2(0.5f, 0.5f), size, new Vector2(0f, 60f), ScreenStyle.Accent, Color.White);
        HardButton = ScreenStyle.Button(card, "HardButton", "Hard", new Vector2(0.5f, 0.5f), size, new Vector2(0f, -130f), Color.FromBytes(0xB5, 0x2B, 0x3A), Color.White);
        SpeedButton = ScreenStyle.Button(card, "SpeedButton", "Speed", new Vector2(0.5f, 0.5f), size, new Vector2(0f, -320f), Color.FromBytes(0x13, 0x7F, 0x6B), Color.White);
        ClassicButton.Clicked.AddListener(() => Play(EndlessType.NORMAL));
        HardButton.Clicked.AddListener(() => Play(EndlessType.HARD));
        SpeedButton.Clicked.AddListener(() => Play(EndlessType.SPEED));
    }

    protected override void OnEnable()
    {
        if (_text == null)
        {
            return;
        }

        if (type == MenuType.EndlessGameOver)
        {
            var score = (Pools.ui.score?.value ?? 0).ToString(CultureInfo.InvariantCulture);
            var best = (Pools.ui.highScore?.value ?? 0).ToString(CultureInfo.InvariantCulture);
            _title.Text = "<b>Game over</b>";
            _text.Text = "Score " + score + "   ·   Best " + best;
        }
        else
        {
            _title.Text = "<b>Tumbra</b>";
            _text.Text = "Choose a mode to play";
        }
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>There is nothing to go back to: the screen only offers the next game.</summary>
    public override bool HandleBackButton() => false;

    /// <summary>Starts a new endless NORMAL game.</summary>
    public void PlayAgain() => Play(EndlessType.NORMAL);

    /// <summary>Makes <paramref name="type"/> the chosen mode and starts its game (a saved one is resumed).</summary>
    public void Play(EndlessType type)
    {
        var main = Main.GetInstance();
        if (main == null || main.HasGame)
        {
            return;
        }

        var ui = Pools.ui;
        var db = GameServices.GetDB();
        ui.ReplaceEndlessInfo(type);
        if (ScoreSystem.HighScoreKeyOf(type) is { } best && ScoreSystem.TempScoreKeyOf(type) is { } kept)
        {
            ui.ReplaceHighScore(db.GetInt(best, 0));
            ui.ReplaceScore(db.GetInt(kept, 0));
        }

        db.SetInt(GameConfig.LAST_ENDLESS_MODE_KEY, (int)type, false);
        InGameActions.Play(Effect.PLAY);
        main.StartEndlessGame(type);
    }
}
