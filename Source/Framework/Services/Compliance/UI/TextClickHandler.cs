using System.Numerics;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>Turns a tap on a link of a compliance dialog's rich-text label into the dialog controller's request for it.</summary>
/// <remarks>
/// Sits on the label. The dialog is the nearest of the label's object and its four nearest ancestors whose name ends
/// with "Dialog"; it is looked up on the first tap that finds it and kept. The request carries the dialog's type, so
/// the compliance service knows where the player came from. Ids are compared exactly; an unknown id does nothing.
/// </remarks>
public sealed class TextClickHandler : Behaviour, IUiPointerClickHandler
{
    /// <summary>How many objects, the label's own first, are searched for the dialog.</summary>
    private const int DialogSearchDepth = 5;

    private SceneObject? _dialogRoot;

    public void OnPointerClick(Vector2 screenPosition)
    {
        if (_dialogRoot == null || !_dialogRoot.IsAlive)
        {
            _dialogRoot = FindDialogRoot();
        }

        var dialog = _dialogRoot?.GetBehaviour<IComplianceControllerAware>();
        if (dialog == null)
        {
            EngineLog.Error("TextClickHandler should be used with IComplianceControllerAware.");
            return;
        }

        var controller = dialog.GetComplianceDialogController();
        var label = SceneObject.GetBehaviour<UiText>();
        if (label == null)
        {
            EngineLog.Error("TextClickHandler needs a rich-text label (UiText) on its object '" + SceneObject.Name + "'.");
            return;
        }

        var linkId = label.FindLinkAt(screenPosition);
        if (linkId == null)
        {
            return;
        }

        if (controller == null)
        {
            // The dialog was never handed its controller: there is nobody to ask.
            EngineLog.Error("TextClickHandler: the dialog '" + _dialogRoot!.Name + "' has no dialog controller; link '" + linkId + "' ignored.");
            return;
        }

        var type = dialog.GetDialogType();
        if (isLinkIdEquals(linkId, "tosLink"))
        {
            controller.HandleTermsOfServiceOpenRequest(type);
        }
        else if (isLinkIdEquals(linkId, "privacyPolicyLink"))
        {
            controller.HandlePrivacyPolicyOpenRequest(type);
        }
        else if (isLinkIdEquals(linkId, "velmorPrivacyPolicyLink"))
        {
            controller.HandleVelmorPrivacyPolicyOpenRequest(type);
        }
        else if (isLinkIdEquals(linkId, "legalAds"))
        {
            controller.HandleLegalAdsOpenRequest(type);
        }
        else if (isLinkIdEquals(linkId, "ageGateDeleteAccountLink"))
        {
            controller.HandleDeleteAccountRequest(type);
        }
        else if (isLinkIdEquals(linkId, "kelvaneCustomerSupport"))
        {
            controller.HandleCustomerSupport(type);
        }
    }

    /// <summary>Whether a link's id is exactly <paramref name="value"/>.</summary>
    public static bool isLinkIdEquals(string? linkInfo, string value) => string.Equals(linkInfo, value, StringComparison.Ordinal);

    private SceneObject? FindDialogRoot()
    {
        var o = SceneObject;
        for (var i = 0; i < DialogSearchDepth && o != null; i++, o = o.Parent)
        {
            if (!string.IsNullOrEmpty(o.Name) && o.Name.EndsWith("Dialog", StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }
}
