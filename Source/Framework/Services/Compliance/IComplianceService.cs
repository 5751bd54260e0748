using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The privacy compliance entry points the game reaches.</summary>
public interface IComplianceService : IService
{
    /// <summary>Shows the policy-change popup when the service finds it due; with no view controller a default view is made.</summary>
    void ShowPolicyChangeNotificationPopup(IPolicyChangeNotificationViewController? viewController);
}
