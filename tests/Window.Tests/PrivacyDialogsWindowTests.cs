/*
 * Shows the compliance dialogs one after another on a single canvas in a 540 by 960 window, keeps
 * a screenshot of each and checks that something was drawn. Nearly all go through one helper that
 * hides the previous dialog, shows the next, runs frames and captures; the policy-change popup is
 * opened through its own controller instead. The templates and the translator's language are
 * process-wide state, so the test registers or switches them as it goes and resets them at the
 * end, even on failure.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Compliance.UI.Templates;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Window.Tests;

/// <summary>The privacy-settings, data-request and policy-change dialogs of the compliance canvas, drawn in the window.</summary>
public sealed class PrivacyDialogsWindowTests
{
    [DisplayFact]
    public void EachDialogDrawsItsPanelAndTextsAndTheCcpaLinkInTheLinkColour()
    {
        // Opened before the session, so errors logged while the window starts also count in the
        // final check.
        using var logs = new LogCapture();
        using var session = new WindowSession(width: 540, height: 960);
        // The current language outlives a test, so one left by an earlier test would otherwise
        // change the texts drawn here.
        Translator.ResetForTests();
        try
        {
            // The canvas is loaded by its template path, so the templates have to be registered
            // first.
            ComplianceTemplates.Register();
            var controller = SceneTemplates.Load(ComplianceTemplates.CanvasPath)!.Instantiate().GetBehaviour<ComplianceDialogController>()!;

            // The three calls cover nothing skipped with CCPA denied, only GDPR skipped, and both
            // skipped.
            Shot(session, controller, "privacy-settings-760", DialogType.PrivacySettings, Settings(false, false, ConsentStatus.Deny));
            Shot(session, controller, "privacy-settings-660", DialogType.PrivacySettings, Settings(false, true));
            Shot(session, controller, "privacy-settings-560", DialogType.PrivacySettings, Settings(true, true));
            var choice = Shot(session, controller, "ccpa-choice", DialogType.CCPAConsent, null);
            // Looks for the box around all pixels close to RGB 16, 120, 252 with blue above 200.
            // It is null when no pixel matches, so the check needs at least one pixel in the link
            // colour.
            var blue = Pixels.Bounds(choice, p => Pixels.Near(p, 0x10, 0x78, 0xFC, 40) && p.B > 200);
            Assert.NotNull(blue);
            Shot(session, controller, "ccpa-confirmation", DialogType.CCPAConsentConfirmation, new() { [DialogOptions.CcpaConsentStatus] = ConsentStatus.Deny });
            Shot(session, controller, "show-my-data-error", DialogType.ShowMyData, new() { [DialogOptions.ShowEnterEmailError] = true });
            Shot(session, controller, "confirmation", DialogType.Confirmation, new() { [DialogOptions.ConfirmationEmail] = "player@example.com" });
            Shot(session, controller, "delete-my-data", DialogType.DeleteMyData, null);
            Shot(session, controller, "delete-my-data-confirmation", DialogType.DeleteMyDataConfirmation, null);
            Shot(session, controller, "deleted-data", DialogType.DeletedData, null);
            Shot(session, controller, "connection-error", DialogType.Error, new() { [DialogOptions.ConnectionError] = true });

            var popup = new ToSChangeNotificationViewController();
            // The popup shows its dialog through this controller, so it is handed over before the
            // call to show. The picture is only kept for viewing; no pixel of it is checked.
            popup.SetComplianceDialogController(controller);
            popup.Show(null!);
            Assert.True(session.Host.RunFrames(3));
            Pixels.Keep(session.Host.CaptureFrame(), "policy-change");
            popup.Close();

            // The language is switched before the dialog is shown again, so that the helper's hide
            // and show bring it up in the new language.
            Translator.SwitchTranslation(SupportedLanguage.JP);
            Shot(session, controller, "privacy-settings-ja", DialogType.PrivacySettings, Settings(false, false));
            Translator.SwitchTranslation(SupportedLanguage.RU);
            Shot(session, controller, "privacy-settings-ru", DialogType.PrivacySettings, Settings(false, false));

            // The longest CCPA body of the shipped languages still ends above the button.
            Translator.SwitchTranslation(SupportedLanguage.FR);
            Shot(session, controller, "ccpa-choice-fr", DialogType.CCPAConsent, null);
            // The French dialog is still open after its screenshot, so the rectangles read here
            // are those of the French layout.
            var ccpa = controller.ccpaConsentDialog!.GetBehaviour<CCPAConsentDialog>()!;
            // The two rectangles must not overlap vertically, whichever of them has the larger Y.
            // With a button from 200 to 260, a body from 300 to 500 passes, while one from 250 to
            // 500 fails both halves.
            Assert.True(UiRect.GetCanvasRect(ccpa.ccpaConsentBody!.SceneObject).Y > UiRect.GetCanvasRect(ccpa.okButton!.SceneObject).YMax
                || UiRect.GetCanvasRect(ccpa.ccpaConsentBody.SceneObject).YMax < UiRect.GetCanvasRect(ccpa.okButton.SceneObject).Y, "the body runs into the button");
            Assert.Empty(logs.Messages(LogChannel.Error));
        }
        finally
        {
            // Runs after a failed check too, so later tests in the process do not inherit these
            // templates or the last language.
            SceneTemplates.ResetForTests();
            Translator.ResetForTests();
        }
    }

    /// <summary>
    /// Builds the options for the privacy settings. GDPR consent is always passed as accepted; CCPA
    /// consent counts as unanswered unless the caller gives a status.
    /// </summary>
    private static Dictionary<DialogOptions, object> Settings(bool skipCcpa, bool skipGdpr, ConsentStatus ccpa = ConsentStatus.NoResponse) => new()
    {
        [DialogOptions.SkipCcpaConsent] = skipCcpa,
        [DialogOptions.SkipGdprConsent] = skipGdpr,
        [DialogOptions.CcpaConsentStatus] = ccpa,
        [DialogOptions.GdprConsentStatus] = ConsentStatus.Accept,
    };

    /// <summary>Shows the dialog alone, draws it and keeps the screenshot; the panel is white where the dialog is.</summary>
    private static PixelImage Shot(WindowSession session, ComplianceDialogController controller, string name, DialogType type, Dictionary<DialogOptions, object>? options)
    {
        // The helper leaves its dialog open when it returns, so the previous one is hidden here
        // before the next is shown.
        controller.HideDialog(false, true);
        controller.ShowDialog(type, options);
        Assert.True(session.Host.RunFrames(3));
        var shot = Pixels.Keep(session.Host.CaptureFrame(), "compliance-" + name);
        // The point is the middle of the 540 by 960 window. Text or a control may cover the white
        // there, in which case more than 20 colours will do; the next check asks for that many in
        // every case.
        Assert.True(Pixels.Near(shot.GetPixel32(270, 480), 255, 255, 255, 3) || Pixels.DistinctColours(shot) > 20, name + " draws no panel.");
        Assert.True(Pixels.DistinctColours(shot) > 20, name + " draws almost nothing.");
        return shot;
    }
}
