/*
 * Buys, wears and browses skins in a headless shop, then checks the wallet, the database, the sent
 * events and the look of the buttons. Each test opens the screens, prepares what it needs (wallet,
 * prices, skin table or video) and calls ShowShop, after which SkinButton can reach the buttons.
 * Look translates the visible children of a button into one of the Drawn values and checks its
 * colour on the way. Leaving the shop clears its buttons, so they have to be fetched again after
 * each new showing.
 */
using System.Numerics;
using MenuSystem;
using Tumbra.Engine;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The skin shop headless: buying, wearing, the missing-stars popup and its video, the buttons' looks and counts, the back ways.</summary>
public sealed class SkinShopMenuTests : ChallengeScreenFixture
{
    /// <summary>
    /// Frame colours that Look expects on child 6: this one for a skin drawn as owned, the next for
    /// the selected one.
    /// </summary>
    private static readonly Color Unselected = Color.FromBytes(253, 184, 20);
    private static readonly Color Selected = Color.FromBytes(91, 193, 61);

    // The first theme's colour of a locked skin's background, as the theme table gives it.
    private static readonly Color LockedBackground = Hex("#FFFFFF");

    private SkinShopMenu Shop => (SkinShopMenu)Session.Menus.Menus[MenuType.SkinShop];

    private static SkinManager Skins => GameServices.GetSkinManager();

    /// <summary>
    /// Both cases start with 20 stars and end at 50 after the video's 30. At a price of 50, 30 are
    /// missing at first and none afterwards, so the popup stays closed; at 100, 80 are missing and
    /// then 50, so it comes back with the new sums.
    /// </summary>
    [Theory]
    [InlineData(50, 30, "current 50", null)]
    [InlineData(100, 80, "current 50", "(50 missing)")]
    public void Short_of_stars_the_popup_says_how_many_and_a_video_brings_30(int price, int missing, string after, string? missingAfter)
    {
        OpenScreens();
        // The popup offers its video panel only when a video is ready, so the test waits for one
        // before opening the shop.
        WaitForVideo();
        Skins.skinGenerator.skinData[1].price = price;
        Wallet(20);
        var shop = ShowShop();

        Click(SkinButton(1));
        Assert.True(shop.SkinPopup.ActiveSelf);
        Assert.Equal("current 20", shop.CurrentText.Text);
        Assert.Equal("(" + missing + " missing)", shop.MissingText.Text);
        Assert.True(shop.SkinPopupVideoPanel.ActiveSelf);
        Assert.Equal(1, Surfaces("didSurface").Count(s => s == "SkinMenuEarnStar"));
        // The tapped skin is remembered although it couldn't be paid for. The fallback of -1 is no
        // skin's index, so a value that was never stored fails.
        Assert.Equal(1, Session.Db.GetInt("lasthandselectedskin", -1));

        Click(shop.SkinRewardedButton);
        Assert.False(shop.SkinPopup.ActiveSelf);
        Assert.Equal(["SkinMenuEarnStar"], Surfaces("didSurfaceClick"));
        Assert.Equal(["SkinMenuEarnStar"], Surfaces("didPromptAccept"));
        // Lets the ad run half a second past its rewarded length before it is closed, so that
        // closing it brings the reward.
        Session.StepSeconds(Sdk.RewardedSeconds + 0.5);
        Sdk.CloseShowingAd();
        // The end of the ad may take some frames to come through, so up to 30 are allowed. The
        // steps after it give the reward time to reach the wallet and the database.
        Assert.True(Session.Host.StepUntil(() => !Rewarded.IsShowingVideo, maxFrames: 30));
        Session.StepFixed(3);

        Assert.Equal(50, Ui.star!.value);
        Assert.Equal(50, Session.Db.GetInt(GameConfig.STAR_KEY, 0));
        Assert.Contains("skin_rewarded", UiEvents());
        Assert.Contains(Events("economy"), e => e.Payload["e_type"] == "earn" && e.Payload["amount"] == "30" && e.Payload["type"] == "skin_rewarded");
        Assert.False(shop.SkinRewardedButton.Interactable);
        // The popup returns only while stars are still missing, which the case marks by a text
        // that isn't null.
        Assert.Equal(missingAfter != null, shop.SkinPopup.ActiveSelf);
        if (missingAfter != null)
        {
            Assert.Equal((after, missingAfter), (shop.CurrentText.Text, shop.MissingText.Text));
            return;
        }

        // Enough now: the next tap buys it.
        Session.Db.SetInt(GameConfig.GAME_INDEX_KEY, 7, false);
        Click(SkinButton(1));
        Assert.Equal(0, Ui.star!.value);
        Assert.True(Skins.savedSkinData.savedData[1]);
        Assert.Equal(1, Session.Db.GetInt(GameConfig.CURRENT_SKIN_KEY, 0));
        // Single fails on a second event, so one tap must buy the skin just once.
        var skin = Assert.Single(Events("skin")).Payload;
        Assert.Equal(new Dictionary<string, string> { ["game_index"] = "7", ["e_type"] = "buy", ["id"] = "1", ["price"] = "50" }, skin);
        Assert.Contains(Events("economy"), e => e.Payload["e_type"] == "spend" && e.Payload["amount"] == "50" && e.Payload["type"] == "skin");
        Assert.Equal(1, Played(Effect.SKIN_PURCHASED));
    }

