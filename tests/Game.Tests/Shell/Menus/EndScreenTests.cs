/*
 * Plays endless games from the main menu to their end and checks the end screen that follows: the
 * best score, the wallet, three share cards, the rewarded video and the ways out. A test opens the
 * menus with a fixed seed, lets PlayFromTheMenuToTheEnd bring up the end screen, then taps its
 * buttons and reads screen, log, analytics and ad calls. Textures being released are recorded from
 * construction to Dispose, which is how the tests follow who owns the cards. The screen keeps them
 * while the shop or the challenges lie over it and gives them up on restart, on home or when a
 * newer card takes the slot.
 */
using MenuSystem;
using Tumbra.Engine;
using Velmora.Framework.Bridge;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The end screen after whole headless games played from the main menu, tapped where its buttons show.</summary>
public sealed class EndScreenTests : MenuScreenFixture
{
    /// <summary>
    /// Textures in the order they were released. xUnit builds a new instance for each test, so it
    /// starts empty; other textures than cards may be in it, which is why the tests look for
    /// members and do not compare the whole list.
    /// </summary>
    private readonly List<Texture> _released = new();

    /// <summary>
    /// Subscribed before a test opens its menus, so no release during the game is missed.
    /// </summary>
    public EndScreenTests() => Texture.Releasing += OnReleasing;

    /// <summary>
    /// The event is static and would keep this instance alive and recording into later tests. It is
    /// dropped before the base class tears the session down.
    /// </summary>
    public override void Dispose()
    {
        Texture.Releasing -= OnReleasing;
        base.Dispose();
    }

    [Fact]
    public void After_a_game_the_screen_shows_the_modes_best_the_wallet_and_the_three_cards_of_the_score()
    {
        OpenMenus(seed: 3);
        PlayFromTheMenuToTheEnd(EndlessType.NORMAL);

        Assert.Equal(MenuType.EndlessGameOver, Session.Menus.ActiveMenu);
        Assert.Equal(Ui.highScore!.value.ToString(System.Globalization.CultureInfo.InvariantCulture), End.HighScoreText.Text);
        Assert.Equal(Ui.star!.value.ToString(System.Globalization.CultureInfo.InvariantCulture), End.StarText.Text);
        Assert.All(End.ShareTextures, t => Assert.NotNull(t));
        Assert.All(End.ShareTextures, t => Assert.Equal((770, 510), (t!.Width, t.Height)));
        // The names are compared in order, so this also proves that slot 0 holds the first canvas,
        // slot 1 the second and slot 2 the third.
        Assert.Equal(["share card ShareCanvas1", "share card ShareCanvas2", "share card ShareCanvas3"], End.ShareTextures.Select(t => t!.Name));
        for (var i = 0; i < EndScreen.CardCount; i++)
        {
            Assert.Same(End.ShareTextures[i], End.ShareImages[i].Sprite!.Texture);
            Assert.True(End.ShareImages[i].SceneObject.ActiveInHierarchy);
        }

        // The middle card first, its dot lit.
        Assert.Equal(1, End.shareScrollRect.pageIndex);
        // With three pages the scroll runs through 0, 0.5 and 1, so page index 1 sits at 0.5.
        Assert.Equal(0.5f, End.shareScrollRect.HorizontalNormalizedPosition, 0.001f);
        Assert.Equal(IndicatorPanel.ActiveColor, End.shareIndicatorPanel.indicatorImages[1].Color);
    }

