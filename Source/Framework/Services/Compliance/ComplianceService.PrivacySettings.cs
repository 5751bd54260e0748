using Velmora.Framework.Services.Compliance.UI;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The answers of the privacy-settings and personal-data dialogs; filled by the privacy settings' issue.</summary>
public sealed partial class ComplianceService
{
    private void OnShowMyData(string email)
    {
    }

    private void OnConfirmation(string email, string code)
    {
    }

    private void OnRequestCode(string? email)
    {
    }

    private void OnRequestNewCode(string email)
    {
    }

    private void OnShowMyDataRequest()
    {
    }

    private void OnDeleteDataRequest(bool confirmed)
    {
    }

    private void OnDeleteDataRequestWithOwnerDialogType(ComplianceDialogController.DialogType ownerDialogType)
    {
    }

    private void OnDeleteDataConfirmedRequest(bool confirmed, ComplianceDialogController.DialogType? ownerDialogType)
    {
    }

    private void OnCCPAResultWithImmediateSync(bool changed, ConsentStatus status)
    {
    }

    private void OnConsentResultWithImmediateSync(bool changed, ConsentStatus status)
    {
    }

    private void OnPrivacyPolicyOpenRequest(ComplianceDialogController.DialogType dialogType)
    {
    }

    private void OnTermsOfServiceOpenRequest(ComplianceDialogController.DialogType dialogType)
    {
    }

    private void OnDeletedDataRequest()
    {
    }

    private void OnVelmorPrivacyPolicyOpenRequest(ComplianceDialogController.DialogType dialogType)
    {
    }

    private void OnLegalAdsOpenRequest(ComplianceDialogController.DialogType dialogType)
    {
    }
}
