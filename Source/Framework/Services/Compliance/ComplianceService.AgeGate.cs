using Velmora.Framework.Services.Compliance.UI;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Velmora.Framework.Services.Compliance;

/// <summary>What the boot checks need of the UK age gate and of the back-end reports.</summary>
public sealed partial class ComplianceService
{
    /// <summary>Raises <see cref="OnAgeGateVerified"/>, at most once per run.</summary>
    private void invokeAgeGateVerified()
    {
        if (_ageGateVerifiedCompleted)
        {
            return;
        }

        _ageGateVerifiedCompleted = true;
        OnAgeGateVerified?.Invoke(this, new ComplianceAgeGateEventArgs(ComplianceServiceConsts.SdkVersion));
    }

    // Stands in for the age gate's location lookup until the UK age gate lands: the stored answer, else a failure.
    private void checkIfAgeGateApplies(Action<bool> onAnswer, Action onFailure)
    {
        if (_persistenceService!.HasKey(PersistencyAgeGateIsSubject))
        {
            onAnswer(_persistenceService.GetBool(PersistencyAgeGateIsSubject, false));
        }
        else
        {
            onFailure();
        }
    }

    // Stands in for the hard-age dialog's options until the UK age gate lands: the stored bracket only.
    private static Dictionary<DialogOptions, object> HardAgeOptionsOf(LocalAgeGateData stored) =>
        new() { [DialogOptions.AgeGateAgeUser] = stored.Age! };

    // Stands in for the age-collection dialog's options until the UK age gate lands: the brackets in order.
    private static Dictionary<DialogOptions, object> AgeCollectionOptions() =>
        new() { [DialogOptions.AgeGateAgeCollectionOptions] = AgeGate.Options.ToArray() };

    // Stands in for the terms report until the back-end synchronisation lands: nothing is sent, so it never succeeds.
    private void ensureTermsOfServiceSynced(Action<bool>? onComplete) => onComplete?.Invoke(false);

    // Stands in for the GDPR report until the back-end synchronisation lands.
    private void syncGDPRStatusIfNecessary(Action<bool>? onComplete) => onComplete?.Invoke(false);

    // Stands in for the legal-version report until the back-end synchronisation lands.
    private void syncLegalVersionOnce()
    {
    }

    // Stands in for the age-gate report until the UK age gate lands.
    private void syncAgeGateIfNecessary(Action<bool>? onComplete) => onComplete?.Invoke(false);

    // The age-gate answers; filled by the UK age gate's issue.
    private void OnCustomerSupportOpenRequest(ComplianceDialogController.DialogType dialogType)
    {
    }

    private void OnAgeCollectionResult(string ageOption)
    {
    }

    private void OnUpdateAgeRequest()
    {
    }

    private void OnAgeSelected(string ageOption)
    {
    }

    private void OnHardAgeExpired()
    {
    }
}
