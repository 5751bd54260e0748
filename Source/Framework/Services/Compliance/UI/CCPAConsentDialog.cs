/*
 * Offers the switch that fits the stored status and hands that status on without changing it.
 * RequestShow reads the status from the options and Retranslate picks the texts from it. The ok
 * button only leads to the confirmation dialog, which does the flipping and can come back here
 * with the same status; the close button ends the exchange as unchanged.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The CCPA do-not-sell choice: turns data sharing off, or back on once the player has opted out.</summary>
/// <remarks>The stored status is the do-not-sell state: <see cref="ConsentStatus.Deny"/> means sharing is off.</remarks>
public sealed class CCPAConsentDialog : CanvasAwareDialog
{
    internal const string PrivacyPolicyLink = "<link=\"privacyPolicyLink\">";
    internal const string StudioPrivacyPolicyLink = "<link=\"velmorPrivacyPolicyLink\">";

    public UiText? ccpaConsentTitle;
    public UiText? ccpaConsentBody;
    public UiButton? okButton;
    public UiButton? closeButton;

    private ConsentStatus _ccpaConsentStatus = ConsentStatus.NoResponse;

    /// <summary>
    /// Lets the back key act as this button: the controller invokes its Clicked event, which runs
    /// OnClose.
    /// </summary>
    public override UiButton? CloseButton => closeButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.CCPAConsent;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        _ccpaConsentStatus = Option(options, DialogOptions.CcpaConsentStatus, ConsentStatus.NoResponse);
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        var t = Translator.Instance;
        // Only Deny selects the turn-on texts; Accept and NoResponse both get the turn-off ones.
        var optedOut = _ccpaConsentStatus == ConsentStatus.Deny;
        SetRich(ccpaConsentTitle, t.GetPhrase(optedOut ? Phrase.CCPA_EnableLimitedDataSharing_Title : Phrase.CCPA_DontSellMyPersonalInformation_Title));
        var body = t.GetPhrase(optedOut ? Phrase.CCPA_EnableLimitedDataSharing_Body : Phrase.CCPA_DontSellMyPersonalInformation_Body, ParentCompanyName);
        // Swaps the link id inside the translated body; the match is ordinal, so a phrase without
        // that exact tag passes unchanged.
        SetRich(ccpaConsentBody, body.Replace(PrivacyPolicyLink, StudioPrivacyPolicyLink, StringComparison.Ordinal));
        SetLabel(okButton, t.GetPhrase(optedOut ? Phrase.CCPA_TurnOnRelevantAds : Phrase.CCPA_TurnOffRelevantAds));
    }

    /// <summary>
    /// Buttons are bound here and not in RequestShow, which runs on every show and would bind them
    /// again.
    /// </summary>
    protected override void OnCreate()
    {
        GrowDownwards(ccpaConsentBody);
        Retranslate();
        Bind(okButton, OnOk);
        Bind(closeButton, OnClose);
    }

    /// <summary>
    /// ShowDialog replaces this dialog directly, so no OnHide is raised and the queue does not
    /// advance.
    /// </summary>
    private void OnOk() => _dialogController?.ShowDialog(
        ComplianceDialogController.DialogType.CCPAConsentConfirmation,
        new Dictionary<DialogOptions, object> { [DialogOptions.CcpaConsentStatus] = _ccpaConsentStatus });

    private void OnClose() => _dialogController?.HideDialogWithCCPAResultWithImmediateSync(false, _ccpaConsentStatus);
}
