/*
 * Draws the compliance dialogs in a real window and judges them from the pixels of captured
 * frames. Two tests instantiate the dialog canvas from its template and put up one dialog at a
 * time through Shot, which also checks the backdrop, the panel and the link colour; InkRow, Ink
 * and Luminance then measure the text in the picture it returns. The third test runs a whole
 * start-up against fake back ends and lets a scripted answerer click through the dialogs. The
 * language, the scene templates, the service locator and the environment variables outlive a
 * single test, so each test puts back what it changed in its finally block.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Compliance.UI.Templates;
using Xunit;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Tumbra.Window.Tests;

/// <summary>The compliance dialogs drawn in a 540 × 960 window: each dialog, its states, and the notice in four scripts.</summary>
public sealed class ComplianceDialogWindowTests
{
    private static readonly (int R, int G, int B) LinkBlue = (0x10, 0x78, 0xFC);

    // A start-up talks to three fake back ends over HTTP; a loaded machine is given time, never a frame budget.
    private static readonly TimeSpan StartUpLimit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The window is resized only at the end, because Shot samples fixed pixel positions that suit
    /// the 540 × 960 window.
    /// </summary>
    [DisplayFact]
    public void EveryStartUpDialogIsDrawnOverADimmedScreenWithItsLinksInTheirColour()
    {
        using var session = new WindowSession();
        ComplianceTemplates.Register();
        try
        {
            // The templates have to be registered before this load, as its result is used without
            // a null check.
            var controller = SceneTemplates.Load(ComplianceTemplates.CanvasPath)!.Instantiate().GetBehaviour<ComplianceDialogController>()!;
            Shot(session, controller, DialogType.Notice, null, "compliance-notice", links: true);
            Shot(session, controller, DialogType.GDPRConsent, new() { [DialogOptions.ShowWithAllowDeny] = true }, "compliance-consent-allow-deny", links: true);
            Shot(session, controller, DialogType.GDPRConsent, new() { [DialogOptions.GdprConsentStatus] = ConsentStatus.Accept }, "compliance-consent-ok", links: true);
            Shot(session, controller, DialogType.AgeGateAgeCollection, new()
            {
                [DialogOptions.AgeGateAgeCollectionOptions] = new[] { "13-17", "18-34", "35-49", "50+" },
                [DialogOptions.AgeGateAgeCollectionOptionSelected] = "18-34",
            }, "compliance-age-collection", links: true);
            Shot(session, controller, DialogType.AgeGateHardAge, new()
            {
                [DialogOptions.AgeGateAgeCooldownPeriodTimeLeft] = 3725L,
                [DialogOptions.AgeGateAgeUser] = "c258b03bb0921f00",
            }, "compliance-hard-age-running", links: true);
            // With no time left the same dialog has to show its expired state, so it gets a shot
            // of its own beside the running one.
            Shot(session, controller, DialogType.AgeGateHardAge, new() { [DialogOptions.AgeGateAgeCooldownPeriodTimeLeft] = 0L }, "compliance-hard-age-expired", links: true);

            foreach (var language in new[] { SupportedLanguage.JP, SupportedLanguage.KR, SupportedLanguage.CH, SupportedLanguage.RU })
            {
                // Switched before Shot, which hides the notice and shows it again, so the captured
                // frame is of a dialog opened in the new language.
                Translator.SwitchTranslation(language);
                var shot = Shot(session, controller, DialogType.Notice, null, "compliance-notice-" + language.ToString().ToLowerInvariant(), links: true);
                var notice = controller.noticeDialog!.GetBehaviour<NoticeDialog>()!;
                // Counting ink alone would not notice the wrong font, since substitute glyphs
                // leave ink too; the body must hold the very font asset the translator gives for
                // this language.
                Assert.Same(Translator.Instance.GetCustomFontAsset(), notice.noticeBody!.Font);
                Assert.True(Ink(shot, session.Runtime, notice.noticeBody.SceneObject) > 400, language + ": the body is drawn");
                var label = notice.acceptButton!.SceneObject.FindChild("Text")!;
                // The label is light text on a coloured button, so white pixels are counted here
                // instead of dark ones.
                Assert.True(Ink(shot, session.Runtime, label, light: true) > 40, language + ": the accept label is drawn");
            }

            // The window grows to landscape: the dialog shrinks to fit and a press still lands on its button.
            var accepted = new List<bool>();
            controller.OnTermOfServiceResult += accepted.Add;
            Raylib_cs.Raylib.SetWindowSize(1280, 720);
            // The frames let the layout follow the new size before the button's rectangle is read;
            // a point worked out earlier would belong to the portrait layout.
            Assert.True(session.Host.RunFrames(3));
            Pixels.Keep(session.Host.CaptureFrame(), "compliance-notice-landscape");
            var accept = controller.noticeDialog!.GetBehaviour<NoticeDialog>()!.acceptButton!;
            var at = accept.SceneObject.GetBehaviourInParent<Canvas>()!.CanvasToScreen(UiRect.GetCanvasRect(accept.SceneObject).Center);
            session.Runtime.Input.QueuePointerDown(at);
            session.Runtime.Input.QueuePointerUp(at);
            Assert.True(session.Host.RunFrames(3));
            // Compares the whole list, so a press that is missed, reported twice or taken as a
            // refusal fails.
            Assert.Equal([true], accepted);
        }
        finally
        {
            Translator.SwitchTranslation(SupportedLanguage.EN);
            SceneTemplates.ResetForTests();
        }
    }

    [DisplayFact]
    public void The_consent_card_is_as_tall_as_its_text_in_every_language_and_its_body_reads_dark_on_white()
    {
        using var session = new WindowSession();
        ComplianceTemplates.Register();
        try
        {
            var controller = SceneTemplates.Load(ComplianceTemplates.CanvasPath)!.Instantiate().GetBehaviour<ComplianceDialogController>()!;
            var consent = controller.gdprConsentDialog!.GetBehaviour<ConsentDialog>()!;
            foreach (var language in new[] { SupportedLanguage.EN, SupportedLanguage.DE, SupportedLanguage.RU, SupportedLanguage.JP })
            {
                Translator.SwitchTranslation(language);
                foreach (var allowDeny in new[] { true, false })
                {
                    var name = "compliance-consent-" + language.ToString().ToLowerInvariant() + (allowDeny ? "-allow-deny" : "-ok");
                    var shot = Shot(session, controller, DialogType.GDPRConsent, new() { [DialogOptions.ShowWithAllowDeny] = allowDeny }, name, links: true);
                    var canvas = consent.consentBody!.SceneObject.GetBehaviourInParent<Canvas>()!;
                    var body = canvas.CanvasToScreen(UiRect.GetCanvasRect(consent.consentBody.SceneObject));
                    // The footer depends on the variant: the accept button when allow and deny are
                    // offered, otherwise the row that holds the status title. Its top edge is
                    // where the search for the last line of text starts.
                    var footer = canvas.CanvasToScreen(UiRect.GetCanvasRect(allowDeny ? consent.acceptButton!.SceneObject : consent.consentStatusTitle!.SceneObject.Parent!));
                    var panel = canvas.CanvasToScreen(UiRect.GetCanvasRect(consent.consentBody.SceneObject.Parent!.Parent!));

                    // From the top of the footer up to the body's last line: a gap, not an empty stretch of card.
                    var empty = 0;
                    // Walks up from the row above the footer until a row holds ink. With the
                    // footer at 700 and the lowest text at row 680, rows 699 to 681 are counted
                    // and empty is 19. The 20 pixels taken off each side keep the panel's edges
                    // out of the search, and a body without text runs the count up to the body's
                    // top.
                    for (var y = (int)footer.Y - 1; y > (int)body.Y && !InkRow(shot, y, (int)panel.X + 20, (int)panel.XMax - 20); y--)
                    {
                        empty++;
                    }

                    // Fewer than 8 rows means the text crowds the footer, more than 45 that the
                    // card is taller than its text needs.
                    Assert.InRange(empty, 8, 45);
                    // The limit is 1000 canvas units, scaled to screen pixels, with one pixel
                    // allowed for rounding.
                    Assert.True(panel.Height <= 1000f * canvas.ScaleFactor + 1f, name + ": the card stays within its largest height");

                    // The body's text, links aside, is drawn dark enough to read on white.
                    var darkest = 1.0;
                    for (var y = Math.Max(0, (int)body.Y); y < Math.Min(shot.Height, (int)body.YMax); y++)
                    {
                        for (var x = Math.Max(0, (int)body.X); x < Math.Min(shot.Width, (int)body.XMax); x++)
                        {
                            var p = shot.GetPixel32(x, y);
                            // Leaves out link pixels by their blue cast: the link colour has blue
                            // 252 against red 16, far beyond the margin of 40, while black and
                            // grey text has equal channels and is kept.
                            if (p.B <= p.R + 40)
                            {
                                darkest = Math.Min(darkest, Luminance(p));
                            }
                        }
                    }

                    // Contrast against white, whose luminance is 1: a darkest pixel of 0.05 gives
                    // 1.05 / 0.10 = 10.5. If no dark pixel was found, darkest is still 1 and the
                    // ratio of 1 fails.
                    Assert.True(1.05 / (darkest + 0.05) >= 4.5, name + ": body contrast " + (1.05 / (darkest + 0.05)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
                }
            }
        }
        finally
        {
            Translator.SwitchTranslation(SupportedLanguage.EN);
            SceneTemplates.ResetForTests();
        }
    }

    [DisplayFact]
    public void ANewPlayerInTheUkClicksThroughTheNoticeTheAgeAndTheConsentBeforeTheGame()
    {
        ServiceLocator.Instance.Destroy();
        using var gateway = FakeSuiteGateway.Start();
        using var parent = FakeParentApi.Start();
        parent.Country = "gb";
        using var backend = FakeComplianceBackend.Start();
        // The addresses and the secret are set before start-up begins, so that it talks to the
        // fakes. The session is disposed on leaving the try block, before the finally block runs,
        // and the fakes are disposed after both.
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, gateway.BaseUrl);
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, parent.BaseUrl);
        System.Environment.SetEnvironmentVariable(ComplianceServiceConsts.Context.SecretVariable, FakeComplianceBackend.DefaultSharedSecret);
        try
        {
            using var session = new WindowSession();
            var runtime = session.Runtime;
            runtime.App.SystemLocale = "en_GB";
            runtime.App.SystemLanguage = SystemLanguage.English;
            runtime.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            // Has to follow the locale settings above and precede the start-up, so that the game
            // starts as a British player's.
            ApplicationInfo.RefreshCurrentLocale();
            var startup = StartupProgress.Start();
            var answerer = new ComplianceDialogAnswerer(runtime);
            var seen = new List<DialogType>();
            session.StepUntil(
                () =>
                {
                    if (startup.GameStarted)
                    {
                        return true;
                    }

                    var shown = runtime.Scenes.FindBehaviour<ComplianceDialogController>()?.CurrentDialogType ?? DialogType.None;
                    // Each dialog type is recorded and captured only at its first sighting; later
                    // frames with the same dialog go straight to the answerer.
                    if (shown != DialogType.None && !seen.Contains(shown))
                    {
                        seen.Add(shown);
                        Assert.True(session.Host.RunFrames(2));
                        Pixels.Keep(session.Host.CaptureFrame(), "compliance-new-player-" + seen.Count + "-" + shown);
                    }

                    // Runs after the capture, so the dialog is still unanswered when its picture
                    // is taken.
                    answerer.Frame();
                    return false;
                },
                "the game starts once the dialogs are answered",
                timeout: StartUpLimit);

            Assert.True(startup.GameStarted, "the game starts once the dialogs are answered");
            // Checks the order as well as the set: notice, then age, then consent, with no other
            // dialog between them.
            Assert.Equal([DialogType.Notice, DialogType.AgeGateAgeCollection, DialogType.GDPRConsent], seen);
            Assert.Equal(seen, answerer.Answered);
            Assert.Contains(backend.Requests, r => r.Path.Contains("age", StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            ProcessState.ForgetBackendsAndLocale();
        }
    }

    private static PixelImage Shot(WindowSession session, ComplianceDialogController controller, DialogType type, Dictionary<DialogOptions, object>? options, string name, bool links)
    {
        // Hides whatever the previous shot left up, so that each dialog is opened afresh with its
        // own options.
        controller.HideDialog(false, true);
        controller.ShowDialog(type, options);
        Assert.True(session.Host.RunFrames(3));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), name);

        // The backdrop dims the corners; the panel in the middle is white; a link shows in the link colour.
        Assert.True(shot.GetPixel32(4, 4).R < 90, name + ": the corner is dimmed");
        // This point lies half-way down the portrait window and 45 pixels from its left edge, so
        // the panel must reach nearly across the width.
        Assert.True(Pixels.Near(shot.GetPixel32(45, 480), 255, 255, 255, 6), name + ": a white panel");
        if (links)
        {
            Assert.NotNull(Pixels.Bounds(shot, p => Pixels.Near(p, LinkBlue.R, LinkBlue.G, LinkBlue.B, 30)));
        }

        return shot;
    }

    /// <summary>Whether a row of the shot holds any text between two columns (a pixel clearly off white).</summary>
    private static bool InkRow(PixelImage shot, int y, int from, int to)
    {
        // The first column is included and the last is not; both are clamped to the picture, so a
        // range wholly outside it reports no ink.
        for (var x = Math.Max(0, from); x < Math.Min(shot.Width, to); x++)
        {
            if (shot.GetPixel32(x, y).R < 200)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Relative luminance of a pixel, as contrast ratios count it.</summary>
    private static double Luminance((byte R, byte G, byte B, byte A) p)
    {
        // Undoes the sRGB curve for one channel: bytes up to 10 take the straight part, larger
        // ones the power. Byte 51 is 0.2 and becomes about 0.033.
        static double Linear(byte c) => c / 255.0 <= 0.03928 ? c / 255.0 / 12.92 : Math.Pow(((c / 255.0) + 0.055) / 1.055, 2.4);

        // The weights add up to 1, so white gives 1 and black 0.
        return (0.2126 * Linear(p.R)) + (0.7152 * Linear(p.G)) + (0.0722 * Linear(p.B));
    }

    /// <summary>Pixels of an element's area that differ clearly from its background: dark ink, or with <paramref name="light"/> white ink.</summary>
    private static int Ink(PixelImage shot, EngineRuntime runtime, SceneObject element, bool light = false)
    {
        _ = runtime;
        var canvas = element.GetBehaviourInParent<Canvas>()!;
        var r = canvas.CanvasToScreen(UiRect.GetCanvasRect(element));
        var ink = 0;
        for (var y = Math.Max(0, (int)r.Y); y < Math.Min(shot.Height, (int)r.YMax); y++)
        {
            for (var x = Math.Max(0, (int)r.X); x < Math.Min(shot.Width, (int)r.XMax); x++)
            {
                var p = shot.GetPixel32(x, y);
                // Dark ink is judged by red alone, so blue links count as well; white ink needs
                // all three channels high, which keeps a coloured button face out of the count.
                ink += light ? (p.R > 200 && p.G > 200 && p.B > 200 ? 1 : 0) : (p.R < 200 ? 1 : 0);
            }
        }

        return ink;
    }
}
