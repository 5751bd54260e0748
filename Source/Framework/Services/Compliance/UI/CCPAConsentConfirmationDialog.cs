using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Confirms the CCPA choice: confirming flips the do-not-sell state, back returns to the choice.</summary>
/// <remarks>Its texts depend on the status it is shown with, so they are set when it is shown, not when it wakes.</remarks>
public sealed class CCPAConsentConfirmationDialog : CanvasAwareDialog
{
    public UiText? ccpaConsentTitle;
    public UiText? ccpaConsentBody;
    public UiButton? confirmButton;
    public UiButton? cancelButton;

    private ConsentStatus _ccpaConsentStatus = ConsentStatus.NoResponse;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.CCPAConsentConfirmation;

    public override bool RequestShow(Dictionary<DialogOptions, object>? options)
    {
        _ccpaConsentStatus = Option(options, DialogOptions.CcpaConsentStatus, ConsentStatus.NoResponse);
        Retranslate();
        return base.RequestShow(options);
    }

    public override void Retranslate()
    {
        var t = Translator.Instance;
        var optedOut = _ccpaConsentStatus == ConsentStatus.Deny;
        SetRich(ccpaConsentTitle, t.GetPhrase(optedOut
            ? Phrase.CCPA_EnableLimitedDataSharingConfirmation_Title
            : Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Title));
        SetRich(ccpaConsentBody, t.GetPhrase(optedOut
            ? Phrase.CCPA_EnableLimitedDataSharingConfirmation_Body
            : Phrase.CCPA_DontSellMyPersonalInformationConfirmation_Body));
        SetLabel(cancelButton, t.GetPhrase(Phrase.CCPA_Back));
        SetLabel(confirmButton, t.GetPhrase(Phrase.CCPA_Confirm));
    }

    protected override void OnCreate()
    {
        GrowDownwards(ccpaConsentBody);
        Bind(confirmButton, OnConfirm);
        Bind(cancelButton, OnCancel);
    }

    // No response counts as sharing on, so confirming it opts out.
    private void OnConfirm() => _dialogController?.HideDialogWithCCPAResultWithImmediateSync(
        true, _ccpaConsentStatus == ConsentStatus.Deny ? ConsentStatus.Accept : ConsentStatus.Deny);

    private void OnCancel() => _dialogController?.ShowDialog(
        ComplianceDialogController.DialogType.CCPAConsent,
        new Dictionary<DialogOptions, object> { [DialogOptions.CcpaConsentStatus] = _ccpaConsentStatus });
}
