/*
 * Tests the dialogs of the shipped canvas template, where sizes, positions and close buttons come
 * from the real layout. The constructor registers and instantiates that template and turns
 * controller events into strings in _events. Tests open a dialog through Show, which first hides
 * the current one and empties _events, then press buttons or Escape and compare the events, the
 * active dialog or the rects. The policy-change test instead opens its dialog through the
 * notification's own view controller.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Common;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Compliance.UI.Templates;
using Xunit;
using static Tumbra.Framework.Tests.Services.Compliance.UI.DialogPointer;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;

namespace Tumbra.Framework.Tests.Services.Compliance.UI;

/// <summary>The privacy-settings, data-request and policy-change dialogs as laid out in the shipped compliance canvas, pressed with the pointer.</summary>
public sealed class PrivacyDialogsTemplateTests : EngineFrameworkTest
{
    private readonly ComplianceDialogController _controller;
    private readonly List<string> _events = new();

    public PrivacyDialogsTemplateTests()
    {
        // The translator is shared static state, so a language chosen by an earlier test must not
        // carry over.
        Translator.ResetForTests();
        // Has to precede Load, which finds the canvas by its registered path.
        ComplianceTemplates.Register();
        _controller = SceneTemplates.Load(ComplianceTemplates.CanvasPath)!.Instantiate().GetBehaviour<ComplianceDialogController>()!;
        _controller.OnHide += (t, close) => _events.Add($"hide {t} {close}");
        _controller.OnCCPAResultWithImmediateSync += (changed, s) => _events.Add($"ccpa {changed} {s}");
        _controller.OnDeletedDataResult += () => _events.Add("deleted");
    }

    private PrivacySettingsDialog Settings => Dialog<PrivacySettingsDialog>(DialogType.PrivacySettings);

    private T Dialog<T>(DialogType type)
        where T : CanvasAwareDialog => _controller.GetSceneObject(type)!.GetBehaviour<T>()!;

    /// <summary>
    /// Clearing comes after hiding, so the hide event of the previous dialog is dropped and _events
    /// holds only what happens from this showing on.
    /// </summary>
    private void Show(DialogType type, Dictionary<DialogOptions, object>? options = null)
    {
        _controller.HideDialog(false, true);
        _events.Clear();
        _controller.ShowDialog(type, options);
        Host.StepFrames(2);
    }

    /// <summary>
    /// Columns: name, skip CCPA, skip GDPR, height, CCPA shown, GDPR shown, CCPA button's y. The
    /// panel is 560 high and gains 100 for each consent button shown, so both give 760. The CCPA
    /// button sits at 220 alone and at 328 when the GDPR button is shown too; the 0 in rows that
    /// hide it is not compared.
    /// </summary>
    public static TheoryData<string, bool?, bool?, float, bool, bool, float> Layouts => new()
    {
        { "both parts skipped", true, true, 560f, false, false, 0f },
        { "only GDPR skipped", false, true, 660f, true, false, 220f },
        { "only CCPA skipped", true, false, 660f, false, true, 0f },
        { "none skipped", false, false, 760f, true, true, 328f },
        { "without options", null, null, 760f, true, true, 328f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void TheSettingsFitTheirHeightToTheConsentButtonsAndEveryShownButtonIsPressable(string name, bool? skipCcpa, bool? skipGdpr, float height, bool ccpa, bool gdpr, float ccpaY)
    {
        // A showing with both buttons first, so a layout that only keeps the last positions shows here.
        Show(DialogType.PrivacySettings, Options(false, false));
        // A null skipCcpa means no options at all; skipGdpr is null in the same row, so its value
        // is read only when it exists.
        Show(DialogType.PrivacySettings, skipCcpa == null ? null : Options(skipCcpa.Value, skipGdpr!.Value));
        var settings = Settings;

        Assert.Equal(height, settings.SceneObject.GetBehaviour<UiRect>()!.SizeDelta.Y);
        Assert.Equal(ccpa, settings.changeCCPAConsentButton!.SceneObject.ActiveInHierarchy);
        Assert.Equal(gdpr, settings.changeGDPRConsentStatusButton!.SceneObject.ActiveInHierarchy);
        if (ccpa)
        {
            Assert.Equal(ccpaY, settings.changeCCPAConsentButton.SceneObject.GetBehaviour<UiRect>()!.AnchoredPosition.Y);
        }

        // Every shown button lies inside the panel, clear of the others, so the pointer reaches it.
        var panel = UiRect.GetCanvasRect(settings.SceneObject);
        // Hidden buttons are left out, since they take no presses and may share a place with a
        // shown one.
        var buttons = new[]
        {
            settings.termsOfServiceButton!, settings.privacySettingsButton!, settings.changeCCPAConsentButton,
            settings.changeGDPRConsentStatusButton, settings.deleteMyDataButton!, settings.showMyDataButton!, settings.closeButton!,
        }.Where(b => b.SceneObject.ActiveInHierarchy).ToList();
        var rects = buttons.Select(b => UiRect.GetCanvasRect(b.SceneObject)).ToList();
        for (var i = 0; i < rects.Count; i++)
        {
            Assert.True(rects[i].X >= panel.X && rects[i].XMax <= panel.XMax && rects[i].Y >= panel.Y && rects[i].YMax <= panel.YMax, $"{name}: {buttons[i].SceneObject.Name} {rects[i]} lies in the panel {panel}");
            // Starting at i + 1 compares each pair once and no button with itself.
            for (var j = i + 1; j < rects.Count; j++)
            {
                Assert.False(Overlap(rects[i], rects[j]), $"{name}: {buttons[i].SceneObject.Name} and {buttons[j].SceneObject.Name} overlap");
            }
        }

        foreach (var (button, opens) in new[] { (settings.changeCCPAConsentButton, DialogType.CCPAConsent), (settings.changeGDPRConsentStatusButton, DialogType.GDPRConsent) })
        {
            if (button.SceneObject.ActiveInHierarchy)
            {
                // The settings are opened afresh for each button, because pressing the first one
                // leaves another dialog current.
                Show(DialogType.PrivacySettings, skipCcpa == null ? null : Options(skipCcpa.Value, skipGdpr!.Value));
                Press(Host, button);
                Assert.Equal(opens, _controller.CurrentDialogType);
            }
        }
    }

    /// <summary>
    /// The flag says whether the dialog has a close button; the three without one are Success,
    /// Error and DeletedData.
    /// </summary>
    public static TheoryData<DialogType, bool> EscapeCases => new()
    {
        { DialogType.PrivacySettings, true },
        { DialogType.CCPAConsent, true },
        { DialogType.ShowMyData, true },
        { DialogType.Confirmation, true },
        { DialogType.DeleteMyData, true },
        { DialogType.DeleteMyDataConfirmation, true },
        { DialogType.Success, false },
        { DialogType.Error, false },
        { DialogType.DeletedData, false },
    };

    [Theory]
    [MemberData(nameof(EscapeCases))]
    public void EscapeAnswersAsTheCloseButtonWhereThereIsOneAndElseDoesNothing(DialogType type, bool closes)
    {
        var options = type == DialogType.Confirmation ? new Dictionary<DialogOptions, object> { [DialogOptions.ConfirmationEmail] = "player@example.com" } : null;
        var dialog = _controller.GetSceneObject(type)!.GetBehaviour<CanvasAwareDialog>()!;
        // Checks the table against the layout first, so a close button added or removed there
        // fails here and not in the event comparison.
        Assert.Equal(closes, dialog.CloseButton != null);
        // Stays empty for a dialog without a close button, so the comparison below then demands
        // that Escape raises no event.
        List<string> pressed = [];
        if (closes)
        {
            Show(type, options);
            Press(Host, dialog.CloseButton!);
            pressed = [.. _events];
            Assert.NotEmpty(pressed);
        }

        // Opens the dialog a second time with an empty _events, so that Escape starts from the
        // same state as the button press did.
        Show(type, options);
        Host.Host.PressKey(Key.Escape);
        Host.StepFrames(2);

        Assert.Equal(pressed, _events);
        Assert.Equal(!closes, dialog.SceneObject.ActiveInHierarchy);
    }

    /// <summary>
    /// The popup is given the controller before Initialize and Show, as it shows its dialog through
    /// it. The count must be exactly one: zero would mean Escape is ignored, two that a single key
    /// press asks for closing twice.
    /// </summary>
    [Fact]
    public void EscapeOnThePolicyChangeRequestsOneClose()
    {
        var popup = new ToSChangeNotificationViewController();
        var closes = 0;
        popup.OnRequestClose += (_, _) => closes++;
        ((IComplianceInternalDialogAdapter)popup).SetComplianceDialogController(_controller);
        popup.Initialize();
        popup.Show(null!);
        Host.StepFrames(2);
        var dialog = Dialog<PolicyChangeDialog>(DialogType.PolicyChange);
        Assert.Same(dialog.closeButton, dialog.CloseButton);

        Host.Host.PressKey(Key.Escape);
        Host.StepFrames(2);

        Assert.Equal(1, closes);
    }

    [Fact]
    public void OpenSettingsFollowALanguageChange()
    {
        // With a stored Deny the CCPA button offers to enable limited data sharing, which is the
        // phrase compared below.
        Show(DialogType.PrivacySettings, Options(false, false, ConsentStatus.Deny));
        foreach (var language in new[] { SupportedLanguage.JP, SupportedLanguage.RU, SupportedLanguage.EN })
        {
            // No frame is stepped after the switch, so the labels have to change within the call
            // itself.
            Translator.SwitchTranslation(language);
            var t = Translator.Instance;
            Assert.Equal(t.GetPhrase(Phrase.PrivacySettings_EnableLimitedDataSharing), DialogTexts.LabelOf(Settings.changeCCPAConsentButton));
            Assert.Equal(t.GetPhrase(Phrase.PrivacySettings_ShowMyData), DialogTexts.LabelOf(Settings.showMyDataButton));
        }
    }

    [Fact]
    public void TheCcpaBodyKeepsItsTopAndGrowsDownwardsWithItsText()
    {
        Show(DialogType.CCPAConsent);
        var body = Dialog<CCPAConsentDialog>(DialogType.CCPAConsent).ccpaConsentBody!;
        var rect = body.UiRect;
        var position = rect.AnchoredPosition;
        var height = rect.SizeDelta.Y;

        // Added to the shown text, so the only change between the two measurements is more lines;
        // the frames let the layout take in the new height.
        body.Text += "<br>more<br>more<br>more";
        Host.StepFrames(2);

        // Pinned by its top edge, a taller body only reaches further down.
        Assert.Equal(1f, rect.Pivot.Y);
        Assert.Equal(1f, rect.AnchorMin.Y);
        Assert.Equal(position, rect.AnchoredPosition);
        Assert.True(rect.SizeDelta.Y > height, $"the body grew from {height} to {rect.SizeDelta.Y}");
    }

    /// <summary>
    /// The comparisons are strict, so rects that only touch do not overlap: one ending at x 100 and
    /// one starting at 100 give false.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>
    /// Sets all four settings options; the GDPR status is Accept throughout, as no test here varies
    /// it.
    /// </summary>
    private static Dictionary<DialogOptions, object> Options(bool skipCcpa, bool skipGdpr, ConsentStatus ccpa = ConsentStatus.NoResponse) => new()
    {
        [DialogOptions.SkipCcpaConsent] = skipCcpa,
        [DialogOptions.SkipGdprConsent] = skipGdpr,
        [DialogOptions.CcpaConsentStatus] = ccpa,
        [DialogOptions.GdprConsentStatus] = ConsentStatus.Accept,
    };
}
