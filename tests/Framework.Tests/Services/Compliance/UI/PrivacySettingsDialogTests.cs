/*
 * Tests the privacy settings and the two CCPA dialogs on the plain PrivacyDialogsCanvas, where the
 * real controller links them and GDPRConsent is a stub. Tests open a dialog through the
 * controller, mostly with ShowSettings, press buttons through the canvas and compare the events
 * that the journal recorded, in order. Take returns the entries gathered so far and starts afresh,
 * so a test calls it before a press to see only what that press causes. The rest check labels,
 * body texts, positions and fonts against the status options and the current language.
 */
using System.Numerics;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.Localization.Phrases;
using Velmora.Framework.Services.Compliance.UI;
using Xunit;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>The privacy settings and the CCPA choice, pressed with the pointer.</summary>
public sealed class PrivacySettingsDialogTests : EngineFrameworkTest
{
    private readonly PrivacyDialogsCanvas _canvas;
    private readonly ControllerJournal _journal;

    /// <summary>
    /// The journal is attached before any dialog is shown, so it sees a test's events from the
    /// first showing on.
    /// </summary>
    public PrivacySettingsDialogTests()
    {
        _canvas = PrivacyDialogsCanvas.Instantiate(Host);
        _journal = new ControllerJournal(_canvas.Controller);
    }

    private PrivacySettingsDialog Settings => _canvas.Dialog<PrivacySettingsDialog>(DialogType.PrivacySettings);

    private CCPAConsentDialog Choice => _canvas.Dialog<CCPAConsentDialog>(DialogType.CCPAConsent);

    private CCPAConsentConfirmationDialog Confirm => _canvas.Dialog<CCPAConsentConfirmationDialog>(DialogType.CCPAConsentConfirmation);

