using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The player's legal state: terms, GDPR consent, CCPA choice and UK age gate, and the dialogs that ask for them.</summary>
public interface IComplianceService : IService
{
    /// <summary>Raised once per run when the boot checks end, with the GDPR status.</summary>
    event EventHandler<ComplianceEventArgs>? OnBootChecksCompleted;

    /// <summary>Raised when the CCPA choice changes in the privacy settings.</summary>
    event EventHandler<ComplianceEventArgs>? OnCCPAConsentChanged;

    /// <summary>Raised when the GDPR consent is given, denied or changed.</summary>
    event EventHandler<ComplianceEventArgs>? OnGDPRConsentChanged;

    /// <summary>Raised at most once per run, when the age gate is passed or does not apply.</summary>
    event EventHandler<ComplianceAgeGateEventArgs>? OnAgeGateVerified;

    void ShowPrivacyPolicySettings();

    /// <summary>Shows the policy-change popup when the service finds it due; with no view controller a default view is made.</summary>
    void ShowPolicyChangeNotificationPopup(IPolicyChangeNotificationViewController? viewController);

    bool CanShowPolicyChangeNotificationPopup();

    void OverrideRollbackTimeScaleValue(float value);

    ConsentStatus GetCCPAConsentStatus();

    ConsentStatus GetGDPRConsentStatus();

    bool IsGDPRApplies();

    bool IsCCPADenied();

    /// <summary>This run's location answer when there is one, else the stored one.</summary>
    bool IsAgeGateApplies();

    bool IsAgeGateVerified();

    bool IsAnyComplianceApplies();

    /// <summary>The CCPA status when it denies; else the GDPR status for a European locale; else no response.</summary>
    ConsentStatus GetCurrentComplianceConsentStatus();

    bool IsSubjectToHardAgeGate();

    /// <summary>
    /// Keeps the parent-company user id (the first one given stays) and brings the consent status in line with the
    /// back end where a privacy law applies; <paramref name="onComplete"/> runs exactly once, false for an empty id
    /// or a failed synchronisation.
    /// </summary>
    void SetKxIdAndSyncConsentIfNecessary(string? kxid, Action<bool>? onComplete);
}
