using Velmora.Framework.Services.Compliance.UI;

namespace Velmora.Framework.Services.Compliance.Common;

/// <summary>A view that shows itself through the compliance dialogs: the service hands it the dialog controller.</summary>
public interface IComplianceInternalDialogAdapter
{
    void SetComplianceDialogController(ComplianceDialogController complianceDialogController);
}
