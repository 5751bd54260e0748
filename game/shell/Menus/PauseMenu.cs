using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.User;

/// <summary>The pause screen over a running game: resume, restart, home, the sound-effects switch and the player's id; the game stands still while it shows.</summary>
/// <remarks>
/// The time scale is 0 from its did-appear to its did-disappear; whatever shows next decides it from then on. The back
/// key keeps the navigator's handling: it pops back to the game like resume, without the event and the tap.
/// </remarks>
public sealed class PauseMenu : Menu
{
    /// <summary>The caption before the player's id.</summary>
    public const string UserIdCaption = "Player ID ";

    /// <summary>The fill of the quieter buttons.</summary>
    public static readonly Color SecondaryFill = Color.FromBytes(0xE4, 0xE9, 0xF2);

    private bool _idWritten;

    public UiText UserIDText = null!;
    public UiButton ResumeButton = null!;
    public UiButton SoundButton = null!;
    public UiButton HomeButton = null!;
    public UiButton RestartButton = null!;

    /// <summary>The sound button's two pictures.</summary>
    public ToggleSprites SoundSprites = new() { onSprite = ScreenIcons.SoundOn, offSprite = ScreenIcons.SoundOff };

    public PauseMenu()
    {
        _type = MenuType.Pause;
        _isOverlay = true;
    }

    /// <summary>The picture the sound button shows now.</summary>
    public Sprite? SoundSprite => SoundButton.SceneObject.Children.Count > 0 ? SoundButton.SceneObject.Children[0].GetBehaviour<UiImage>()?.Sprite : null;

    protected override void OnCreate()
    {
        var root = SceneObject;
        var dim = new SceneObject(root.Runtime, "Dim");
        dim.SetParent(root, keepWorldPlacement: false);
        var dimImage = dim.AddBehaviour<UiImage>();
        dimImage.UiRect.Stretch();
        dimImage.Color = ScreenStyle.Dim;

        var frame = InGameHud.Frame(root);
        var cardSize = new Vector2(860f, 1120f);
        var card = InGameHud.Pill(frame, "Card", cardSize, new Vector2(0f, 20f), ScreenStyle.Card, 64f).SceneObject;
        InGameHud.Text(card, "Title", "<b>Paused</b>", 100, ScreenStyle.Ink, new Vector2(760f, 140f), new Vector2(0f, 440f));

        var buttonSize = new Vector2(620f, 150f);
        ResumeButton = ActionButton(card, "ResumeButton", ScreenIcons.Play, "Resume", buttonSize, new Vector2(0f, 240f), Color.FromBytes(0x1F, 0x9D, 0x5B), Color.White);
        RestartButton = ActionButton(card, "RestartButton", ScreenIcons.Restart, "Restart", buttonSize, new Vector2(0f, 60f), ScreenStyle.Accent, Color.White);
        HomeButton = ActionButton(card, "HomeButton", ScreenIcons.Home, "Home", buttonSize, new Vector2(0f, -120f), SecondaryFill, ScreenStyle.Ink);
        SoundButton = ActionButton(card, "SoundButton", ScreenIcons.SoundOn, "Sound effects", buttonSize, new Vector2(0f, -300f), SecondaryFill, ScreenStyle.Ink);
        UserIDText = InGameHud.Text(card, "UserIDText", string.Empty, 30, ScreenStyle.Muted, new Vector2(800f, 50f), new Vector2(0f, -478f));

        ResumeButton.Clicked.AddListener(OnResumeButton);
        SoundButton.Clicked.AddListener(OnSoundButton);
        HomeButton.Clicked.AddListener(OnHomeButton);
        RestartButton.Clicked.AddListener(OnRestart);
    }

    protected override void OnDestroy()
    {
        ResumeButton.Clicked.RemoveListener(OnResumeButton);
        SoundButton.Clicked.RemoveListener(OnSoundButton);
        HomeButton.Clicked.RemoveListener(OnHomeButton);
        RestartButton.Clicked.RemoveListener(OnRestart);
    }

