/*
 * Colours one screen element from the current theme's row. On waking, the element fetches the
 * theme table, subscribes to the theme manager's static change event and applies the theme at
 * once; later events run the same onThemeChanged. That method picks the row by the manager's
 * current theme id, ColourOf turns the element's type into a colour and the kind of part to paint,
 * and the TrySet methods write it to the first matching behaviour. The background type takes a
 * picture instead. The subscription outlives the element unless OnDestroy removes it.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;

/// <summary>Takes a screen element's colour or picture from the current theme, now and whenever the theme changes.</summary>
/// <remarks>
/// The element's "image" is its canvas image, or for an element in the world its sprite or shape; its "text" is its
/// canvas text, or its world text label. Set <see cref="type"/> before the element wakes: add the behaviour as an
/// instance (<c>AddBehaviour(new ThemeElement { type = ... })</c>) or to an inactive object.
/// </remarks>
public sealed class ThemeElement : Behaviour
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(ThemeElement));

    /// <summary>Which element this is, so which colour it takes.</summary>
    public ThemeElementType type;

    /// <summary>The theme table, taken from the theme manager when the element wakes.</summary>
    public Theme? themeObject;

    /// <summary>
    /// The delegate held by the static event, or null while the element is not subscribed;
    /// OnDestroy relies on this to know whether there is anything to remove.
    /// </summary>
    private Action? _handler;
    /// <summary>
    /// Set by the first warning and not cleared afterwards, so later theme changes on the same
    /// element stay silent.
    /// </summary>
    private bool _reportedMissing;

    /// <summary>
    /// The part of the element a colour goes to. The named values are 0 to 2, which leaves negative
    /// numbers free for ColourOf to signal that a type has no colour.
    /// </summary>
    private enum Target
    {
        Image,
        Text,
        /// <summary>
        /// Paints both parts where both exist, text first, and accepts that either is absent.
        /// </summary>
        TextThenImage,
    }

    /// <summary>
    /// Needs the theme manager to be registered already, since the check is made once and not
    /// repeated. An element that wakes too early has no handler and no table, so later theme
    /// changes do not reach it.
    /// </summary>
    protected override void OnCreate()
    {
        if (!ServiceLocator.Instance.HasService<ThemeManager>())
        {
            logger.Error("'{0}' woke before the theme manager was registered; it keeps its own colours", Name);
            return;
        }

        _handler = onThemeChanged;
        ThemeManager.OnThemeChanged += _handler;
        // The table must be in place before the call below, because onThemeChanged returns without
        // painting while it is null. The table is kept from here on; only the theme id is read
        // afresh at each change.
        themeObject = GameServices.GetThemeManager().getThemeObject();
        onThemeChanged();
    }

    /// <summary>
    /// Can run more than once: the first call clears _handler, and a further call finds null and
    /// does nothing.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_handler != null)
        {
            ThemeManager.OnThemeChanged -= _handler;
            _handler = null;
        }
    }

    /// <summary>Applies the current theme to the element.</summary>
    public void onThemeChanged()
    {
        // An element whose runtime ended without destroying it must not hold on to the process-wide event.
        if (Runtime.IsDisposed)
        {
            // Called as a plain method to drop the subscription; the return then keeps the element
            // from touching its behaviours or the services of an ended runtime.
            OnDestroy();
            return;
        }

        if (themeObject == null)
        {
            return;
        }

        // The row is taken by reference, which avoids copying a large struct. The id needs no
        // range check here, as GetTheme falls back to row 0: with 5 rows, id 7 gives the first
        // theme, and an empty table gives the neutral one.
        ref readonly var row = ref themeObject.GetTheme(GameServices.GetThemeManager().GetThemeId());
        // Handled before the colour lookup because ColourOf has no entry for Background and would
        // report no colour, leaving the picture unset.
        if (type == ThemeElementType.Background)
        {
            SetPicture(row.backgroundSprite);
            return;
        }

        // A type without an entry in ColourOf leaves the element as it is, with no log message.
        if (!ColourOf(in row, type, out var colour, out var target))
        {
            return;
        }

        switch (target)
        {
            // Both results are ignored on purpose of this target: an element with only a text,
            // only an image or neither raises no warning.
            case Target.TextThenImage:
                TrySetText(colour);
                TrySetImage(colour);
                break;
            case Target.Text:
                if (!TrySetText(colour))
                {
                    ReportMissing("text");
                }

                break;
            // Takes Target.Image; the negative marker cannot get here, since ColourOf returned
            // false for it.
            default:
                if (!TrySetImage(colour))
                {
                    ReportMissing("image");
                }

                break;
        }
    }

    /// <summary>
    /// Maps a type to its colour in the row and the part to paint. The target follows the entry,
    /// not the type's name: MainMenu_PlayButton_Text paints a text, while MainMenu_ShopButton_Text
    /// paints an image with the shop button's text colour. The two home buttons have no colour of
    /// their own and share their menu's title colour. A new type needs an entry here to be painted.
    /// </summary>
    private static bool ColourOf(in Theme.ThemeStruct row, ThemeElementType type, out Color colour, out Target target)
    {
        (colour, target) = type switch
        {
            ThemeElementType.MainMenu_PlayButton => (row.mainMenu_playButtonColor, Target.Image),
            ThemeElementType.MainMenu_PlayButton_Text => (row.mainMenu_playButtonTextColor, Target.Text),
            ThemeElementType.MainMenu_ChallengesButton => (row.mainMenu_challengesButtonColor, Target.Image),
            ThemeElementType.MainMenu_ChallengesButton_Text => (row.mainMenu_challengesButtonTextColor, Target.Text),
            ThemeElementType.MainMenu_ShopButton => (row.mainMenu_shopButtonColor, Target.Image),
            ThemeElementType.MainMenu_ShopButton_Text => (row.mainMenu_shopButtonTextColor, Target.Image),
            ThemeElementType.MainMenu_leaderboardButton => (row.mainMenu_leaderboardButtonColor, Target.Image),
            ThemeElementType.MainMenu_leaderboardButton_Text => (row.mainMenu_leaderboardButtonTextColor, Target.Image),
            ThemeElementType.MainMenu_settingsButton => (row.mainMenu_settingsButtonColor, Target.Image),
            ThemeElementType.MainMenu_settingsButton_Text => (row.mainMenu_settingsButtonTextColor, Target.Image),
            ThemeElementType.MainMenu_highscoreIcon => (row.mainMenu_highscoreIconColor, Target.Image),
            ThemeElementType.MainMenu_highscoreText => (row.mainMenu_highscoreTextColor, Target.Text),
            ThemeElementType.InGame_TopMask => (row.ingame_TopMaskColor, Target.Image),
            ThemeElementType.Ingame_highscoreIcon => (row.ingame_highscoreIconColor, Target.Image),
            ThemeElementType.Ingame_highscoreText => (row.ingame_highscoreTextColor, Target.Text),
            ThemeElementType.Ingame_pauseButton => (row.ingame_pauseButtonColor, Target.Image),
            ThemeElementType.Ingame_scoreText => (row.ingame_scoreTextColor, Target.Text),
            ThemeElementType.ChallengesMenu_headerBackground => (row.challengesMenu_headerBackgroundColor, Target.Image),
            ThemeElementType.ChallengesMenu_titleText => (row.challengesMenu_titleTextColor, Target.TextThenImage),
            ThemeElementType.ChallengesMenu_homeButton => (row.challengesMenu_titleTextColor, Target.Image),
            ThemeElementType.ChallengesMenu_dailyText => (row.challengesMenu_dailyTextColor, Target.TextThenImage),
            ThemeElementType.ChallengesMenu_levelsText => (row.challengesMenu_levelsTextColor, Target.Text),
            ThemeElementType.ChallengesMenu_seperator => (row.challengesMenu_seperatorColor, Target.Image),
            ThemeElementType.SkinMenu_headerBackground => (row.SkinMenu_headerBackgroundColor, Target.Image),
            ThemeElementType.SkinMenu_titleText => (row.SkinMenu_titleTextColor, Target.TextThenImage),
            ThemeElementType.SkinMenu_homeButton => (row.SkinMenu_titleTextColor, Target.Image),
            ThemeElementType.SkinMenu_skin => (row.SkinMenu_skinColor, Target.Image),
            ThemeElementType.EndScreen_highscore => (row.EndScreen_highscoreColor, Target.Text),
            ThemeElementType.EndScreen_shopButton => (row.EndScreen_shopButtonColor, Target.Image),
            ThemeElementType.EndScreen_restartButton => (row.EndScreen_restartButtonColor, Target.Image),
            ThemeElementType.EndScreen_mainMenuButton => (row.EndScreen_mainMenuButtonColor, Target.Image),
            ThemeElementType.EndScreen_challengesButton => (row.EndScreen_challengesButtonColor, Target.Image),
            ThemeElementType.EndScreen_rewardedButton => (row.EndScreen_rewardedButtonColor, Target.Image),
            ThemeElementType.EndScreen_shopButton_Text => (row.EndScreen_shopButtonTextColor, Target.Image),
            ThemeElementType.EndScreen_restartButton_Text => (row.EndScreen_restartButtonTextColor, Target.Image),
            ThemeElementType.EndScreen_mainMenuButton_Text => (row.EndScreen_mainMenuButtonTextColor, Target.Image),
            ThemeElementType.EndScreen_challengesButton_Text => (row.EndScreen_challengesButtonTextColor, Target.Text),
            ThemeElementType.EndScreen_shareButton1_Border => (row.EndScreen_shareButton1BorderColor, Target.Image),
            ThemeElementType.EndScreen_shareButton2_Border => (row.EndScreen_shareButton2BorderColor, Target.Image),
            ThemeElementType.EndScreen_shareButton3_Border => (row.EndScreen_shareButton3BorderColor, Target.Image),
            ThemeElementType.PausePopup_headerBackground => (row.PausePopup_headerBackgroundColor, Target.Image),
            ThemeElementType.PausePopup_titleText => (row.PausePopup_titleTextColor, Target.Text),
            ThemeElementType.PausePopup_closeButton => (row.PausePopup_closeButtonColor, Target.Image),
            ThemeElementType.PausePopup_background => (row.PausePopup_backgroundColor, Target.Image),
            ThemeElementType.PausePopup_volumeButton => (row.PausePopup_volumeButtonColor, Target.Image),
            ThemeElementType.PausePopup_restartButton => (row.PausePopup_restartButtonColor, Target.Image),
            ThemeElementType.PausePopup_mainMenuButton => (row.PausePopup_mainMenuButtonColor, Target.Image),
            ThemeElementType.PausePopup_volumeButton_Text => (row.PausePopup_volumeButtonTextColor, Target.Image),
            ThemeElementType.PausePopup_restartButton_Text => (row.PausePopup_restartButtonTextColor, Target.Image),
            ThemeElementType.PausePopup_mainMenuButton_Text => (row.PausePopup_mainMenuButtonTextColor, Target.Image),
            ThemeElementType.SettingsPopup_headerBackground => (row.SettingsPopup_headerBackgroundColor, Target.Image),
            ThemeElementType.SettingsPopup_titleText => (row.SettingsPopup_titleTextColor, Target.Text),
            ThemeElementType.SettingsPopup_closeButton => (row.SettingsPopup_closeButtonColor, Target.Image),
            ThemeElementType.SettingsPopup_background => (row.SettingsPopup_backgroundColor, Target.Image),
            ThemeElementType.SettingsPopup_button => (row.SettingsPopup_buttonColor, Target.Image),
            ThemeElementType.SettingsPopup_buttonText => (row.SettingsPopup_buttonTextColor, Target.Text),
            ThemeElementType.CustomPopup_headerBackground => (row.CustomPopup_headerBackgroundColor, Target.Image),
            ThemeElementType.CustomPopup_titleText => (row.CustomPopup_titleTextColor, Target.Text),
            ThemeElementType.CustomPopup_closeButton => (row.CustomPopup_closeButtonColor, Target.Image),
            ThemeElementType.CustomPopup_background => (row.CustomPopup_backgroundColor, Target.Image),
            ThemeElementType.CustomPopup_context => (row.CustomPopup_contextColor, Target.Text),
            _ => (default(Color), (Target)(-1)),
        };
        // Unlisted types fall to the last arm, whose target is -1, so the result is false and the
        // default colour must not be used.
        return (int)target >= 0;
    }

    /// <summary>
    /// Looks for a canvas image first and a world sprite second; a ShapeRenderer is not considered,
    /// so an element with only a shape gets the warning.
    /// </summary>
    private void SetPicture(Sprite? picture)
    {
        if (GetBehaviour<UiImage>() is { } image)
        {
            image.Sprite = picture;
            // Lets the picture fill the element's whole area even when its proportions differ from
            // the screen's.
            image.PreserveAspect = false;
        }
        else if (GetBehaviour<SpriteRenderer>() is { } sprite)
        {
            sprite.Sprite = picture;
        }
        else
        {
            ReportMissing("image");
        }
    }

    /// <summary>
    /// Paints only the first part found, in the order canvas image, sprite, shape; an element with
    /// both an image and a sprite has just the image coloured. False means nothing was changed, and
    /// the caller decides whether that deserves a warning.
    /// </summary>
    private bool TrySetImage(Color colour)
    {
        if (GetBehaviour<UiImage>() is { } image)
        {
            image.Color = colour;
            return true;
        }

        if (GetBehaviour<SpriteRenderer>() is { } sprite)
        {
            sprite.Color = colour;
            return true;
        }

        if (GetBehaviour<ShapeRenderer>() is { } shape)
        {
            shape.Color = colour;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Same contract as TrySetImage: the canvas text wins over the world label, and false means
    /// neither exists.
    /// </summary>
    private bool TrySetText(Color colour)
    {
        if (GetBehaviour<UiText>() is { } text)
        {
            text.Color = colour;
            return true;
        }

        if (GetBehaviour<TextLabel>() is { } label)
        {
            label.Color = colour;
            return true;
        }

        return false;
    }

    // A themed element without what its type colours is a defect of the screen it sits on; said once per element.
    private void ReportMissing(string what)
    {
        // One flag covers both kinds of message, so an element already reported for a missing
        // image is not reported again for a missing text.
        if (!_reportedMissing)
        {
            _reportedMissing = true;
            logger.Warn("Theme element '{0}' ({1}) has no {2} to colour", Name, type, what);
        }
    }
}
