/*
 * Presses buttons in a headless session and reads the outcome from what the session records:
 * stored settings, the active menu, sound counts, analytics events, notification calls and opened
 * pages. OpenSettings leads into the settings tests; it opens the screens on the first call within
 * a test and only presents the menu on later ones. Sound counts are compared with a baseline taken
 * just before a press, so earlier sounds don't matter, while UiEvents gives the events gathered
 * over the whole test. The popup test fills the ui pool first and then presents the popup over the
 * main screen.
 */
using MenuSystem;
using Tumbra.DevicePlugins.LocalNotifications;
using Tumbra.Engine;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Compliance;
using Xunit;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Tumbra.Game.Tests.Shell.Menus;

/// <summary>The settings, credits and message popups headless with the window's screens: buttons pressed where they show, sounds, "ui" events, the stand-ins' records.</summary>
public sealed class SettingsMenuTests : InGameScreenFixture
{
    private SettingsMenu Settings => (SettingsMenu)Session.Menus.Menus[MenuType.Settings];

    private CreditsMenu Credits => (CreditsMenu)Session.Menus.Menus[MenuType.Credits];

    private CustomPopupMenu Popup => (CustomPopupMenu)Session.Menus.Menus[MenuType.CustomPopup];

    [Fact]
    public void Sound_off_is_sent_silently_and_sound_on_with_the_tap_and_the_switch_shows_the_stored_setting_at_every_appearance()
    {
        OpenSettings();
        Assert.Same(Settings.SoundSprites.onSprite, Settings.SoundSprite);
        // Taken after the menu is open, so sounds made on the way here are already in the
        // baseline.
        var taps = Played(Effect.UI_TAP);

        Click(Settings.SoundButton);
        // The fallback is the opposite of the expected value, here and below: a setting that was
        // never stored would come back as true and fail the check.
        Assert.False(Session.Db.GetBool(SettingsType.SFX, true));
        Assert.Same(Settings.SoundSprites.offSprite, Settings.SoundSprite);
        Assert.Equal(["sound_off"], UiEvents());
        Assert.Equal(taps, Played(Effect.UI_TAP));

        Click(Settings.SoundButton);
        Assert.True(Session.Db.GetBool(SettingsType.SFX, false));
        Assert.Same(Settings.SoundSprites.onSprite, Settings.SoundSprite);
        Assert.Equal(["sound_off", "sound_on"], UiEvents());
        Assert.Equal(taps + 1, Played(Effect.UI_TAP));

        // Changed elsewhere (the pause screen) while closed: the next appearance shows it.
        Click(Settings.CloseButton);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
        // Writing straight to the database bypasses the buttons, so the event list at the end
        // gains only "home", which comes from the close button.
        Session.Db.SetBool(SettingsType.SFX, false, true);
        Session.Db.SetBool(SettingsType.NOTIFICATIONS_ENABLED, false, true);
        OpenSettings();
        Assert.Same(Settings.SoundSprites.offSprite, Settings.SoundSprite);
        Assert.Same(Settings.NotificationSprites.offSprite, Settings.NotificationSprite);
        Assert.Equal(["sound_off", "sound_on", "home"], UiEvents());
    }