    [Fact]
    public void A_credited_video_turns_29_stars_into_59_with_the_end_rewarded_economy_event_and_three_star_sounds()
    {
        OpenMenus(video: true, seed: 3);
        PlayFromTheMenuToTheEnd(EndlessType.NORMAL);
        // The offer appears once a video is ready, which may take some frames after the end screen
        // is up.
        Assert.True(Session.Host.StepUntil(() => End.RewardedVideoButton.SceneObject.ActiveSelf, 120), "the ready video is offered");
        Assert.Contains(Sdk.Calls, c => c.Method == "didSurface" && c.Arguments.OfType<string>().Contains("GameOverEarnStar"));
        // Overwrites whatever the game earned, so the credit of 30 must give exactly 59.
        Ui.ReplaceStar(29);
        // The number of events so far is also the index of the next one, which is how the economy
        // event of the credit is found below.
        var before = Payloads("economy").Count;

        Tap(End.RewardedVideoButton);
        // The offer goes at the tap, before the video has been watched, so it cannot be taken
        // twice.
        Assert.False(End.RewardedVideoButton.SceneObject.ActiveSelf);
        WatchVideoToTheEnd();
        Sound.Played.Clear();
        Assert.True(StepNotingSounds(() => Ui.star!.value != 29), "the credit arrives");
        // The credit changes the wallet first and the animation runs on after it. The wait for the
        // idle state and the 40 frames that follow let the star sounds play and the shown number
        // reach 59.
        Assert.True(StepNotingSounds(() => End.AnimatorState == EndScreen.IdleState, 200));
        Session.StepFixed(40);

        Assert.Equal(59, Ui.star!.value);
        Assert.Equal("59", End.StarText.Text);
        Assert.Equal(new Dictionary<string, string> { ["e_type"] = "earn", ["amount"] = "30", ["type"] = "end_rewarded" }, Payloads("economy")[before]);
        Assert.Equal("rewarded", UiWords()[^1]);

        // The main menu below hears the same event but plays nothing while it is not shown.
        Assert.Equal(3, Sounds.Count(s => s.Clip == "Sounds/star_gained"));
        Assert.Equal(MainMenu.IdleState, Menu.AnimatorState);
    }

    [Fact]
    public void A_video_tap_with_no_video_logs_and_leaves_the_offer_shown()
    {
        OpenMenus(video: false, seed: 3);
        PlayFromTheMenuToTheEnd(EndlessType.NORMAL);
        Assert.False(End.RewardedVideoButton.SceneObject.ActiveSelf);
        // Without a video the button is hidden and could not be tapped, so it is switched on by
        // hand to reach the branch that finds no video.
        End.RewardedVideoButton.SceneObject.SetActive(true);

        Tap(End.RewardedVideoButton);

        Assert.True(Log.Contains("no video available"));
        Assert.True(End.RewardedVideoButton.SceneObject.ActiveSelf);
        // The tap must stop before the ad service hears of it: neither a click nor a request to
        // show is sent.
        Assert.DoesNotContain(Sdk.Calls, c => c.Method is "showRewardedAd" or "didSurfaceClick");
    }

    [Fact]
    public void Sharing_card_3_sends_en_3_writes_the_product_named_picture_and_puts_the_text_on_the_clipboard()
    {
        OpenMenus(seed: 3);
        PlayFromTheMenuToTheEnd(EndlessType.NORMAL);
        // Taps land where a button shows, and the screen opens on the middle card, so the third
        // page has to be scrolled in and a frame run first. The page index 2 counts from 0, while
        // the logged type "3" counts from 1.
        End.shareScrollRect.SetPage(2);
        Session.StepFixed();

        Tap(End.ShareButtons[2]);

        Assert.Equal(new Dictionary<string, string> { ["game_t"] = "en", ["type"] = "3" }, Payloads("share").Single());
        Assert.Equal("share", UiWords()[^1]);
        var shared = Assert.Single(Session.Host.Shared);
        Assert.Equal(Path.Combine(Session.DataFolder, "share", "Tumbra.png"), shared.FilePath);
        const string text = "Beat my score! #tumbragame https://play.tumbra.invalid/";
        Assert.Equal(text, shared.Text);
        Assert.Equal(text, Session.Runtime.Input.Clipboard.GetText());
        var picture = PixelImage.LoadPng(shared.FilePath);
        Assert.Equal((770, 510), (picture.Width, picture.Height));
        var card = ((ImageTexture)End.ShareTextures[2]!).Image!;
        // Equal sizes alone would also hold for an empty picture. The pixel at the centre, 770 / 2
        // = 385 and 510 / 2 = 255, ties the file to the contents of the card.
        Assert.Equal(card.GetPixel32(385, 255), picture.GetPixel32(385, 255));
        Assert.True(Log.Contains("[Share] the image was written to " + shared.FilePath));
        Assert.True(Log.Contains("[Share] the text on the clipboard: " + text));
        Assert.NotNull(SceneObject.Find(NativeShare.ConfirmationName));
        // The confirmation takes itself away after its time; half a second more leaves room for
        // the frame in which that happens.
        Session.Host.StepSeconds(NativeShare.ConfirmationSeconds + 0.5);
        Assert.Null(SceneObject.Find(NativeShare.ConfirmationName));
    }

