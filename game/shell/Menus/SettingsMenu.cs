using System.Globalization;
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.User;

/// <summary>The settings popup: the sound and notification switches, about (the credits), contact (a mail to support), rate (the store page) and the privacy settings.</summary>
/// <remarks>
/// A card over the screen that opened it, in the current theme's colours. Each switch's picture follows the stored
/// setting every time the screen is about to appear, so a change made elsewhere (the pause screen's sound switch)
/// shows. Every button plays the tap and sends its "ui" word, except the sound switch, whose tap is heard only when
/// sound comes on, and the privacy button, which is silent and reports itself to analytics directly. Escape closes
/// it like the close button, without its event.
/// </remarks>
public sealed class SettingsMenu : Menu
{
    /// <summary>The mail's subject, already escaped for the link.</summary>
    public const string MailSubject = "Tumbra!%20Support";

    /// <summary>A line break as the mail link carries it.</summary>
    public static readonly string EscapedLineBreak = Uri.EscapeDataString("\n");

    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 CardSize = new(920f, 1360f);
    private const float HeaderHeight = 200f;

    public UiButton CloseButton = null!;
    public UiButton SoundButton = null!;
    public UiButton NotificationButton = null!;
    public UiButton AboutUsButton = null!;
    public UiButton ContactUsButton = null!;
    public UiButton RateUsButton = null!;
    public UiButton PrivacySettingsButton = null!;

    /// <summary>The sound switch's two pictures.</summary>
    public ToggleSprites SoundSprites = new() { onSprite = ScreenIcons.SoundOn, offSprite = ScreenIcons.SoundOff };

    /// <summary>The notification switch's two pictures.</summary>
    public ToggleSprites NotificationSprites = new() { onSprite = ScreenIcons.Bell, offSprite = ScreenIcons.BellOff };

    private readonly List<(UiImage Icon, UiText Caption)> _inked = new();
    private UiText _version = null!;

    public SettingsMenu()
    {
        _type = MenuType.Settings;
        _isOverlay = true;
    }

    /// <summary>The picture the sound switch shows now.</summary>
    public Sprite? SoundSprite => SwitchIcon(SoundButton)?.Sprite;

    /// <summary>The picture the notification switch shows now.</summary>
    public Sprite? NotificationSprite => SwitchIcon(NotificationButton)?.Sprite;

    /// <summary>
    /// The mail link to support: the address, the subject and a body with the player's id, the version and build, and
    /// room for the message. Every part but the id, version and build is escaped already, so the link holds no white space.
    /// </summary>
    public static string MailLink(string supportAddress, string userId, string version, int buildNumber) =>
        "mailto:" + supportAddress + "?subject=" + MailSubject + "&body="
        + "User%20ID:%20" + userId + EscapedLineBreak
        + "Version:%20" + version + "(" + buildNumber.ToString(CultureInfo.InvariantCulture) + ")" + EscapedLineBreak + EscapedLineBreak
        + "Type%20your%20message%20here:" + EscapedLineBreak + EscapedLineBreak;

    /// <summary>The store page rate opens on <paramref name="platform"/>: Android's or the App Store's; none elsewhere.</summary>
    public static string? StorePageFor(Platform platform, SupportSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return platform switch
        {
            Platform.Android => settings.AndroidStorePage,
            Platform.Ios => settings.IosStorePage,
            _ => null,
        };
    }

    public override void Present(Action onComplete) => onComplete();

    public override void OnMenuWillAppear()
    {
        base.OnMenuWillAppear();

        // The icons take the ink of the button captions, which the theme may have changed.
        foreach (var (icon, caption) in _inked)
        {
            icon.Color = caption.Color;
        }

        UpdateUI();
    }