    [Fact]
    public void The_notification_switch_plays_the_tap_and_goes_through_the_provider_cancelling_then_scheduling_the_reminders()
    {
        OpenSettings();
        Assert.Same(Settings.NotificationSprites.onSprite, Settings.NotificationSprite);
        // Sends the reminders before the baseline is read, so these calls aren't counted among
        // those the switch causes.
        GameServices.GetNotifications().SendDayNotifications();
        var taps = Played(Effect.UI_TAP);
        // Received keeps growing, so Skip(before) leaves just the calls made after this point.
        var before = LocalNotifications.Received.Count;

        Click(Settings.NotificationButton);
        Assert.False(Session.Db.GetBool(SettingsType.NOTIFICATIONS_ENABLED, true));
        Assert.Same(Settings.NotificationSprites.offSprite, Settings.NotificationSprite);
        Assert.Equal(["notification_off"], UiEvents());
        Assert.Equal(taps + 1, Played(Effect.UI_TAP));
        // The ids must match in this order and number; a cancel for the daily challenge's id 100
        // would fail here.
        Assert.Equal([1, 3, 7], LocalNotifications.Received.Skip(before).Where(c => c.Kind == LocalNotificationCall.Cancel).Select(c => c.Id!.Value));

        // Moves the baseline past the first press, otherwise its calls would be mixed with those
        // of switching on.
        before = LocalNotifications.Received.Count;
        Click(Settings.NotificationButton);
        Assert.True(Session.Db.GetBool(SettingsType.NOTIFICATIONS_ENABLED, false));
        Assert.Same(Settings.NotificationSprites.onSprite, Settings.NotificationSprite);
        Assert.Equal(["notification_off", "notification_on"], UiEvents());
        Assert.Equal(taps + 2, Played(Effect.UI_TAP));

        // On: the three reminders, then the daily challenge's again for the rest of its window.
        Assert.Equal([1, 3, 7, 100], LocalNotifications.Received.Skip(before).Where(c => c.Kind == LocalNotificationCall.Schedule).Select(c => c.Notification!.Id));
    }

    [Fact]
    public void Contact_opens_the_mail_link_to_support_with_the_players_id_and_the_version_exactly_as_the_opener_passes_it()
    {
        // An environment variable belongs to the whole process, so it is removed in the finally
        // block even when an assertion throws; left set, it would reach tests that run later.
        System.Environment.SetEnvironmentVariable(SupportSettings.SupportAddressVariable, "help@example.test");
        try
        {
            OpenSettings();
            var id = GameServices.GetUserService().GetUserId();
            var taps = Played(Effect.UI_TAP);

            Click(Settings.ContactUsButton);

            // Written out already escaped, with %20 for a space and %0A for a line break, because
            // the link is compared character by character. Version 1.2 with build 34 would read
            // "Version:%201.2(34)". The invariant culture keeps the build number's text
            // independent of the machine's settings.
            var expected = "mailto:help@example.test?subject=Tumbra!%20Support&body=User%20ID:%20" + id + "%0A"
                + "Version:%20" + ApplicationInfo.Version + "(" + ApplicationInfo.BuildNumber.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")%0A%0A"
                + "Type%20your%20message%20here:%0A%0A";
            Assert.Equal([expected], Session.Host.OpenedPages);
            // Ties the pressed button to the link builder: the same address, id, version and build
            // must give the very text the host was asked to open.
            Assert.Equal(expected, SettingsMenu.MailLink("help@example.test", id, ApplicationInfo.Version, ApplicationInfo.BuildNumber));
            Assert.Equal(["contact"], UiEvents());
            Assert.Equal(taps + 1, Played(Effect.UI_TAP));
            Assert.Equal(MenuType.Settings, Session.Menus.ActiveMenu);
        }
        finally
        {
            System.Environment.SetEnvironmentVariable(SupportSettings.SupportAddressVariable, null);
        }
    }

    [Fact]
    public void Rate_sends_rating_with_the_tap_and_opens_the_android_store_page()
    {
        // Only the Android variable is set, so the page opened below shows that the button chose
        // the Android entry.
        System.Environment.SetEnvironmentVariable(SupportSettings.AndroidStorePageVariable, "https://store.example.test/apps/tumbra");
        try
        {
            OpenSettings();
            var taps = Played(Effect.UI_TAP);

            Click(Settings.RateUsButton);

            Assert.Equal(["https://store.example.test/apps/tumbra"], Session.Host.OpenedPages);
            Assert.Equal(["rating"], UiEvents());
            Assert.Equal(taps + 1, Played(Effect.UI_TAP));
        }
        finally
        {
            System.Environment.SetEnvironmentVariable(SupportSettings.AndroidStorePageVariable, null);
        }
    }

