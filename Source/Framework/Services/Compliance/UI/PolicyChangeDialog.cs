using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The policy-change popup's dialog: shows its view controller's texts and passes the two presses back to it.</summary>
/// <remarks>
/// The buttons are bound while the dialog's object is enabled and unbound when it is disabled, so a press acts once
/// however often the popup has been shown. The close button's label is the template's own.
/// </remarks>
public sealed class PolicyChangeDialog : CanvasAwareDialog
{
    public UiText? header;
    public UiText? subHeader;
    public UiText? body;
    public UiButton? policyLinkButton;
    public UiButton? closeButton;

    private PolicyChangeNotificationViewControllerAbstract? _defaultPolicyChangeNotificationViewController;

    public override UiButton? CloseButton => closeButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.PolicyChange;

    /// <summary>The view controller whose texts the dialog shows, and whom its buttons tell.</summary>
    public void SetPolicyChangeViewController(PolicyChangeNotificationViewControllerAbstract? viewController)
    {
        _defaultPolicyChangeNotificationViewController = viewController;
        Retranslate();
    }

    public override void Retranslate()
    {
        var vc = _defaultPolicyChangeNotificationViewController;
        SetRich(header, vc?.GetHeaderText() ?? string.Empty);
        SetRich(subHeader, vc?.GetSubHeaderText() ?? string.Empty);
        SetRich(body, vc?.GetBodyText() ?? string.Empty);
        SetLabel(policyLinkButton, vc?.GetLinkText() ?? string.Empty);
    }

    protected override void OnEnable()
    {
        Retranslate();
        Bind(policyLinkButton, OnPolicyLink);
        Bind(closeButton, OnClose);
    }

    protected override void OnDisable()
    {
        Unbind(policyLinkButton, OnPolicyLink);
        Unbind(closeButton, OnClose);
    }

    private void OnPolicyLink() => _defaultPolicyChangeNotificationViewController?.DidRequestClickPolicyLink();

    private void OnClose() => _defaultPolicyChangeNotificationViewController?.DidRequestClose();
}
