/*
 * Plays the game through a real window session the way a player would, then checks menus, stored
 * settings, recorded pages, log lines and pixels. Both tests clear process-wide state, start the
 * game with Start and act through Click, which turns an element into a screen point and queues a
 * press there. At reads a screenshot through the same ScreenPoint mapping, so presses and colour
 * checks agree on where an element lies. The steps inside a test build on one another, since each
 * expects the menu that the step before left active. The finally blocks reset state that would
 * outlive the test.
 */
using System.Numerics;
using MenuSystem;
using Tumbra.DevicePlugins.LocalNotifications;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Kxt.Common;
using Xunit;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Tumbra.Window.Tests;

/// <summary>
/// The settings popup, the credits, the message popup and the reminders in a real window, used with the pointer:
/// the switches, the mail link and the store page, the compliance service's privacy settings against local back
/// ends, and what the local-notification stand-in logs when the window is minimised and restored.
/// </summary>
public sealed class SettingsWindowTests
{
    /// <summary>
    /// Passed to StepUntil for the two long waits, the end of the credits roll and the privacy
    /// dialog; it is not applied to starting the game.
    /// </summary>
    private static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// One continuous visit: every detour (credits, pages, privacy dialog) must come back to the
    /// settings popup, because the next step clicks another of its buttons.
    /// </summary>
    [DisplayFact]
    public void A_player_uses_the_settings_switches_reads_the_credits_writes_to_support_rates_and_opens_the_privacy_settings()
    {
        ProcessState.Forget();
        PlatformStandIns.Reset();
        // The fakes are declared outside the try and the session inside it, so the session is
        // disposed first, then the finally block runs, and the fakes stop last.
        using var gateway = FakeSuiteGateway.Start();
        using var parent = FakeParentApi.Start();
        parent.Country = "us";
        using var backend = FakeComplianceBackend.Start();
        using var instruments = FakeInstrumentsBackend.Start();
        instruments.InCalifornia = false;
        // Set before Start, so that the game's services find the local addresses and the shared
        // secret when they come up.
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, gateway.BaseUrl);
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, parent.BaseUrl);
        System.Environment.SetEnvironmentVariable(ComplianceServiceConsts.Context.SecretVariable, FakeComplianceBackend.DefaultSharedSecret);
        try
        {
            using var session = new WindowSession(frameDelta: 1.0 / 60.0);
            var runtime = session.Runtime;
            runtime.App.SystemLocale = "en_US";
            runtime.App.SystemLanguage = SystemLanguage.English;
            runtime.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            // Has to follow the assignments above, so that the refresh sees the new locale and
            // language.
            ApplicationInfo.RefreshCurrentLocale();

            // The mail program and the browser are not started: the pages are only recorded.
            var pages = new RecordingPageLauncher();
            runtime.Pages.Launcher = pages;
            var menus = Start(session);
            // Taken before the popup opens; the same pixel is read again afterwards to measure the
            // dimming.
            var below = session.Host.CaptureFrame().GetPixel32(10, 940);
            var settings = OpenSettings(session, menus);

            var shot = Pixels.Keep(session.Host.CaptureFrame(), "settings-popup");
            // The point is half way across the switch and a twentieth of its height from the
            // rectangle's start, close to the edge and away from the middle.
            Assert.True(Pixels.Near(At(shot, settings.SoundButton, 0.5f, 0.05f), 0x3A, 0x86, 0xFF, 12), "the switches in the theme's button blue");
            Assert.True(Pixels.Near(shot.GetPixel32(100, 190), 0x55, 0x63, 0xDE, 12), "the header in the theme's blue");
            // A negative fraction lies outside the element: on a button 400 units wide, -0.025 is
            // 10 units left of it, on the card itself.
            Assert.True(Pixels.Near(At(shot, settings.AboutUsButton, -0.025f, 0.5f), 0xFF, 0xFF, 0xFF, 6), "the card is white beside the buttons");
            var (r, g, b, _) = shot.GetPixel32(10, 940);
            // Compares brightness summed over the channels: a menu pixel summing to 600 has to
            // fall below 360.
            Assert.True(r + g + b < (below.R + below.G + below.B) * 0.6f, "the menu below is dimmed");

            // The switches: both off, their pictures change, then sound comes back on.
            Click(session, settings.SoundButton);
            Click(session, settings.NotificationButton);
            // The second argument is the opposite of what is expected, here and in the checks
            // after switching back on, so a call that merely hands back its fallback fails the
            // test.
            Assert.False(GameServices.GetDB().GetBool(SettingsType.SFX, true));
            Assert.False(GameServices.GetDB().GetBool(SettingsType.NOTIFICATIONS_ENABLED, true));
            Assert.Same(settings.SoundSprites.offSprite, settings.SoundSprite);
            Assert.Same(settings.NotificationSprites.offSprite, settings.NotificationSprite);
            Pixels.Keep(session.Host.CaptureFrame(), "settings-switches-off");
            Click(session, settings.SoundButton);
            Click(session, settings.NotificationButton);
            Assert.True(GameServices.GetDB().GetBool(SettingsType.SFX, false));
            Assert.True(GameServices.GetDB().GetBool(SettingsType.NOTIFICATIONS_ENABLED, false));
            Assert.Same(settings.SoundSprites.onSprite, settings.SoundSprite);

            // About: the credits roll up; a click anywhere goes back.
            Click(session, settings.AboutUsButton);
            var credits = Assert.IsType<CreditsMenu>(menus.activeMenu);
            // 240 frames at 1/60 second are four seconds of game time, enough for names to have
            // rolled into view.
            Assert.True(session.Host.RunFrames(240));
            var rolled = Pixels.Keep(session.Host.CaptureFrame(), "credits-rolling");
            Assert.True(Pixels.Near(rolled.GetPixel32(10, 10), 0x14, 0x1A, 0x2B, 4), "the credits' dark backdrop");
            // Bounds gives null when no pixel matches, and the pattern then fails; otherwise the
            // light pixels must span more than 200 rows.
            Assert.True(Pixels.Bounds(rolled, p => p.R > 200 && p.G > 200 && p.B > 200) is { } text && text.B - text.T > 200, "the names show in light text");
            session.StepUntil(() => credits.labelPos.Y >= credits.LabelHeight, "the roll reaches its end", timeout: StartUpLimit);
            Assert.True(session.Host.RunFrames(3));
            Pixels.Keep(session.Host.CaptureFrame(), "credits-end");
            // No element is looked up here, because a press at any point is meant to leave the
            // credits.
            ClickAt(session, new Vector2(500f, 60f));
            Assert.Same(settings, menus.activeMenu);
            // Leaving also rewinds the roll, which had reached LabelHeight a moment before.
            Assert.Equal(0f, credits.labelPos.Y);

            // Contact and rate: the mail link and the store page go to the page opener.
            Click(session, settings.ContactUsButton);
            Click(session, settings.RateUsButton);
            // The count comes first: it shows that each button opened one page and makes the two
            // indexes below valid.
            Assert.Equal(2, pages.Opened.Count);
            // Only the start is compared, as the text after the version label is not fixed by the
            // test; the user id is read from the running game.
            Assert.StartsWith("mailto:support@tumbra.invalid?subject=Tumbra!%20Support&body=User%20ID:%20" + GameServices.GetUserService().GetUserId() + "%0AVersion:%20", pages.Opened[0], StringComparison.Ordinal);
            Assert.Equal("https://play.google.com/store/apps/details?id=com.velmora.tumbra", pages.Opened[1]);

            // Privacy settings: the compliance service's dialog over the game, closed with its cross.
            var compliance = (ComplianceService)ServiceLocator.Instance.GetService<IComplianceService>();
            Click(session, settings.PrivacySettingsButton);
            var controller = compliance.DialogController!;
            // The dialog type alone is not enough: the loading indicator must also be gone before
            // the screenshot is taken and the cross is pressed.
            session.StepUntil(() => controller.CurrentDialogType == DialogType.PrivacySettings && !controller.loadingIndicator!.ActiveSelf, "the privacy settings", timeout: StartUpLimit);
            Assert.True(session.Host.RunFrames(3));
            Pixels.Keep(session.Host.CaptureFrame(), "settings-privacy-settings");
            var dialog = controller.GetSceneObject(DialogType.PrivacySettings)!.GetBehaviour<Velmora.Framework.Services.Compliance.UI.PrivacySettingsDialog>()!;
            Click(session, dialog.closeButton!);
            Assert.True(session.Host.RunFrames(10));
            Assert.Equal(DialogType.None, controller.CurrentDialogType);
            // Closing the dialog leaves the menu manager where it was, with the settings still
            // active, so the popup's own close button can be used next.
            Assert.Same(settings, menus.activeMenu);

            // Close: back to the screen below.
            Click(session, settings.CloseButton);
            Assert.Same(menus.rootMenu, menus.activeMenu);
            Assert.False(settings.SceneObject.ActiveSelf);
        }
        finally
        {
            ProcessState.ForgetBackendsAndLocale();
            PlatformStandIns.Reset();
        }
    }

    /// <summary>
    /// Uses a data folder of its own and captures the log, because the reminders are judged by the
    /// lines written while pausing and resuming.
    /// </summary>
    [DisplayFact]
    public void The_message_popup_shows_over_the_game_and_a_minimise_schedules_the_reminders_that_a_restore_cancels()
    {
        ProcessState.Forget();
        PlatformStandIns.Reset();
        try
        {
            using var data = new TempFolder("tumbra-settings-window");
            // The folder is seeded before the session opens on it, so the accepted terms are
            // already there when the game starts.
            AcceptedTermsFolder.Seed(data.Path);
            using var session = new WindowSession(dataPath: data.Path, frameDelta: 1.0 / 60.0);
            var log = new LogCapture();
            using (log)
            {
                var menus = Start(session);

                // The message popup, as the game would show one, closed by its OK.
                Pools.ui.ReplaceCustomPopup("Good news", "New levels are waiting for you in the challenges.");
                menus.PresentMenu(MenuType.CustomPopup);
                Assert.True(session.Host.RunFrames(5));
                var popup = Assert.IsType<CustomPopupMenu>(menus.activeMenu);
                var shot = Pixels.Keep(session.Host.CaptureFrame(), "custom-popup");
                Assert.True(Pixels.Near(At(shot, popup.OkButton, 0.5f, 0.1f), 0x2F, 0x6F, 0xE4, 12), "the OK button's blue");
                Click(session, popup.OkButton);
                Assert.Same(menus.rootMenu, menus.activeMenu);

                // Minimised: the three reminders and the pause time; restored: the reminders cancelled, one return.
                log.Clear();
                // Frames run after each change of state, so the pause is handled before the
                // restore arrives.
                session.Runtime.SetPaused(true);
                Assert.True(session.Host.RunFrames(3));
                session.Runtime.SetPaused(false);
                Assert.True(session.Host.RunFrames(3));
                // Filtering keeps the order of the log, which the checks on the first line and on
                // the id sequences rely on.
                var lines = log.Messages(LogChannel.Log).Where(m => m.StartsWith("[LocalNotifications]", StringComparison.Ordinal) || m.StartsWith("[RETEN]", StringComparison.Ordinal)).ToList();
                File.WriteAllLines(Path.Combine(data.Path, "minimise-restore.log"), lines);
                Keep(lines);
                Assert.Equal("[RETEN] OnPause", lines[0]);
                // The three reminders; after the restore, the daily challenge's notification again.
                var scheduled = lines.Where(l => l.StartsWith("[LocalNotifications] scheduled id ", StringComparison.Ordinal)).Select(l => l.Split(' ')[3]).ToList();
                Assert.Equal(["1", "3", "7"], scheduled.Take(3));
                // Passes for an empty remainder too: id 100 may follow any number of times, but no
                // other id may.
                Assert.All(scheduled.Skip(3), id => Assert.Equal("100", id));
                // 86400000 ms is 24 × 60 × 60 × 1000, so reminder 1 is due one day after the
                // pause.
                Assert.Contains(lines, l => l.StartsWith("[LocalNotifications] scheduled id 1 \"Tumbra!\" / \"", StringComparison.Ordinal) && l.Contains("delay ms 86400000", StringComparison.Ordinal));
                // An exact list: a missing, extra or reordered cancellation fails, including one
                // for the daily challenge.
                Assert.Equal(["[LocalNotifications] cancelled id 1", "[LocalNotifications] cancelled id 3", "[LocalNotifications] cancelled id 7"], lines.Where(l => l.Contains("cancelled id", StringComparison.Ordinal)));
                Assert.Single(lines, "[RETEN] OnResume");
                // Looks at what is still scheduled, not at the log; nothing left at all would also
                // pass.
                Assert.DoesNotContain(LocalNotifications.Scheduled, n => n.Id != NotificationProvider.DAILY_CHALLENGE_NOTIFICATION);
            }
        }
        finally
        {
            PlatformStandIns.Reset();
        }
    }

    private static MenuManager Start(WindowSession session) => session.StartGame(WindowSession.BuildScreens).menuManager!;

    // The settings, from the main menu's button.
    private static SettingsMenu OpenSettings(WindowSession session, MenuManager menus)
    {
        // Needs the main menu to be active, so call it straight after Start or once back on that
        // menu.
        var main = Assert.IsType<MainMenu>(menus.activeMenu);
        Click(session, main.SettingsButton);
        Assert.True(session.Host.RunFrames(5));
        return Assert.IsType<SettingsMenu>(menus.activeMenu);
    }

    // A press where the element shows, and the frames that handle it.
    private static void Click(WindowSession session, Behaviour element)
    {
        // Stops early with the element's name; a press at a hidden element's place could otherwise
        // land on whatever is shown there.
        Assert.True(element.SceneObject.ActiveInHierarchy, element.SceneObject.Name + " is on show");
        ClickAt(session, ScreenPoint(element, 0.5f, 0.5f));
    }

    /// <summary>
    /// Queues press and release together and runs three frames before returning, so callers can
    /// check the outcome at once.
    /// </summary>
    private static void ClickAt(WindowSession session, Vector2 at)
    {
        session.Runtime.Input.QueuePointerDown(at);
        session.Runtime.Input.QueuePointerUp(at);
        Assert.True(session.Host.RunFrames(3));
    }

    // A point of the element's rectangle on the screen (0 to 1 across and up), moved by dy canvas units.
    private static Vector2 ScreenPoint(Behaviour element, float across, float up, float dy = 0f)
    {
        // Works in canvas units before converting: a rectangle at X 100, 200 wide, with across 0.5
        // gives 200. Fractions outside 0 to 1 are allowed and give points beside the element.
        var rect = UiRect.GetCanvasRect(element.SceneObject);
        var canvas = element.SceneObject.GetBehaviourInParent<Canvas>()!;
        return canvas.CanvasToScreen(new Vector2(rect.X + (rect.Width * across), rect.Y + (rect.Height * up) + dy));
    }

    private static (byte R, byte G, byte B, byte A) At(PixelImage shot, Behaviour element, float across, float up, float dy = 0f)
    {
        var p = ScreenPoint(element, across, up, dy);
        // Drops the fraction and clamps to the image, so a point just off the screen reads the
        // nearest edge pixel instead of indexing outside it.
        return shot.GetPixel32(Math.Clamp((int)p.X, 0, shot.Width - 1), Math.Clamp((int)p.Y, 0, shot.Height - 1));
    }

    // The log a person reads in the note, beside the screenshots.
    private static void Keep(IEnumerable<string> lines)
    {
        // With the variable unset or empty nothing is written; otherwise the folder is created if
        // needed and an earlier log of the same name is overwritten.
        var folder = System.Environment.GetEnvironmentVariable(Pixels.KeepVariable);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
            File.WriteAllLines(Path.Combine(folder, "minimise-restore.log"), lines);
        }
    }
}
