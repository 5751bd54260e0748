/*
 * Checks that ThemeElement colours the graphics on its object from the current theme row and
 * follows later theme changes. The constructor loads a persistence service, a ThemeManager and a
 * SkinManager into the ServiceLocator. Element builds an object whose graphics carry a marker
 * colour and then activates it; Wear picks a skin and has the theme manager apply its theme. The
 * tests compare the graphic with the matching table row, or with the marker where nothing should
 * change.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Xunit;

namespace Tumbra.Game.Tests.Themes;

public sealed class ThemeElementTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// The instances kept here are the same ones registered as services, so a change a test makes
    /// through them reaches the elements.
    /// </summary>
    private readonly ThemeManager _themes = new();
    private readonly SkinManager _skins = new();

    public ThemeElementTests()
    {
        FreshState.All();
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(ThemeManager), _themes),
            new KeyValuePair<Type, IService>(typeof(SkinManager), _skins),
        ]);
    }

    public void Dispose()
    {
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    // What an element shows before the theme reaches it.
    private static readonly Color Untouched = new(0.123f, 0.456f, 0.789f);

    /// <summary>
    /// Takes the row by its position, without the fallback to the first theme, so an id outside the
    /// table throws here.
    /// </summary>
    private Theme.ThemeStruct Row(int id) => _themes.getThemeObject().themes[id];

    // As the skin shop chooses a skin: the shipped skins 0 to 5 wear the themes 0 to 5.
    private void Wear(int skin)
    {
        // The skin has to be set first, since changeTheme works out the theme from the skin chosen
        // at that moment.
        _skins.SetSkin(skin);
        _themes.changeTheme();
    }

    private static T Element<T>(ThemeElementType type, params Type[] more)
        where T : Behaviour, new()
    {
        var obj = new SceneObject(type.ToString());
        // The object stays inactive until its graphics have the marker colour and the element has
        // its type. Activating it sooner would let the marker overwrite the colours of the theme.
        obj.SetActive(false);
        var graphic = obj.AddBehaviour<T>();
        foreach (var t in more)
        {
            obj.AddBehaviour((Behaviour)Activator.CreateInstance(t)!);
        }

        // Every graphic gets the marker, including those from the extra types, so a test can tell
        // which of several the element coloured.
        foreach (var b in obj.Behaviours)
        {
            if (b is UiGraphic ui)
            {
                ui.Color = Untouched;
            }
            else if (b is Renderer2D world)
            {
                world.Color = Untouched;
            }
        }

        obj.AddBehaviour(new ThemeElement { type = type });
        obj.SetActive(true);
        return graphic;
    }

    [Fact]
    public void Live_elements_recolour_when_the_theme_changes_and_a_later_element_starts_in_the_current_theme()
    {
        var button = Element<UiImage>(ThemeElementType.MainMenu_PlayButton);
        var score = Element<UiText>(ThemeElementType.Ingame_scoreText);
        // No frame is stepped before this check: activating the element is enough to colour it.
        Assert.Equal(Row(0).mainMenu_playButtonColor, button.Color);
        Assert.Equal(Row(0).ingame_scoreTextColor, score.Color);

        Wear(1);

        Assert.Equal(Row(1).mainMenu_playButtonColor, button.Color);
        Assert.Equal(Row(1).ingame_scoreTextColor, score.Color);
        var later = Element<UiImage>(ThemeElementType.MainMenu_PlayButton);
        Assert.Equal(Row(1).mainMenu_playButtonColor, later.Color);
    }

    [Fact]
    public void A_destroyed_element_no_longer_listens()
    {
        var button = Element<UiImage>(ThemeElementType.EndScreen_restartButton);
        button.SceneObject.Destroy();
        // The step lets the destruction finish before the theme changes. Black is then set by
        // hand, so a listener that was still attached would show by replacing it.
        _host.Step();
        button.Color = Color.Black;

        Wear(2);

        Assert.Equal(Color.Black, button.Color);
    }

    [Theory]
    [InlineData(ThemeElementType.MainMenu_ShopButton_Text, true)]
    [InlineData(ThemeElementType.PausePopup_volumeButton_Text, true)]
    [InlineData(ThemeElementType.MainMenu_PlayButton_Text, false)]
    [InlineData(ThemeElementType.EndScreen_challengesButton_Text, false)]
    public void Some_text_elements_are_coloured_through_their_image_as_the_table_says(ThemeElementType type, bool throughImage)
    {
        Wear(3);
        var image = Element<UiImage>(type, typeof(UiText));
        var text = image.SceneObject.GetBehaviour<UiText>()!;

        // The two checks are opposites, so exactly one of the two graphics may be coloured; a type
        // that coloured both, or neither, would fail.
        Assert.Equal(throughImage, image.Color != Untouched);
        Assert.Equal(!throughImage, text.Color != Untouched);
    }

    [Theory]
    [InlineData(ThemeElementType.ChallengesMenu_titleText)]
    [InlineData(ThemeElementType.ChallengesMenu_dailyText)]
    [InlineData(ThemeElementType.SkinMenu_titleText)]
    public void The_three_title_elements_colour_their_text_and_their_image_alike_and_tolerate_having_neither(ThemeElementType type)
    {
        var image = Element<UiImage>(type, typeof(UiText));
        var text = image.SceneObject.GetBehaviour<UiText>()!;
        Assert.Equal(image.Color, text.Color);
        Assert.NotEqual(Untouched, text.Color);

        var bare = new SceneObject("bare");
        // This object has neither an image nor a text. For these three types that must not be
        // logged as a warning, unlike the close button without an image further down.
        bare.AddBehaviour(new ThemeElement { type = type });
        Wear(1);
        Assert.Empty(_log.Messages(LogChannel.Warning));
    }

    [Fact]
    public void The_background_takes_the_theme_picture_stretched_and_reserved_values_change_nothing()
    {
        var background = Element<UiImage>(ThemeElementType.Background);
        // Set to true beforehand, so that finding it false afterwards shows that the theme change
        // switched it off.
        background.PreserveAspect = true;
        Wear(4);
        Assert.Same(Row(4).backgroundSprite, background.Sprite);
        Assert.False(background.PreserveAspect);

        var world = Element<SpriteRenderer>(ThemeElementType.Background);
        Assert.Same(Row(4).backgroundSprite, world.Sprite);

        // Neither 7 nor 64 stands for something to colour. The cast lets such a number through,
        // and the element must then leave its image alone without throwing.
        var reserved = Element<UiImage>((ThemeElementType)7);
        var beyond = Element<UiImage>((ThemeElementType)64);
        Assert.Equal(Untouched, reserved.Color);
        Assert.Equal(Untouched, beyond.Color);
    }

    [Fact]
    public void A_skin_whose_theme_is_missing_from_the_table_falls_back_to_the_first_theme()
    {
        // Cuts the table to two rows, both read from the old table before it is replaced. Skin 4
        // then asks for a row that does not exist.
        _themes.themeObject = new Theme { themes = [Row(0), Row(1)] };
        var button = Element<UiImage>(ThemeElementType.MainMenu_PlayButton);

        Wear(4);

        Assert.Equal(Row(0).mainMenu_playButtonColor, button.Color);
        Assert.True(_log.Contains(LogChannel.Error, "Theme 4 is not in the theme table; the first theme is used"));
    }

    [Fact]
    public void An_element_missing_what_its_type_colours_is_reported_once()
    {
        var obj = new SceneObject("no image");
        // Added to an object that is already active and has no graphic. The two theme changes that
        // follow must not add a second warning to the one for this element.
        var element = obj.AddBehaviour(new ThemeElement { type = ThemeElementType.PausePopup_closeButton });

        Wear(1);
        Wear(2);

        Assert.Single(_log.Messages(LogChannel.Warning), m => m.Contains("has no image to colour", StringComparison.Ordinal));
        Assert.NotNull(element.themeObject);
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_others_from_the_change()
    {
        // Subscribed before the button exists, so it runs ahead of the button's listener. A plain
        // call of the event would stop at this exception and leave the button in its old colour.
        ThemeManager.OnThemeChanged += () => throw new InvalidOperationException("listener broke");
        var button = Element<UiImage>(ThemeElementType.MainMenu_PlayButton);

        Wear(5);

        Assert.Equal(Row(5).mainMenu_playButtonColor, button.Color);
        Assert.True(_log.Contains(LogChannel.Error, "A theme listener failed"));
    }
}
