using System.Numerics;
using MenuSystem;
using Tumbra.Engine;

/// <summary>A screen whose real one is not built yet: its name and a back button, over the screen below when it is a popup.</summary>
/// <remarks>The back button and Escape go back to the screen that showed it; with none to go back to, the button shows the main screen.</remarks>
// Stands in for the shell's screens of each type that has none yet until the last of them lands.
public sealed class PlaceholderScreen : Menu
{
    /// <summary>Name of the back button's object.</summary>
    public const string BackButtonName = "BackButton";

    private UiText _title = null!;

    /// <summary>The back button.</summary>
    public UiButton BackButton { get; private set; } = null!;

    /// <summary>The title a player reads for <paramref name="type"/>.</summary>
    public static string TitleOf(MenuType type) => type switch
    {
        MenuType.Main => "Main menu",
        MenuType.InGame => "Game",
        MenuType.Pause => "Paused",
        MenuType.SkinShop => "Skin shop",
        MenuType.Challenge => "Challenges",
        MenuType.ChallengeInGame => "Challenge level",
        MenuType.Credits => "Credits",
        MenuType.CustomPopup => "Message",
        MenuType.Settings => "Settings",
        MenuType.EndlessGameOver => "Game over",
        MenuType.LevelCompleted => "Level completed",
        MenuType.LevelFailed => "Level failed",
        MenuType.InGameSpeed => "Speed game",
        _ => type.ToString(),
    };

    /// <summary>The title shown.</summary>
    public string Title => _title.Text;

    public override void Present(Action onComplete) => onComplete();

    protected override void OnCreate()
    {
        var root = SceneObject;
        var panel = root;
        if (isOverlay)
        {
            var dim = Child(root, "Dim").AddBehaviour<UiImage>();
            dim.UiRect.Stretch();
            dim.Color = ScreenStyle.Dim;
            var card = Child(root, "Card").AddBehaviour<UiImage>();
            var size = new Vector2(860f, 760f);
            card.UiRect.Place(new Vector2(0.5f, 0.5f), size, Vector2.Zero);
            card.Sprite = ScreenStyle.RoundedBox(size, 56f);
            card.Color = ScreenStyle.Card;
            panel = card.SceneObject;
        }
        else
        {
            var paper = Child(root, "Background").AddBehaviour<UiImage>();
            paper.UiRect.Stretch();
            paper.Color = ScreenStyle.Paper;
        }

        var middle = new Vector2(0.5f, 0.5f);
        _title = ScreenStyle.Label(panel, "Title", "<b>" + TitleOf(type) + "</b>", 96, ScreenStyle.Ink, middle, new Vector2(820f, 160f), new Vector2(0f, 180f));
        ScreenStyle.Label(panel, "Note", "Coming in a later version", 46, ScreenStyle.Muted, middle, new Vector2(820f, 80f), new Vector2(0f, 40f));
        BackButton = ScreenStyle.Button(panel, BackButtonName, "Back", middle, new Vector2(440f, 140f), new Vector2(0f, -200f), ScreenStyle.Accent, Color.White);
        BackButton.Clicked.AddListener(OnBack);
    }

    /// <summary>The back button: the screen that showed this one, else the main screen.</summary>
    public void OnBack()
    {
        if (_menuManager == null || isAnimating)
        {
            return;
        }

        if (ServiceLocatorHasAudio())
        {
            GameServices.GetAudio()?.PlayEffect(Effect.UI_TAP);
        }

        if (presentingMenu != null)
        {
            _menuManager.Pop();
        }
        else if (_menuManager.rootMenu != this)
        {
            _menuManager.PresentMenu(MenuType.Main);
        }
    }

    private static bool ServiceLocatorHasAudio() =>
        Velmora.Framework.Core.Services.Base.ServiceLocator.Instance.HasService<Velmora.Framework.Services.AudioService.IAudio>();

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
