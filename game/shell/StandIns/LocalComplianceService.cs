using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance;

/// <summary>Privacy compliance on this machine: no policy has changed, so no popup is ever due.</summary>
// Stands in for the compliance service until privacy compliance lands.
public sealed class LocalComplianceService : AbstractService, IComplianceService
{
    private readonly Logger _logger = Logger.Factory.Create(typeof(LocalComplianceService));

    /// <summary>Times the game asked for the policy-change popup.</summary>
    public int PolicyPopupRequests { get; private set; }

    /// <summary>The parent-company user id handed over first, or none.</summary>
    public string? KxId { get; private set; }

    // The age gate is never verified here, so the attribution adapter stays out until the compliance service replaces this one.
    public event EventHandler<ComplianceAgeGateEventArgs>? OnAgeGateVerified
    {
        add { }
        remove { }
    }

    public bool IsAgeGateVerified() => false;

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    public void ShowPolicyChangeNotificationPopup(IPolicyChangeNotificationViewController? viewController) => PolicyPopupRequests++;

    // Stands in for the consent synchronisation until compliance's back-end synchronisation lands: no law applies here, so nothing is synced.
    public void SetKxIdAndSyncConsentIfNecessary(string? kxid, Action<bool>? onComplete)
    {
        if (string.IsNullOrEmpty(kxid))
        {
            onComplete?.Invoke(false);
            return;
        }

        if (KxId == null)
        {
            KxId = kxid;
        }
        else
        {
            _logger.Warn("The parent-company user id is already stored; the new one is not kept.");
        }

        onComplete?.Invoke(true);
    }
}
