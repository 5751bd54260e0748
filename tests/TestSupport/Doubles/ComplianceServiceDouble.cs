using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;

namespace Tumbra.TestSupport.Doubles;

/// <summary>
/// The compliance service as the services that read it see it: the CCPA and GDPR statuses and the age gate as the
/// test sets them, their events raised when the test says, and the consent sync answered at once or when the test
/// completes it. Nothing applies and nothing is shown unless the test says so.
/// </summary>
public sealed class ComplianceServiceDouble : AbstractService, IComplianceService
{
    private readonly List<Action<bool>?> waiting = new();
    private EventHandler<ComplianceAgeGateEventArgs>? onAgeGateVerified;
    private EventHandler<ComplianceEventArgs>? onCcpaConsentChanged;
    private EventHandler<ComplianceEventArgs>? onGdprConsentChanged;
    private EventHandler<ComplianceEventArgs>? onBootChecksCompleted;

    public ConsentStatus Ccpa { get; set; }

    public ConsentStatus Gdpr { get; set; }

    public bool AgeGateVerified { get; set; }

    /// <summary>The consent sync's answer, given at once; none leaves it waiting for <see cref="CompleteSync"/>.</summary>
    public bool? ImmediateResult { get; set; } = true;

    /// <summary>The ids the consent sync was asked with, in order.</summary>
    public List<string?> Ids { get; } = new();

    public int CcpaListeners => onCcpaConsentChanged?.GetInvocationList().Length ?? 0;

    public int AgeGateListeners => onAgeGateVerified?.GetInvocationList().Length ?? 0;

    public event EventHandler<ComplianceAgeGateEventArgs>? OnAgeGateVerified
    {
        add => onAgeGateVerified += value;
        remove => onAgeGateVerified -= value;
    }

    public event EventHandler<ComplianceEventArgs>? OnCCPAConsentChanged
    {
        add => onCcpaConsentChanged += value;
        remove => onCcpaConsentChanged -= value;
    }

    public event EventHandler<ComplianceEventArgs>? OnGDPRConsentChanged
    {
        add => onGdprConsentChanged += value;
        remove => onGdprConsentChanged -= value;
    }

    public event EventHandler<ComplianceEventArgs>? OnBootChecksCompleted
    {
        add => onBootChecksCompleted += value;
        remove => onBootChecksCompleted -= value;
    }

    /// <summary>The player changes the CCPA status: it is kept and the change event raised with the service as sender.</summary>
    public void ChangeCcpa(ConsentStatus status)
    {
        Ccpa = status;
        onCcpaConsentChanged?.Invoke(this, new ComplianceEventArgs(status, "test"));
    }

    /// <summary>The age gate is passed: it is kept and the verified event raised with the service as sender.</summary>
    public void RaiseAgeGateVerified()
    {
        AgeGateVerified = true;
        onAgeGateVerified?.Invoke(this, new ComplianceAgeGateEventArgs("4.10.0"));
    }

    /// <summary>Answers every consent sync still waiting.</summary>
    public void CompleteSync(bool success)
    {
        var all = waiting.ToList();
        waiting.Clear();
        foreach (var callback in all)
        {
            callback?.Invoke(success);
        }
    }

    public void SetKxIdAndSyncConsentIfNecessary(string? kxid, Action<bool>? onComplete)
    {
        Ids.Add(kxid);
        if (ImmediateResult is { } result)
        {
            onComplete?.Invoke(result);
            return;
        }

        waiting.Add(onComplete);
    }

    public bool IsAgeGateVerified() => AgeGateVerified;

    public ConsentStatus GetCCPAConsentStatus() => Ccpa;

    public ConsentStatus GetGDPRConsentStatus() => Gdpr;

    public bool IsCCPADenied() => Ccpa == ConsentStatus.Deny;

    public bool IsAnyComplianceApplies() => Ccpa == ConsentStatus.Deny;

    public ConsentStatus GetCurrentComplianceConsentStatus() => Ccpa;

    public bool IsGDPRApplies() => false;

    public bool IsAgeGateApplies() => false;

    public bool IsSubjectToHardAgeGate() => false;

    public bool CanShowPolicyChangeNotificationPopup() => false;

    public void ShowPolicyChangeNotificationPopup(IPolicyChangeNotificationViewController? viewController)
    {
    }

    public void ShowPrivacyPolicySettings()
    {
    }

    public void OverrideRollbackTimeScaleValue(float value)
    {
    }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }
}