    /// <summary>
    /// The CCPA button stands at 220 only when it is shown without the GDPR button; in the other
    /// rows it is at 328, even while hidden.
    /// </summary>
    public static TheoryData<bool?, bool?, float, bool, bool, float> Layouts => new()
    {
        // skip CCPA, skip GDPR (null: no options) -> height, CCPA shown, GDPR shown, CCPA button's y
        { true, true, 560f, false, false, 328f },
        { false, true, 660f, true, false, 220f },
        { true, false, 660f, false, true, 328f },
        { false, false, 760f, true, true, 328f },
        { null, null, 760f, true, true, 328f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheConsentButtonsAndTheHeightFollowWhatIsSkipped(bool? skipCcpa, bool? skipGdpr, float height, bool ccpaShown, bool gdprShown, float ccpaY)
    {
        // A showing with both buttons first, so positions and height are seen to change back.
        ShowSettings(false, true);
        _canvas.Controller.HideDialog(false, false);

        ShowSettings(skipCcpa, skipGdpr);

        var s = Settings;
        Assert.Equal(height, s.SceneObject.GetBehaviour<UiRect>()!.SizeDelta.Y);
        // Only the height follows the options; the width stays at the 500 given by the canvas.
        Assert.Equal(500f, s.SceneObject.GetBehaviour<UiRect>()!.SizeDelta.X);
        Assert.Equal(ccpaShown, s.changeCCPAConsentButton!.IsActiveAndEnabled);
        Assert.Equal(gdprShown, s.changeGDPRConsentStatusButton!.IsActiveAndEnabled);
        // Layout puts both consent buttons at zero, so these positions can only come from the
        // dialog itself.
        Assert.Equal(new Vector2(-69.5f, ccpaY), s.changeCCPAConsentButton.SceneObject.GetBehaviour<UiRect>()!.AnchoredPosition);
        Assert.Equal(new Vector2(-69.5f, 220f), s.changeGDPRConsentStatusButton.SceneObject.GetBehaviour<UiRect>()!.AnchoredPosition);
    }

    /// <summary>
    /// Terms, privacy and show-my-data raise their own event and then hide the settings, while the
    /// last three buttons open another dialog. Only the close button's hide carries "by close".
    /// </summary>
    [Fact]
    public void EachButtonAnswersAndOnlyCloseCountsAsACloseAction()
    {
        var s = Settings;
        (Func<UiButton?> Button, string[] Expected)[] presses =
        {
            (() => s.termsOfServiceButton, new[] { "terms PrivacySettings", "hide PrivacySettings" }),
            (() => s.privacySettingsButton, new[] { "privacy PrivacySettings", "hide PrivacySettings" }),
            (() => s.showMyDataButton, new[] { "show my data request", "hide PrivacySettings" }),
            (() => s.closeButton, new[] { "hide PrivacySettings by close" }),
            (() => s.deleteMyDataButton, new[] { "show DeleteMyData" }),
            (() => s.changeGDPRConsentStatusButton, new[] { "show GDPRConsent" }),
            (() => s.changeCCPAConsentButton, new[] { "show CCPAConsent" }),
        };

        foreach (var (button, expected) in presses)
        {
            ShowSettings(false, false, ConsentStatus.Accept, ConsentStatus.Deny);
            // Drops the entry of the showing itself, so the next Take holds only what the press
            // caused.
            _journal.Take();
            _canvas.Press(button());
            Assert.Equal(expected, _journal.Take());
            // Hides whatever the press left open, so that each button starts from the same state.
            _canvas.Controller.HideDialog(false, false);
        }

        // The settings hand the consent dialogs the statuses they were opened with; delete my data gets no options.
        Assert.Equal(ConsentStatus.Accept, _canvas.Stub(DialogType.GDPRConsent).ShownWith.Single()![DialogOptions.GdprConsentStatus]);
    }

    /// <summary>
    /// A stored Deny is flipped to Accept; Accept and NoResponse both become Deny. The labels on
    /// the way follow the same split, so NoResponse reads as if sharing were allowed.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Deny, "ENABLE LIMITED DATA SHARING", "Turn ON relevant ads", ConsentStatus.Accept)]
    [InlineData(ConsentStatus.NoResponse, "DO NOT SELL OR SHARE MY PERSONAL INFORMATION", "Turn OFF relevant ads", ConsentStatus.Deny)]
    [InlineData(ConsentStatus.Accept, "DO NOT SELL OR SHARE MY PERSONAL INFORMATION", "Turn OFF relevant ads", ConsentStatus.Deny)]
    public void TheCcpaPathFromTheSettingsConfirmsTheFlippedStatus(ConsentStatus stored, string settingsLabel, string okLabel, ConsentStatus answered)
    {
        ShowSettings(false, false, ccpa: stored);
        Assert.Equal(settingsLabel, DialogTexts.LabelOf(Settings.changeCCPAConsentButton));

        _canvas.Press(Settings.changeCCPAConsentButton);
        Assert.Equal(okLabel, DialogTexts.LabelOf(Choice.okButton));

        _canvas.Press(Choice.okButton);
        // The first OK only opens the confirmation; the answer is reported after the confirm
        // button.
        Assert.True(Confirm.IsActiveAndEnabled);
        _canvas.Press(Confirm.confirmButton);

        // Skip(1) leaves out the entry for showing the settings. True in the ccpa entry says that
        // the status changed, and the result comes before the confirmation is hidden.
        Assert.Equal(new[] { "show CCPAConsent", "show CCPAConsentConfirmation", $"ccpa True {answered}", "hide CCPAConsentConfirmation" }, _journal.Take().Skip(1));
    }

    [Fact]
    public void BackFromTheConfirmationReturnsToTheChoiceAndCloseThereAnswersUnchanged()
    {
        _canvas.Controller.ShowDialog(DialogType.CCPAConsent, Options(DialogOptions.CcpaConsentStatus, ConsentStatus.Deny));
        _canvas.Press(Choice.okButton);
        _canvas.Press(Confirm.cancelButton);
        Assert.Equal(DialogType.CCPAConsent, _canvas.Controller.CurrentDialogType);
        // The label still belongs to Deny, which shows that the status survives the way to the
        // confirmation and back.
        Assert.Equal("Turn ON relevant ads", DialogTexts.LabelOf(Choice.okButton));

        _canvas.Press(Choice.closeButton);

        // Closing the choice reports False with the stored Deny, so a listener gets an answer even
        // when nothing changed.
        Assert.Equal(new[] { "show CCPAConsent", "show CCPAConsentConfirmation", "show CCPAConsent", "ccpa False Deny", "hide CCPAConsent" }, _journal.Take());
    }

    [Fact]
    public void TheChoiceBodyNamesTheCompanyAndLinksToTheStudiosPrivacyPolicy()
    {
        _canvas.Controller.ShowDialog(DialogType.CCPAConsent);

        // The expected body is the translated phrase with the company name filled in and its link
        // id exchanged for the studio's.
        var expected = Translator.Instance.GetPhrase(Phrase.CCPA_DontSellMyPersonalInformation_Body, "Kelvane")
            .Replace("<link=\"privacyPolicyLink\">", "<link=\"velmorPrivacyPolicyLink\">", StringComparison.Ordinal);
        Assert.Equal(expected, Choice.ccpaConsentBody!.Text);
        // If the phrase held no such link, the Replace above would change nothing and the equality
        // could still pass; these two checks demand the new id and rule out the old one.
        Assert.Contains("velmorPrivacyPolicyLink", Choice.ccpaConsentBody.Text, StringComparison.Ordinal);
        Assert.DoesNotContain("\"privacyPolicyLink\"", Choice.ccpaConsentBody.Text, StringComparison.Ordinal);

        // The bodies of both CCPA dialogs keep their top edge and grow downwards with their text.
        Host.StepFrames(1);
        var body = Choice.ccpaConsentBody.UiRect;
        Assert.Equal(1f, body.Pivot.Y);
        // The body's height must equal the height its text asks for, to three decimal places.
        Assert.Equal(Choice.ccpaConsentBody.PreferredHeight, body.Size.Y, 3);
    }

    [Fact]
    public void TheConfirmationSetsItsTextsWhenShownWithTheStatusItIsShownWith()
    {
        // Empty before the first showing, so the texts found below were set by the showing and not
        // at creation.
        Assert.Equal(string.Empty, Confirm.ccpaConsentBody!.Text);

        _canvas.Controller.ShowDialog(DialogType.CCPAConsentConfirmation, Options(DialogOptions.CcpaConsentStatus, ConsentStatus.Deny));
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.CCPA_EnableLimitedDataSharingConfirmation_Body), Confirm.ccpaConsentBody.Text);
        Assert.Equal("Back", DialogTexts.LabelOf(Confirm.cancelButton));
        Assert.Equal("Confirm", DialogTexts.LabelOf(Confirm.confirmButton));

        _canvas.Controller.HideDialog(false, true);
        // Without options the status counts as not denied, so the body asks to confirm that data
        // is not sold.
        _canvas.Controller.ShowDialog(DialogType.CCPAConsentConfirmation);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Body), Confirm.ccpaConsentBody.Text);
    }

    [Fact]
    public void AStatusOptionOfAnotherKindIsTakenAsNoResponseWithAnError()
    {
        // Starts from a valid Deny, whose label differs from the one expected next; a bad option
        // that merely kept the old status would therefore be noticed.
        ShowSettings(false, false, ccpa: ConsentStatus.Deny);
        _canvas.Controller.HideDialog(false, true);

        // A string that spells a status is still the wrong type and is not parsed.
        _canvas.Controller.ShowDialog(DialogType.PrivacySettings, Options(DialogOptions.CcpaConsentStatus, "Deny"));
        Assert.Equal("DO NOT SELL OR SHARE MY PERSONAL INFORMATION", DialogTexts.LabelOf(Settings.changeCCPAConsentButton));
        _canvas.Controller.HideDialog(false, true);
        // Here the type is right but 7 is not a defined status, which is treated the same way.
        _canvas.Controller.ShowDialog(DialogType.PrivacySettings, Options(DialogOptions.CcpaConsentStatus, (ConsentStatus)7));
        Assert.Equal("DO NOT SELL OR SHARE MY PERSONAL INFORMATION", DialogTexts.LabelOf(Settings.changeCCPAConsentButton));

        // One error for each of the two bad showings, and none for the valid Deny.
        Assert.Equal(2, Log.Messages(LogChannel.Error).Count(m => m.Contains("Dialog option CcpaConsentStatus holds", StringComparison.Ordinal)));
    }

    [Fact]
    public void OpenDialogsFollowALanguageChangeAndRichTextTakesTheCustomFont()
    {
        ShowSettings(false, false);
        Translator.SwitchTranslation(SupportedLanguage.DE);
        // The phrase is read straight from the DE table, so the check does not rely on the
        // translator having switched.
        Assert.Equal(new DE().GetPhrase(Phrase.PrivacySettings_DeleteMyData), DialogTexts.LabelOf(Settings.deleteMyDataButton));

        _canvas.Controller.ShowDialog(DialogType.CCPAConsent);
        var label = Choice.okButton!.SceneObject.GetBehaviourInChildren<UiText>()!;
        // Taken before the switch, to show that the plain button label keeps its font while the
        // rich-text body receives the custom one.
        var ownFont = label.Font;
        Translator.SwitchTranslation(SupportedLanguage.JP);
        Assert.Equal(new JP().GetPhrase(Phrase.CCPA_TurnOffRelevantAds), label.Text);
        Assert.NotNull(Choice.ccpaConsentBody!.Font);
        Assert.Same(Translator.Instance.GetCustomFontAsset(), Choice.ccpaConsentBody.Font);
        Assert.Same(ownFont, label.Font);

        // Back in a language of the default font, the body draws in its own font again.
        Translator.SwitchTranslation(SupportedLanguage.EN);
        // Null means that no custom font is set, so the one given for Japanese has been taken away
        // again.
        Assert.Null(Choice.ccpaConsentBody.Font);
    }

    /// <summary>
    /// A null skipCcpa opens the settings without options, and the other arguments are then
    /// ignored. The statuses come GDPR first, the reverse of the skip flags, so name the argument
    /// when passing only a CCPA status.
    /// </summary>
    private void ShowSettings(bool? skipCcpa, bool? skipGdpr, ConsentStatus gdpr = ConsentStatus.NoResponse, ConsentStatus ccpa = ConsentStatus.NoResponse)
    {
        Dictionary<DialogOptions, object>? options = null;
        if (skipCcpa != null)
        {
            options = new Dictionary<DialogOptions, object>
            {
                [DialogOptions.SkipCcpaConsent] = skipCcpa.Value,
                [DialogOptions.SkipGdprConsent] = skipGdpr!.Value,
                [DialogOptions.GdprConsentStatus] = gdpr,
                [DialogOptions.CcpaConsentStatus] = ccpa,
            };
        }

        _canvas.Controller.ShowDialog(DialogType.PrivacySettings, options);
        Host.StepFrames(1);
    }

    /// <summary>
    /// Makes a dictionary with a single option; the value is an object so that tests can pass one
    /// of the wrong type.
    /// </summary>
    private static Dictionary<DialogOptions, object> Options(DialogOptions key, object value) => new() { [key] = value };
}