    [Theory]
    [InlineData(Platform.Android, "https://play.example.test/tumbra")]
    [InlineData(Platform.Ios, "https://apps.example.test/tumbra")]
    [InlineData(Platform.Unknown, null)]
    [InlineData(Platform.EngineEditor, null)]
    [InlineData(Platform.Amazon, null)]
    public void Rate_opens_the_store_page_of_android_and_the_iphone_and_nothing_elsewhere(Platform platform, string? page)
    {
        // Both pages are present in the settings, so a null result for the other platforms comes
        // from the choice of platform and not from a missing page.
        var settings = SupportSettings.From(Velmora.Framework.Util.DeploymentSettings.FromJson(
            "Support", "{\"androidStorePage\":\"https://play.example.test/tumbra\",\"iosStorePage\":\"https://apps.example.test/tumbra\"}"));
        Assert.Equal(page, SettingsMenu.StorePageFor(platform, settings));
    }

    [Fact]
    public void Privacy_settings_sends_its_event_straight_to_analytics_without_a_sound_and_opens_the_compliance_privacy_settings()
    {
        OpenSettings();
        var taps = Played(Effect.UI_TAP);
        var compliance = (ComplianceService)GameServices.GetComplianceService();

        // The controller may not exist before the first dialog, so null is counted as None.
        Assert.Equal(DialogType.None, compliance.DialogController?.CurrentDialogType ?? DialogType.None);

        // Offline, so that no request leaves the machine: the privacy settings answer with their connection error.
        // (The window's test opens them against local back ends.)
        Session.Runtime.App.InternetReachability = NetworkReachability.NotReachable;
        Click(Settings.PrivacySettingsButton);
        // The dialog doesn't have to appear in the frame of the press, so frames are stepped until
        // it does, up to 600. If none has come by then, the next check fails.
        Session.Host.StepUntil(() => (compliance.DialogController?.CurrentDialogType ?? DialogType.None) != DialogType.None, 600);
        Assert.Equal(DialogType.Error, compliance.DialogController!.CurrentDialogType);
        Assert.Equal(["privacy_settings"], UiEvents());
        // Single also demands that just one "ui" event was sent, and comparing the whole payload
        // rules out extra entries.
        Assert.Equal(new Dictionary<string, string> { ["type"] = "privacy_settings" }, Session.Analytics.Events.Single(e => e.Name == "ui").Payload);
        Assert.Equal(taps, Played(Effect.UI_TAP));
    }