    /// <summary>
    /// NORMAL and HARD share one in-game screen and SPEED has its own, so the expected menu depends
    /// on the mode.
    /// </summary>
    [Theory]
    [InlineData(EndlessType.NORMAL, MenuType.InGame)]
    [InlineData(EndlessType.HARD, MenuType.InGame)]
    [InlineData(EndlessType.SPEED, MenuType.InGameSpeed)]
    public void Restart_plays_the_same_mode_again_and_releases_the_cards(EndlessType type, MenuType screen)
    {
        OpenMenus(seed: 3);
        PlayFromTheMenuToTheEnd(type);
        // A copy is needed: the restart empties the screen's slots, and the old cards could not be
        // checked afterwards.
        var cards = End.ShareTextures.ToArray();
        Sound.Played.Clear();

        Tap(End.RestartButton);

        Assert.True(Session.Main.HasGame);
        Assert.Equal("Endless Game " + type, Session.Main.gameMode!.Name);
        Assert.Equal(type, Ui.endlessInfo!.type);
        Assert.Equal(screen, Session.Menus.ActiveMenu);
        Assert.Equal("restart", UiWords()[^1]);
        // The list was cleared just before the tap, so the first entry is the first sound the
        // restart makes.
        Assert.Equal(("Sounds/play", 1f), Sound.Played[0]);
        Assert.All(cards, c => Assert.Contains(c!, _released));
        Assert.All(End.ShareTextures, Assert.Null);
    }

    [Fact]
    public void Home_releases_the_three_cards_and_shows_the_main_menu()
    {
        OpenMenus(seed: 3);
        PlayFromTheMenuToTheEnd(EndlessType.HARD);
        var cards = End.ShareTextures.ToArray();
        // Shows that the cards are still alive on the end screen, so their release found below
        // must come from the tap on home.
        Assert.All(cards, c => Assert.DoesNotContain(c!, _released));

        Tap(End.MainMenuButton);

        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        Assert.Equal("home", UiWords()[^1]);
        Assert.All(cards, c => Assert.Contains(c!, _released));
        Assert.All(End.ShareTextures, Assert.Null);
        // The sprites have to go along with the textures, or the images would still point at
        // released cards.
        Assert.All(End.ShareImages, i => Assert.Null(i.Sprite));
        Assert.Equal(EndlessType.HARD, Ui.endlessInfo!.type);
    }

