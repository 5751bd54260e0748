using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The privacy compliance entry points the game reaches.</summary>
public interface IComplianceService : IService
{
    // Stands in for the age-gate members until "Compliance service: legal state, boot checks and funnels" lands: what analytics reads.
    /// <summary>Raised at most once per run, when the age gate is passed or does not apply.</summary>
    event EventHandler<ComplianceAgeGateEventArgs>? OnAgeGateVerified;

    /// <summary>Whether <see cref="OnAgeGateVerified"/> was raised in this run.</summary>
    bool IsAgeGateVerified();

    /// <summary>Shows the policy-change popup when the service finds it due; with no view controller a default view is made.</summary>
    void ShowPolicyChangeNotificationPopup(IPolicyChangeNotificationViewController? viewController);

    /// <summary>
    /// Keeps the parent-company user id (the first one given stays) and brings the consent status in line with the
    /// back end where a privacy law applies; <paramref name="onComplete"/> runs exactly once, false for an empty id
    /// or a failed synchronisation.
    /// </summary>
    void SetKxIdAndSyncConsentIfNecessary(string? kxid, Action<bool>? onComplete);
}
