using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;

/// <summary>Privacy compliance on this machine: no policy has changed, so no popup is ever due.</summary>
// Stands in for the compliance service until privacy compliance lands.
public sealed class LocalComplianceService : AbstractService, IComplianceService
{
    /// <summary>Times the game asked for the policy-change popup.</summary>
    public int PolicyPopupRequests { get; private set; }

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
}
