/*
 * Shows a consent choice with one of two footers and reports the answer to the dialog controller.
 * RequestShow picks the footer and takes the current status from the options. The agree and
 * decline buttons answer at once, while the switch only records a pending status, which OnOk
 * compares with the starting one. OnCreate hooks up the buttons and the switch, and OnDestroy
 * takes the switch handler off again.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>
/// The GDPR consent: at start-up with agree and decline, from the privacy settings with an on/off switch and OK.
/// </summary>
public sealed class ConsentDialog : CanvasAwareDialog
{
    public UiText? consentTitle;
    public UiText? consentBody;
    public SceneObject? footerAllowDeny;
    public UiButton? acceptButton;
    public UiButton? denyButton;
    public SceneObject? footerOk;
    public UiButton? okButton;
    public UiButton? consentChangeStatusButton;
    public UiText? consentStatusTitle;

    private ConsentStatus _consentStatus = ConsentStatus.NoResponse;
    /// <summary>
    /// The status picked with the switch but not yet confirmed by OK; null while there is none.
    /// </summary>
    private ConsentStatus? _wipConsentStatus;

    /// <summary>
    /// Looked up at each use, and null when the button is absent or carries no SwitchButton, so
    /// callers test it first.
    /// </summary>
    private SwitchButton? Switch => consentChangeStatusButton?.SceneObject.GetBehaviour<SwitchButton>();

    public override DialogType GetDialogType() => DialogType.GDPRConsent;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        var allowDeny = DialogOptionValues.Bool(options, DialogOptions.ShowWithAllowDeny);
        // A missing or undefined status arrives as NoResponse, which the status text shows as off.
        var status = DialogOptionValues.Status(options, DialogOptions.GdprConsentStatus);
        _consentStatus = status;
        SetConsentStatusText(status);
        if (status == ConsentStatus.Accept && Switch is { IsChecked: false } toggle)
        {
            toggle.IsChecked = true;
        }

        // Cleared after the switch is set, because OnToggle leads to OnConsentStatusChange, which
        // fills this field; a toggle raised by setting IsChecked would otherwise count as the
        // player's choice.
        _wipConsentStatus = null;
        // The two footers get opposite states; a missing option reads as false and gives the OK
        // footer.
        footerAllowDeny?.SetActive(allowDeny);
        footerOk?.SetActive(!allowDeny);
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        ApplyCustomFont(consentTitle, consentBody);
        var translator = Translator.Instance;
        if (consentTitle != null)
        {
            consentTitle.Text = translator.GetPhrase(Phrase.Consent_Title);
        }

        // The order of the replacements matters: the first folds one link id into the other, so
        // that the second catches both.
        if (consentBody != null)
        {
            // Both privacy-policy links of this body lead to the advertising partners' page.
            consentBody.Text = translator.GetPhrase(Phrase.Consent_Body, NoticeDialog.ParentCompanyName)
                .Replace("<link=\"privacyPolicyLink\">", "<link=\"velmorPrivacyPolicyLink\">", StringComparison.Ordinal)
                .Replace("<link=\"velmorPrivacyPolicyLink\">", "<link=\"legalAds\">", StringComparison.Ordinal);
        }

        SetLabel(acceptButton, translator.GetPhrase(Phrase.Consent_Accept));
        SetLabel(denyButton, translator.GetPhrase(Phrase.Consent_Deny));
        SetLabel(okButton, translator.GetPhrase(Phrase.Consent_Ok));
    }

    /// <summary>
    /// Anything but Accept reads as off, so Deny and NoResponse look the same here.
    /// </summary>
    public void SetConsentStatusText(ConsentStatus consentStatus)
    {
        if (consentStatusTitle != null)
        {
            consentStatusTitle.Text = Translator.Instance.GetPhrase(consentStatus == ConsentStatus.Accept ? Phrase.Consent_On : Phrase.Consent_Off);
        }
    }

    public void OnAccept() => _dialogController?.HideDialogWithConsentResult(true);

    public void OnDeny() => _dialogController?.HideDialogWithConsentResult(false);

    public void OnOk()
    {
        // Only a real difference is sent as a change. Starting from Deny, switching on and off
        // again leaves Deny pending, which equals the start, so the call below sends false with
        // Deny. Starting from NoResponse, the same moves send true with Deny.
        if (_wipConsentStatus is { } wip && wip != _consentStatus)
        {
            _wipConsentStatus = null;
            _dialogController?.HideDialogWithConsentResultWithImmediateSync(true, wip);
            return;
        }

        _dialogController?.HideDialogWithConsentResultWithImmediateSync(false, _consentStatus);
    }

    public void OnConsentStatusChange(bool isOn)
    {
        // The switch has two positions, so once moved it gives Accept or Deny and cannot lead back
        // to NoResponse.
        var wip = isOn ? ConsentStatus.Accept : ConsentStatus.Deny;
        _wipConsentStatus = wip;
        SetConsentStatusText(wip);
    }

    protected override void OnCreate()
    {
        Retranslate();
        acceptButton?.Clicked.AddListener(OnAccept);
        denyButton?.Clicked.AddListener(OnDeny);
        if (Switch is { } toggle)
        {
            toggle.OnToggle += OnConsentStatusChange;
        }

        okButton?.Clicked.AddListener(OnOk);
        // A body that already has a UiHeightFitter keeps its own anchors and pivot.
        if (consentBody != null && consentBody.SceneObject.GetBehaviour<UiHeightFitter>() == null)
        {
            // The body grows downwards from its top edge as its text needs.
            var rect = consentBody.UiRect;
            rect.AnchorMin = rect.AnchorMin with { Y = 1f };
            rect.AnchorMax = rect.AnchorMax with { Y = 1f };
            rect.Pivot = rect.Pivot with { Y = 1f };
            consentBody.SceneObject.AddBehaviour<UiHeightFitter>();
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Undoes the subscription made in OnCreate; otherwise the switch would keep a reference to
        // this dialog and go on calling it.
        if (Switch is { } toggle)
        {
            toggle.OnToggle -= OnConsentStatusChange;
        }
    }

    private static void SetLabel(UiButton? button, string text)
    {
        if (ButtonLabel(button) is { } label)
        {
            label.Text = text;
        }
    }
}