    [Fact]
    public void A_skin_bought_is_worn_and_drawn_selected_and_the_one_before_is_drawn_owned_again()
    {
        OpenScreens();
        Wallet(500);
        var shop = ShowShop();
        var before = shop.openedSkin.Text;
        Assert.Equal(Drawn.Selected, Look(SkinButton(0)));
        Assert.Equal(Drawn.Locked, Look(SkinButton(2)));
        // Child 5 holds the price and shows only on a locked button, so it is read before the
        // purchase.
        var price = SkinButton(2).SceneObject.Children[5].GetBehaviour<UiText>()!.Text;
        Assert.Equal("<b>" + Skins.skinGenerator.skinData[2].price + "</b>", price);

        Click(SkinButton(2));
        Assert.Equal(500 - Skins.skinGenerator.skinData[2].price, Ui.star!.value);
        Assert.Equal(Drawn.Selected, Look(SkinButton(2)));
        Assert.Equal(Drawn.Owned, Look(SkinButton(0)));
        Assert.Equal(2, shop.selectedSkin);
        Assert.NotEqual(before, shop.openedSkin.Text);
        // The number before the slash counts owned skins: the one worn at the start and the one
        // just bought.
        Assert.StartsWith("2/", shop.openedSkin.Text, StringComparison.Ordinal);

        // Worn in the next game.
        Click(shop.BackToHome);
        Session.StartEndless();
        var target = Core.targetEntity!.view.sceneObject;
        // Compares sprite objects, not their looks: the target's first child must carry the very
        // sprite of skin 2.
        Assert.Same(Skins.GetSkinAtIndex(2).sprite, target.Children[0].GetBehaviour<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void Tapping_the_worn_skin_says_it_is_selected_remembers_it_and_repaints_the_theme()
    {
        OpenScreens();
        var shop = ShowShop();
        var changes = 0;
        void OnChange() => changes++;
        // The event is static and outlives the test, so the handler is removed in the finally
        // block; otherwise it would go on counting theme changes of later tests.
        ThemeManager.OnThemeChanged += OnChange;
        try
        {
            var button = SkinButton(0);
            var buttonAt = MenuScreenPoint(button);
            // Called directly and with no frame stepped afterwards, so the text is measured where
            // it first appears.
            shop.BuySkin(0);
            var text = shop.SceneObject.Children.Single(c => c.Name == FloatingTextManager.ObjectName);
            var label = text.GetBehaviour<UiText>()!;
            Assert.Equal("Skin selected", label.Text);
            Assert.Equal(Color.Black, label.Color);
            Assert.Equal(TextAnchor.MiddleCenter, label.Alignment);
            Assert.Equal(new Vector2(180f, 60f), label.UiRect.SizeDelta);

            // 1.1 world units above the button, as the camera shows them.
            var camera = Camera.Main!;
            // Converts a world height into screen units: subtracting the two points cancels the
            // camera's position and leaves only the scale. The vertical part is the expected
            // distance from button to text, give or take 1.
            var rise = camera.WorldToScreen(new Vector2(0f, 1.1f)) - camera.WorldToScreen(Vector2.Zero);
            var canvas = text.GetBehaviourInParent<Canvas>()!;
            var textAt = canvas.CanvasToScreen(UiRect.GetCanvasRect(text).Center);
            Assert.InRange(textAt.X - buttonAt.X, -1f, 1f);
            Assert.InRange(textAt.Y - buttonAt.Y, rise.Y - 1f, rise.Y + 1f);

            Assert.Equal(1, changes);
            Assert.Equal(0, Session.Db.GetInt("lasthandselectedskin", -1));
            Assert.Equal(Drawn.Selected, Look(button));
        }
        finally
        {
            ThemeManager.OnThemeChanged -= OnChange;
        }
    }

    /// <summary>
    /// With 600 stars the skin costs 500 and leaves 100. With 100 stars nothing is spent and the
    /// popup reports 500 - 100 = 400 missing.
    /// </summary>
    [Theory]
    [InlineData(600, true, "")]
    [InlineData(100, false, "(400 missing)")]
    public void A_special_skin_not_owned_looks_owned_and_is_bought_at_its_price(int wallet, bool bought, string missing)
    {
        OpenScreens();
        var special = Skins.skinGenerator.skinData[5];
        // The expected sums rest on skin 5 being special and costing 500, so a change in the skin
        // table shows here first.
        Assert.True(special.isSpecial);
        Assert.Equal(500, special.price);
        Wallet(wallet);
        var shop = ShowShop();
        // A special skin is drawn as owned before it is bought, so the look says nothing about
        // ownership; the saved data checked after the click does.
        Assert.Equal(Drawn.Owned, Look(SkinButton(5)));

        Click(SkinButton(5));
        Assert.Equal(bought, Skins.savedSkinData.savedData[5]);
        Assert.Equal(bought ? wallet - 500 : wallet, Ui.star!.value);
        Assert.Equal(!bought, shop.SkinPopup.ActiveSelf);
        if (!bought)
        {
            Assert.Equal(missing, shop.MissingText.Text);
        }
    }

    [Fact]
    public void With_40_skins_30_owned_and_2_fillers_the_count_reads_30_of_38_and_the_fillers_have_no_visible_button()
    {
        OpenScreens();
        // Rows 38 and 39 are fillers and don't count towards the total, so 40 rows give 38. The
        // table is replaced before the shop is shown, because its count and buttons depend on it.
        var rows = Enumerable.Range(0, 40).Select(i => new SkinGenerator.SkinData
        {
            id = i,
            price = 100,
            sprite = Skins.skinGenerator.skinData[0].sprite,
            isFiller = i is 38 or 39,
            startDate = string.Empty,
            endDate = string.Empty,
        }).ToArray();
        Skins.skinGenerator.skinData = rows;
        // Drops the entries that belong to the former table; the loop then marks 0 to 29 as owned
        // and 30 to 39 as not owned.
        Skins.savedSkinData.savedData.Clear();
        for (var i = 0; i < 40; i++)
        {
            Skins.savedSkinData.savedData[i] = i < 30;
        }

        var shop = ShowShop();
        Assert.Equal("30/38", shop.openedSkin.Text);
        Assert.All(Enumerable.Range(0, 30), i => Assert.True(shop.buttons![i]!.ActiveSelf));
        Assert.Equal(Drawn.Owned, Look(SkinButton(29)));

        // Scrolled to the bottom, the lower rows come: the filler's button exists and stays out of sight.
        shop.scrollRect.VerticalNormalizedPosition = 0f;
        Assert.Equal(Drawn.Locked, Look(SkinButton(30)));
        // Covers 30 to 37, the eight locked skins that aren't fillers.
        Assert.All(Enumerable.Range(30, 8), i => Assert.True(shop.buttons![i]!.ActiveSelf));
        Assert.False(shop.buttons![38]!.ActiveSelf);
    }

    [Fact]
    public void The_selected_skin_is_read_from_the_current_skin_only_while_it_is_0_and_written_back_when_the_shop_shows()
    {
        OpenScreens();
        Skins.SetSkinSavedData(3);
        Skins.SetSkin(3);
        var shop = ShowShop();
        // The shop's own choice was still 0, so it took over the worn skin, 3.
        Assert.Equal(3, shop.selectedSkin);
        Assert.Equal(Drawn.Selected, Look(SkinButton(3)));
        Click(shop.BackToHome);

        // Something else wears skin 0 meanwhile (a seasonal skin's end): the shop keeps its own choice and wears it again.
        Skins.SetSkin(0);
        // Now the worn skin is 0 and the shop's choice 3. As the choice isn't 0 it is kept, and
        // showing the shop stores 3 as the current skin again.
        ShowShop();
        Assert.Equal(3, shop.selectedSkin);
        Assert.Equal(3, Session.Db.GetInt(GameConfig.CURRENT_SKIN_KEY, 0));
    }

    [Fact]
    public void Escape_closes_an_open_popup_then_shows_the_main_screen_and_the_back_button_returns_where_the_shop_came_from()
    {
        OpenScreens();
        NoVideo();
        Wallet(0);
        // Gives the shop a starting screen other than the main one, so that Escape, which leads to
        // the main screen, can be told apart from the back button, which returns here.
        Session.Menus.PresentMenu(MenuType.EndlessGameOver);
        Session.StepFixed();
        var shop = ShowShop();

        Click(SkinButton(1));
        Assert.True(shop.SkinPopup.ActiveSelf);
        Assert.False(shop.SkinPopupVideoPanel.ActiveSelf);
        // The first press is used up by the popup and leaves the shop open; the second one leaves
        // the shop.
        Session.PressKey(Key.Escape);
        Assert.False(shop.SkinPopup.ActiveSelf);
        Assert.Equal(MenuType.SkinShop, Session.Menus.ActiveMenu);
        Session.PressKey(Key.Escape);
        Session.StepFixed();
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);

        Session.Menus.PresentMenu(MenuType.EndlessGameOver);
        Session.StepFixed();
        ShowShop();
        var taps = Played(Effect.UI_TAP);
        Click(shop.BackToHome);
        Assert.Equal(MenuType.EndlessGameOver, Session.Menus.ActiveMenu);
        Assert.Equal(taps + 1, Played(Effect.UI_TAP));
        // The list keeps its length but its entries become null once the shop is left.
        Assert.All(Enumerable.Range(0, shop.buttons!.Count), i => Assert.Null(shop.buttons[i]));
    }

    [Fact]
    public void The_video_button_without_a_video_only_logs_it()
    {
        OpenScreens();
        NoVideo();
        var shop = ShowShop();
        shop.OnRewarded();
        Assert.True(Log.Contains("no video available"));
        // The button's sound plays even without a video, while the SDK gets no request to show
        // one.
        Assert.Equal(1, Played(Effect.REWARDED_BUTTON));
        Assert.Equal(0, Calls("showRewardedAd"));
    }

    /// <summary>
    /// How a button is drawn, which isn't the same as ownership: a special skin that hasn't been
    /// bought yet counts as Owned here.
    /// </summary>
    private enum Drawn
    {
        Owned,
        Selected,
        Locked,
    }

    /// <summary>
    /// Presents the shop and steps once before checking that it became the active menu, so callers
    /// get it ready for use.
    /// </summary>
    private SkinShopMenu ShowShop()
    {
        Session.Menus.PresentMenu(MenuType.SkinShop);
        Session.StepFixed();
        Assert.Equal(MenuType.SkinShop, Session.Menus.ActiveMenu);
        return Shop;
    }

    // The wallet as the game keeps it: the ui value, stored by the star system in the next frame.
    private void Wallet(int stars)
    {
        Ui.ReplaceStar(stars);
        Session.StepFixed();
        // With -1 as the fallback, even a wallet of 0 has to be really stored to pass.
        Assert.Equal(stars, Session.Db.GetInt(GameConfig.STAR_KEY, -1));
    }

    /// <summary>
    /// Usable only while the shop shows the button, since the entry is null after the shop has been
    /// left.
    /// </summary>
    private UiButton SkinButton(int i) => Shop.buttons![i]!.GetBehaviour<UiButton>()!;

    private static Vector2 MenuScreenPoint(UiButton button) => ScreenPoint(button);

    // Which row of the button table a skin button shows, its children checked against the whole row.
    private static Drawn Look(UiButton button)
    {
        // The order of the children matters: 2 is the locked background, 5 the price and 6 the
        // coloured frame.
        var c = button.SceneObject.Children;
        var shown = c.Select(x => x.ActiveSelf).ToArray();
        var frame = c[6].GetBehaviour<UiImage>()!.Color;
        if (shown.SequenceEqual([false, true, false, false, false, false, true]))
        {
            AssertColour(Unselected, frame);
            return Drawn.Owned;
        }

        // Differs from the owned look by children 0 and 3, which are shown as well.
        if (shown.SequenceEqual([true, true, false, true, false, false, true]))
        {
            AssertColour(Selected, frame);
            return Drawn.Selected;
        }

        // The last look is asserted instead of tested, so a combination that fits none of the
        // three fails here and isn't taken for Locked.
        Assert.Equal([false, false, true, false, true, true, false], shown);
        AssertColour(LockedBackground, c[2].GetBehaviour<UiImage>()!.Color);
        return Drawn.Locked;
    }
}