    [Fact]
    public void The_skin_shop_and_back_keep_the_cards_and_offer_the_video_again()
    {
        OpenMenus(video: true, seed: 3);
        PlayFromTheMenuToTheEnd(EndlessType.NORMAL);
        Assert.True(Session.Host.StepUntil(() => End.RewardedVideoButton.SceneObject.ActiveSelf, 120));
        // Counted before leaving, because coming back must report the offer to the ad service
        // exactly once more.
        var offers = Sdk.Calls.Count(c => c.Method == "didSurface");
        var cards = End.ShareTextures.ToArray();

        Tap(End.SkinShopButton);
        Assert.Equal(MenuType.SkinShop, Session.Menus.ActiveMenu);
        Assert.Equal("skin", UiWords()[^1]);

        // The shop's back button returns where the shop came from (Escape there would go home).
        Tap(((SkinShopMenu)Session.Menus.activeMenu!).BackToHome);
        Session.StepFixed(5);

        Assert.Equal(MenuType.EndlessGameOver, Session.Menus.ActiveMenu);
        // The same three cards in the same slots: the trip to the shop neither rebuilds nor
        // releases them.
        Assert.Equal(cards, End.ShareTextures);
        Assert.Empty(_released.Intersect(cards!));
        Assert.True(End.RewardedVideoButton.SceneObject.ActiveSelf);
        Assert.Equal(offers + 1, Sdk.Calls.Count(c => c.Method == "didSurface"));

        // The challenges keep them too.
        Tap(End.ChallengeButton);
        Assert.Equal(MenuType.Challenge, Session.Menus.ActiveMenu);
        Assert.Equal("challenge", UiWords()[^1]);
        Assert.Equal(cards, End.ShareTextures);
    }

    /// <summary>
    /// Covers the handover of a card in three situations: the screen is hidden, it is shown and has
    /// the slot, it is shown but has no such slot. In the first and the last the card ends up
    /// released; in the second the card it replaces does.
    /// </summary>
    [Fact]
    public void A_card_made_while_the_screen_is_hidden_is_not_taken_and_a_newer_card_in_a_slot_releases_the_old()
    {
        OpenMenus(seed: 3);
        PlayFromTheMenuToTheEnd(EndlessType.NORMAL);
        var cards = End.ShareTextures.ToArray();

        // Hidden behind the skin shop: a new card goes to nobody and is freed by its builder.
        Tap(End.SkinShopButton);
        Texture? late = null;
        // The callback publishes the card as an event for slot 0 and keeps a reference, so the
        // test can tell afterwards what became of it. The four frames below give the card time to
        // be drawn and, with no taker, to be released.
        ShareScreenManager.Init(12, 1).RenderImageWrapper(texture =>
        {
            late = texture;
            EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN, new Dictionary<string, object> { ["texture"] = texture, ["shareIndex"] = 0 });
        });
        Session.StepFixed(4);
        Assert.NotNull(late);
        Assert.Equal(cards, End.ShareTextures);
        Assert.Contains(late!, _released);

        // Shown again (the shop's back button): a newer card of slot 1 takes the old one's place, which is released.
        Tap(((SkinShopMenu)Session.Menus.activeMenu!).BackToHome);
        Session.StepFixed(2);
        Assert.Equal(MenuType.EndlessGameOver, Session.Menus.ActiveMenu);
        // Made directly at card size, since only the handover matters here. The event is handled
        // inside PublishEvent: the slot is checked without running a frame.
        var newer = ImageTexture.FromImage(new PixelImage(770, 510), "newer card");
        EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN, new Dictionary<string, object> { ["texture"] = newer, ["shareIndex"] = 1 });

        Assert.Same(newer, End.ShareTextures[1]);
        Assert.Same(newer, End.ShareImages[1].Sprite!.Texture);
        Assert.Contains(cards[1]!, _released);
        // Replacing slot 1 must leave the neighbours in slots 0 and 2 alone.
        Assert.DoesNotContain(cards[0]!, _released);
        Assert.DoesNotContain(cards[2]!, _released);

        // A card for a slot the screen does not have is released at once.
        var stray = ImageTexture.FromImage(new PixelImage(4, 4), "stray card");
        // The slots are 0 to 2, so index 3 is the first one past the end.
        EventBridge<GameEvent>.PublishEvent(GameEvent.SHARE_SCREEN, new Dictionary<string, object> { ["texture"] = stray, ["shareIndex"] = 3 });
        Assert.Contains(stray, _released);
        Assert.True(Log.Contains("[Share] a card came for slot 3"));
    }

    /// <summary>
    /// A named method, so that Dispose can remove the same handler the constructor added.
    /// </summary>
    private void OnReleasing(Texture texture) => _released.Add(texture);
}
