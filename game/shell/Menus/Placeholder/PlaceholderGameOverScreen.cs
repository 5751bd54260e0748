using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;

/// <summary>The screen after an endless game: its score and best, and a click anywhere plays a new endless NORMAL game.</summary>
// Stands in for the shell's endless result and main screens until they land.
public sealed class PlaceholderGameOverScreen : Menu
{
    private UiText _text = null!;

    protected override void OnCreate()
    {
        var panel = SceneObject.AddBehaviour<UiImage>();
        panel.UiRect.Stretch();
        panel.Color = new Color(0.07f, 0.09f, 0.14f, 0.82f);
        var button = SceneObject.AddBehaviour<UiButton>();
        button.Clicked.AddListener(PlayAgain);

        var label = new SceneObject("ResultText");
        label.SetParent(SceneObject, keepWorldPlacement: false);
        _text = label.AddBehaviour<UiText>();
        _text.UiRect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000f, 900f), Vector2.Zero);
        _text.FontSize = 80;
        _text.Alignment = TextAnchor.MiddleCenter;
        _text.Color = Color.White;
        _text.RaycastTarget = false;
    }

    protected override void OnEnable()
    {
        if (_text == null)
        {
            return;
        }

        var score = (Pools.ui.score?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        var best = (Pools.ui.highScore?.value ?? 0).ToString(CultureInfo.InvariantCulture);
        _text.Text = "<b>Game over</b>\n\nScore " + score + "\nBest " + best + "\n\n<size=50>Click to play again</size>";
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>There is nothing to go back to: the screen only offers the next game.</summary>
    public override bool HandleBackButton() => false;

    /// <summary>Starts a new endless NORMAL game.</summary>
    public void PlayAgain()
    {
        var main = Main.GetInstance();
        if (main == null || main.HasGame)
        {
            return;
        }

        Pools.ui.ReplaceEndlessInfo(EndlessType.NORMAL);
        main.StartEndlessGame(EndlessType.NORMAL);
    }
}