    /// <summary>Each switch's picture shows its stored setting (on when nothing is stored).</summary>
    public void UpdateUI()
    {
        var db = ServiceLocator.Instance.HasService<Velmora.Framework.Services.Persistence.IPersistencyService>() ? GameServices.GetDB() : null;
        if (SwitchIcon(SoundButton) is { } sound)
        {
            sound.Sprite = db == null || db.GetBool(SettingsType.SFX, true) ? SoundSprites.onSprite : SoundSprites.offSprite;
        }

        if (SwitchIcon(NotificationButton) is { } notification)
        {
            notification.Sprite = db == null || db.GetBool(SettingsType.NOTIFICATIONS_ENABLED, true) ? NotificationSprites.onSprite : NotificationSprites.offSprite;
        }
    }

    /// <summary>Close: "home", back to the screen below.</summary>
    public void OnClose()
    {
        if (!IsOnTop)
        {
            return;
        }

        InGameActions.SendUI("home");
        _menuManager!.Pop();
    }

    /// <summary>The sound switch.</summary>
    public void OnSound()
    {
        ToggleSound(SettingsType.SFX);
        UpdateUI();
    }

    /// <summary>Flips the stored switch: "sound_off" when it was on; "sound_on" and the tap, now audible, when it was off.</summary>
    public static void ToggleSound(SettingsType type) => PauseMenu.ToggleSound(type);

    /// <summary>The notification switch: the tap, the switch flipped through the notification provider.</summary>
    public void OnNotification()
    {
        InGameActions.Play(Effect.UI_TAP);
        ToggleNotification(SettingsType.NOTIFICATIONS_ENABLED);
        UpdateUI();
    }

    /// <summary>Flips the switch through the notification provider, which stores it; "notification_off" when it was on, else "notification_on".</summary>
    public static void ToggleNotification(SettingsType type)
    {
        var was = GameServices.GetDB().GetBool(type, true);
        if (ServiceLocator.Instance.HasService<NotificationProvider>())
        {
            GameServices.GetNotifications().ToggleNotifications(!was);
        }
        else
        {
            GameServices.GetDB().SetBool(type, !was, true);
        }

        InGameActions.SendUI(was ? "notification_off" : "notification_on");
    }

    /// <summary>About: the tap, "aboutus", the credits.</summary>
    public void OnAboutUs()
    {
        InGameActions.Play(Effect.UI_TAP);
        InGameActions.SendUI("aboutus");
        _menuManager?.PresentMenu(MenuType.Credits);
    }

    /// <summary>Contact: the tap, "contact", a mail to support with the player's id and the version.</summary>
    public void OnContactUs()
    {
        InGameActions.Play(Effect.UI_TAP);
        InGameActions.SendUI("contact");
        var userId = ServiceLocator.Instance.HasService<IUserService>() ? GameServices.GetUserService().GetUserId() : string.Empty;
        Application.OpenUrl(MailLink(SupportSettings.Load().SupportAddress, userId, Velmora.Framework.Core.Infra.ApplicationInfo.Version, Velmora.Framework.Core.Infra.ApplicationInfo.BuildNumber));
    }

    /// <summary>Rate: the tap, "rating", the store page of this platform (none on a platform without a store).</summary>
    public void OnRateUs()
    {
        InGameActions.Play(Effect.UI_TAP);
        InGameActions.SendUI("rating");
        if (StorePageFor(DeviceInfo.Platform, SupportSettings.Load()) is { } page)
        {
            Application.OpenUrl(page);
        }
    }

    /// <summary>Privacy settings: "ui" "privacy_settings" straight to analytics, then the compliance service's privacy settings; no sound.</summary>
    public void OnPrivacySettings()
    {
        if (ServiceLocator.Instance.HasService<IAnalyticsService>())
        {
            GameServices.GetAnalytics().TrackEvent(GameConfig.ANALYTICS__UI, new Dictionary<string, string> { ["type"] = GameConfig.ANALYTICS__PRIVACY_SETTINGS });
        }

        GameServices.GetCompliance()?.ShowPrivacyPolicySettings();
    }

