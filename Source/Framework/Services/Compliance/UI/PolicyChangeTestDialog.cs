/*
 * Displays texts pulled from a policy-change view controller and forwards the link and close
 * presses to it. The controller arrives through SetPolicyChangeViewController, not through the
 * show options, and Retranslate reads its texts afresh at each call. Until one is set, the texts
 * are empty and presses do nothing.
 */
using Tumbra.Engine;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using static Velmora.Framework.Services.Compliance.UI.DialogTexts;

namespace Velmora.Framework.Services.Compliance.UI;

/// <summary>The dialog of the test policy-change popup: the popup's texts, and an OK for close.</summary>
public sealed class PolicyChangeTestDialog : CanvasAwareDialog
{
    public UiText? header;
    public UiText? subHeader;
    public UiText? body;
    public UiButton? policyLinkButton;
    public UiButton? closeButton;

    private PolicyChangeNotificationViewControllerAbstract? _testPolicyChangeNotificationViewController;

    public override UiButton? CloseButton => closeButton;

    public override ComplianceDialogController.DialogType GetDialogType() => ComplianceDialogController.DialogType.PolicyChangeTest;

    /// <summary>
    /// Redraws at once, so the texts of a former controller do not linger; passing null blanks
    /// them.
    /// </summary>
    public void SetPolicyChangeViewController(PolicyChangeNotificationViewControllerAbstract? viewController)
    {
        _testPolicyChangeNotificationViewController = viewController;
        Retranslate();
    }

    public override void Retranslate()
    {
        var vc = _testPolicyChangeNotificationViewController;
        SetRich(header, vc?.GetHeaderText() ?? string.Empty);
        SetRich(subHeader, vc?.GetSubHeaderText() ?? string.Empty);
        SetRich(body, vc?.GetBodyText() ?? string.Empty);
        SetLabel(policyLinkButton, vc?.GetLinkText() ?? string.Empty);
        // Taken from the phrase table, not the view controller, so the button has its label even
        // while no controller is set.
        SetLabel(closeButton, Translator.Instance.GetPhrase(Phrase.Consent_Ok));
    }

    /// <summary>
    /// The handlers look up the controller at the moment of the press, so replacing it later needs
    /// no new binding.
    /// </summary>
    protected override void OnCreate()
    {
        Retranslate();
        Bind(policyLinkButton, OnPolicyLink);
        Bind(closeButton, OnClose);
    }

    private void OnPolicyLink() => _testPolicyChangeNotificationViewController?.DidRequestClickPolicyLink();

    private void OnClose() => _testPolicyChangeNotificationViewController?.DidRequestClose();
}