    [Fact]
    public void About_opens_the_credits_which_roll_up_close_on_a_touch_anywhere_and_start_again_from_the_top()
    {
        OpenSettings();
        var taps = Played(Effect.UI_TAP);
        Click(Settings.AboutUsButton);
        Assert.Equal(MenuType.Credits, Session.Menus.ActiveMenu);
        Assert.Equal(["aboutus"], UiEvents());
        Assert.Equal(taps + 1, Played(Effect.UI_TAP));
        Assert.EndsWith("\nTouch the screen to return", CreditsMenu.creditsText, StringComparison.Ordinal);
        Assert.Equal(CreditsMenu.creditsText, Credits.label.Text);

        // 0.0021 screen heights a frame, in canvas units (the 1920-high design of a 540 × 960 window).
        var start = Credits.labelPos.Y;
        Session.Host.StepFrames(100);
        // One frame moves the text 1920 × 0.0021 = 4.032 units, so 100 frames move it 403.2. The
        // tolerance of 1 is smaller than a single step, so one frame too many or too few fails.
        Assert.Equal(start + (100 * 1920f * 0.0021f), Credits.labelPos.Y, 1f);
        Assert.Equal(Credits.labelPos.Y, Credits.label.SceneObject.LocalPosition.Y, 0.01f);

        // A touch near a corner closes it, back to the settings; the roll is back at the top.
        var corner = new System.Numerics.Vector2(20f, 940f);
        Session.Host.Tap(corner);
        Session.StepFixed(2);
        Assert.Equal(MenuType.Settings, Session.Menus.ActiveMenu);
        Assert.Equal(0f, Credits.labelPos.Y);
        Assert.Equal(0f, Credits.label.SceneObject.LocalPosition.Y);

        // Again: from the top, and it stops once it has moved by the text's own height.
        Click(Settings.AboutUsButton);
        Session.Host.StepFrames(1);
        // Leaves room for two steps, 8.064 units, but not for a roll that carried on from its
        // earlier position.
        Assert.InRange(Credits.labelPos.Y, 0f, 10f);
        Session.Host.StepFrames(1500);
        // The roll ends on the frame that reaches or passes the height, so it can overshoot by at
        // most one step of 4.032, hence the 4.1. The 1500 frames allow for 6048 units of movement.
        Assert.InRange(Credits.labelPos.Y, Credits.LabelHeight, Credits.LabelHeight + 4.1f);
        var stopped = Credits.labelPos.Y;
        // A roll still running would add about 40 units in these ten frames.
        Session.Host.StepFrames(10);
        Assert.Equal(stopped, Credits.labelPos.Y);
        // Also rules out a height of 0, with which the range check above would accept a text that
        // never moved.
        Assert.True(Credits.LabelHeight > 1920f, "the text is taller than the screen (" + Credits.LabelHeight + ")");

        // Escape closes it the same way.
        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Settings, Session.Menus.ActiveMenu);
        Assert.Equal(0f, Credits.labelPos.Y);
        Session.PressKey(Key.Escape);
        Assert.Equal(MenuType.Main, Session.Menus.ActiveMenu);
    }

    [Fact]
    public void The_message_popup_shows_the_ui_pools_header_and_text_and_closes_once_by_ok_close_or_escape()
    {
        OpenScreens();
        // The pool is filled once for the three rounds below, so the popup has to show the same
        // texts at each appearance. The header gets bold tags around it, the body is shown as
        // given.
        Pools.ui.ReplaceCustomPopup("A note", "Something to read before you go on.");
        var main = Session.Menus.activeMenu!;

        // Each way of closing is a delegate, so the popup is looked up when the delegate runs,
        // after it has been presented again.
        foreach (var close in new Action[] { () => Click(Popup.OkButton), () => Click(Popup.CloseButton), () => Session.PressKey(Key.Escape) })
        {
            var taps = Played(Effect.UI_TAP);
            Session.Menus.PresentMenu(MenuType.CustomPopup);
            Session.StepFixed(2);
            Assert.Equal("<b>A note</b>", Popup.HeaderText.Text);
            Assert.Equal("Something to read before you go on.", Popup.ContextText.Text);
            Assert.True(main.SceneObject.ActiveSelf, "the screen below stays on show");

            close();

            Assert.Same(main, Session.Menus.activeMenu);
            Assert.False(Popup.SceneObject.ActiveSelf);
            Assert.Equal(taps + 1, Played(Effect.UI_TAP));
            Assert.False(Session.Menus.isPresenting, "the back key is free again");
        }

        // Both buttons in one frame close it once; the screen below stays.
        Pools.ui.ReplaceCustomPopup("Twice", "Pressed twice.");
        Session.Menus.PresentMenu(MenuType.CustomPopup);
        Session.StepFixed(2);
        Assert.Equal("<b>Twice</b>", Popup.HeaderText.Text);
        var before = Played(Effect.UI_TAP);
        // Calling the handler directly leaves no frame between the two closes. The second must do
        // nothing: one more close would take away the screen below, and a second tap would raise
        // the count by 2.
        Popup.OnClose();
        Popup.OnClose();
        Assert.Same(main, Session.Menus.activeMenu);
        Assert.Equal(before + 1, Played(Effect.UI_TAP));
        Assert.Empty(UiEvents());
    }

    /// <summary>
    /// Whether this test has opened the screens already. xUnit creates a new instance for each test
    /// case, so it starts as false every time.
    /// </summary>
    private bool _open;

    private void OpenSettings()
    {
        if (!_open)
        {
            OpenScreens();
            _open = true;
        }

        // PresentMenu returns the menu it shows, which must be the one registered for the
        // settings.
        Assert.Same(Settings, Session.Menus.PresentMenu(MenuType.Settings));
        Session.StepFixed(2);
        Assert.True(Session.Menus.Menus[MenuType.Main].SceneObject.ActiveSelf, "the screen below stays on show");
    }
}