    protected override void OnCreate()
    {
        var root = SceneObject;
        var dim = Child(root, "Dim").AddBehaviour<UiImage>();
        dim.UiRect.Stretch();
        dim.Color = ScreenStyle.Dim;

        var frame = InGameHud.Frame(root);
        var card = Child(frame, "Card").AddBehaviour<UiImage>();
        card.UiRect.Place(Middle, CardSize, new Vector2(0f, 0f), Middle);
        card.Sprite = ScreenStyle.RoundedBox(CardSize, 56f);
        card.Color = Color.White;
        card.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.SettingsPopup_background });
        var cardObject = card.SceneObject;

        // The header: a band across the top of the card, rounded above and square below.
        var headerY = (CardSize.Y / 2f) - (HeaderHeight / 2f);
        var header = Child(cardObject, "Header").AddBehaviour<UiImage>();
        header.UiRect.Place(Middle, new Vector2(CardSize.X, HeaderHeight), new Vector2(0f, headerY), Middle);
        header.Sprite = ScreenStyle.RoundedBox(new Vector2(CardSize.X, HeaderHeight), 56f);
        header.Color = Color.FromBytes(0x55, 0x63, 0xDE);
        header.RaycastTarget = false;
        header.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.SettingsPopup_headerBackground });
        var headerFoot = Child(cardObject, "HeaderFoot").AddBehaviour<UiImage>();
        headerFoot.UiRect.Place(Middle, new Vector2(CardSize.X, HeaderHeight / 2f), new Vector2(0f, headerY - (HeaderHeight / 4f)), Middle);
        headerFoot.Color = header.Color;
        headerFoot.RaycastTarget = false;
        headerFoot.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.SettingsPopup_headerBackground });
        var title = InGameHud.Text(cardObject, "Title", "<b>Settings</b>", 84, Color.White, new Vector2(600f, 120f), new Vector2(0f, headerY));
        title.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.SettingsPopup_titleText });

        CloseButton = InGameHud.IconButton(cardObject, "CloseButton", ScreenIcons.Close, 120f, new Vector2((CardSize.X / 2f) - 100f, headerY), new Color(1f, 1f, 1f, 0.18f), Color.White);
        CloseButton.SceneObject.Children[0].AddBehaviour(new ThemeElement { type = ThemeElementType.SettingsPopup_closeButton });

        // The two switches side by side, then the four wide buttons.
        var switchSize = new Vector2(400f, 300f);
        var switchY = headerY - (HeaderHeight / 2f) - 60f - (switchSize.Y / 2f);
        SoundButton = SwitchButton(cardObject, "SoundButton", "Sound", SoundSprites.onSprite ?? ScreenIcons.SoundOn, switchSize, new Vector2(-220f, switchY));
        NotificationButton = SwitchButton(cardObject, "NotificationButton", "Notifications", NotificationSprites.onSprite ?? ScreenIcons.Bell, switchSize, new Vector2(220f, switchY));

        var wide = new Vector2(840f, 140f);
        var y = switchY - (switchSize.Y / 2f) - 60f - (wide.Y / 2f);
        AboutUsButton = WideButton(cardObject, "AboutUsButton", "About us", ScreenIcons.Info, wide, new Vector2(0f, y));
        ContactUsButton = WideButton(cardObject, "ContactUsButton", "Contact us", ScreenIcons.Mail, wide, new Vector2(0f, y - 170f));
        RateUsButton = WideButton(cardObject, "RateUsButton", "Rate us", ScreenIcons.StarOutline, wide, new Vector2(0f, y - 340f));
        PrivacySettingsButton = WideButton(cardObject, "PrivacySettingsButton", "Privacy settings", ScreenIcons.Shield, wide, new Vector2(0f, y - 510f));

        _version = InGameHud.Text(cardObject, "Version", string.Empty, 34, ScreenStyle.Muted, new Vector2(800f, 50f), new Vector2(0f, -(CardSize.Y / 2f) + 55f));
    }

    protected override void OnStart()
    {
        CloseButton.Clicked.AddListener(OnClose);
        SoundButton.Clicked.AddListener(OnSound);
        NotificationButton.Clicked.AddListener(OnNotification);
        AboutUsButton.Clicked.AddListener(OnAboutUs);
        ContactUsButton.Clicked.AddListener(OnContactUs);
        RateUsButton.Clicked.AddListener(OnRateUs);
        PrivacySettingsButton.Clicked.AddListener(OnPrivacySettings);
        _version.Text = "Version " + Velmora.Framework.Core.Infra.ApplicationInfo.Version + " (" + Velmora.Framework.Core.Infra.ApplicationInfo.BuildNumber.ToString(CultureInfo.InvariantCulture) + ")";
    }

    protected override void OnDestroy()
    {
        CloseButton.Clicked.RemoveListener(OnClose);
        SoundButton.Clicked.RemoveListener(OnSound);
        NotificationButton.Clicked.RemoveListener(OnNotification);
        AboutUsButton.Clicked.RemoveListener(OnAboutUs);
        ContactUsButton.Clicked.RemoveListener(OnContactUs);
        RateUsButton.Clicked.RemoveListener(OnRateUs);
        PrivacySettingsButton.Clicked.RemoveListener(OnPrivacySettings);
    }

    private bool IsOnTop => _menuManager != null && _menuManager.activeMenu == this;

    // The switch's picture: the image of the button's first child's first child.
    private static UiImage? SwitchIcon(UiButton? button)
    {
        if (button == null || button.SceneObject.Children.Count == 0)
        {
            return null;
        }

        var badge = button.SceneObject.Children[0];
        return badge.Children.Count > 0 ? badge.Children[0].GetBehaviour<UiImage>() : null;
    }

    // A tall button: a round badge holding the picture (first child, its first child), the caption under it.
    private UiButton SwitchButton(SceneObject parent, string name, string caption, Sprite icon, Vector2 size, Vector2 at)
    {
        var button = ThemedButton(parent, name, size, at);
        var badge = InGameHud.Pill(button.SceneObject, "Badge", new Vector2(150f, 150f), new Vector2(0f, 40f), new Color(1f, 1f, 1f, 0.22f));
        var image = InGameHud.Icon(badge.SceneObject, "Icon", icon, new Vector2(100f, 100f), Vector2.Zero, Color.White);
        var text = InGameHud.Text(button.SceneObject, "Text", "<b>" + caption + "</b>", 50, Color.White, new Vector2(size.X - 30f, 70f), new Vector2(0f, -95f));
        text.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.SettingsPopup_buttonText });
        _inked.Add((image, text));
        return button;
    }

    // A wide button: its picture on the left, the caption beside it.
    private UiButton WideButton(SceneObject parent, string name, string caption, Sprite icon, Vector2 size, Vector2 at)
    {
        var button = ThemedButton(parent, name, size, at);
        var iconSize = size.Y * 0.5f;
        var iconX = (-size.X / 2f) + 60f + (iconSize / 2f);
        var image = InGameHud.Icon(button.SceneObject, "Icon", icon, new Vector2(iconSize, iconSize), new Vector2(iconX, 0f), Color.White);
        var textLeft = iconX + (iconSize / 2f) + 40f;
        var width = (size.X / 2f) - 40f - textLeft;
        var text = InGameHud.Text(button.SceneObject, "Text", "<b>" + caption + "</b>", 54, Color.White, new Vector2(width, 80f), new Vector2(textLeft + (width / 2f), 0f), TextAnchor.MiddleLeft);
        text.SceneObject.AddBehaviour(new ThemeElement { type = ThemeElementType.SettingsPopup_buttonText });
        _inked.Add((image, text));
        return button;
    }

    private static UiButton ThemedButton(SceneObject parent, string name, Vector2 size, Vector2 at)
    {
        var obj = Child(parent, name);
        var image = obj.AddBehaviour<UiImage>();
        image.UiRect.Place(Middle, size, at, Middle);
        image.Sprite = ScreenStyle.RoundedBox(size, 44f);
        image.Color = Color.FromBytes(0x3A, 0x86, 0xFF);
        obj.AddBehaviour(new ThemeElement { type = ThemeElementType.SettingsPopup_button });
        return obj.AddBehaviour<UiButton>();
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(parent.Runtime, name);
        obj.SetParent(parent, keepWorldPlacement: false);
        return obj;
    }
}