    /// <summary>The first time the screen shows: the sound picture and the player's id, written once.</summary>
    protected override void OnEnable()
    {
        if (_idWritten)
        {
            return;
        }

        _idWritten = true;
        UpdateSoundSprite();
        if (ServiceLocator.Instance.HasService<IUserService>())
        {
            UserIDText.Text = UserIdCaption + GameServices.GetUserService().GetUserId();
        }
    }

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();
        UpdateSoundSprite();
    }

    public override void OnMenuDidAppear()
    {
        base.OnMenuDidAppear();
        Time.TimeScale = 0f;
    }

    public override void OnMenuDidDisappear()
    {
        base.OnMenuDidDisappear();
        Time.TimeScale = 1f;
    }

    public override void Present(Action onComplete) => onComplete();

    /// <summary>Resume: "resume", the tap, back to the game.</summary>
    public void OnResumeButton()
    {
        InGameActions.SendUI("resume");
        InGameActions.Play(Effect.UI_TAP);
        _menuManager?.Pop();
    }

    /// <summary>Restart: "restart", the tap, the same game again.</summary>
    public void OnRestart()
    {
        InGameActions.SendUI("restart");
        InGameActions.Play(Effect.UI_TAP);
        Main.GetInstance()?.RestartGame();
    }

    /// <summary>Home: the tap, "home", the game saved (or ended) and the main screen.</summary>
    public void OnHomeButton()
    {
        InGameActions.Play(Effect.UI_TAP);
        InGameActions.SendUI("home");
        Main.GetInstance()?.GoToMainMenu();
    }

    /// <summary>The sound-effects switch.</summary>
    public void OnSoundButton()
    {
        ToggleSound(SettingsType.SFX);
        UpdateSoundSprite();
    }

    /// <summary>Flips a stored switch (on when absent): "sound_off" when it was on; "sound_on" and the tap, now audible, when it was off.</summary>
    public static void ToggleSound(SettingsType setting)
    {
        var db = GameServices.GetDB();
        var was = db.GetBool(setting, true);
        db.SetBool(setting, !was, true);
        if (was)
        {
            InGameActions.SendUI("sound_off");
        }
        else
        {
            InGameActions.SendUI("sound_on");
            InGameActions.Play(Effect.UI_TAP);
        }
    }

    /// <summary>The sound button's picture follows the stored switch.</summary>
    public void UpdateSoundSprite()
    {
        if (SoundButton.SceneObject.Children.Count == 0 || SoundButton.SceneObject.Children[0].GetBehaviour<UiImage>() is not { } icon)
        {
            return;
        }

        var on = !ServiceLocator.Instance.HasService<Velmora.Framework.Services.Persistence.IPersistencyService>()
            || GameServices.GetDB().GetBool(SettingsType.SFX, true);
        icon.Sprite = on ? SoundSprites.onSprite : SoundSprites.offSprite;
    }

    // A wide button: its icon first (the sound button's picture is its first child), then its caption.
    private static UiButton ActionButton(SceneObject parent, string name, Sprite icon, string caption, Vector2 size, Vector2 at, Color fill, Color ink)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(new Vector2(0.5f, 0.5f), size, at, new Vector2(0.5f, 0.5f));
        image.Sprite = ScreenStyle.RoundedBox(size, 48f);
        image.Color = fill;
        var button = obj.AddBehaviour<UiButton>();
        var iconSize = size.Y * 0.5f;
        var iconX = (-size.X / 2f) + 60f + (iconSize / 2f);
        InGameHud.Icon(obj, "Icon", icon, new Vector2(iconSize, iconSize), new Vector2(iconX, 0f), ink);
        var textLeft = iconX + (iconSize / 2f) + 36f;
        var width = (size.X / 2f) - 40f - textLeft;
        InGameHud.Text(obj, "Text", "<b>" + caption + "</b>", 56, ink, new Vector2(width, 80f), new Vector2(textLeft + (width / 2f), 0f), TextAnchor.MiddleLeft);
        return button;
    }
}
