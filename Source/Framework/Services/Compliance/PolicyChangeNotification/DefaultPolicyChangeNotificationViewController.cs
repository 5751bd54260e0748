/*
 * Shows and hides one compliance popup through the canvas's dialog controller, which must be
 * handed in before Show is called. Show binds this object to the dialog's behaviour, marks the
 * popup as showing and asks the controller for the dialog. Button presses come back through the
 * DidRequest methods, which only raise events. Nothing here closes the popup in answer to a press,
 * so a subscriber has to call Close.
 */
using Velmora.Framework.Services.Compliance.Common;
using Velmora.Framework.Services.Compliance.UI;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance.PolicyChangeNotification;

/// <summary>The privacy-policy change popup, shown in the compliance canvas's policy-change dialog.</summary>
public class DefaultPolicyChangeNotificationViewController : PolicyChangeNotificationViewControllerAbstract, IComplianceInternalDialogAdapter
{
    protected ComplianceDialogController? _complianceDialogController;

    /// <summary>
    /// The raise in DidRequestClose reads this class's own backing field, so a subclass that
    /// overrides the event must override that method too.
    /// </summary>
    public override event EventHandler? OnRequestClose;

    public override event EventHandler? OnRequestClickPolicyLink;

    public void SetComplianceDialogController(ComplianceDialogController complianceDialogController) =>
        _complianceDialogController = complianceDialogController;

    public override void Initialize() => _logger.Debug("Default Policy Change Notification Popup initializes.");

    public override void Show(IComplianceService complianceService)
    {
        _logger.Debug("Showing Policy Change Notification Popup");
        // A missing controller, dialog or behaviour all end as null here, so one check covers the
        // three cases.
        var dialog = _complianceDialogController?.policyChangeDialog?.GetBehaviour<PolicyChangeDialog>();
        if (_complianceDialogController == null || dialog == null)
        {
            // Without its dialog the popup cannot show; it stays not showing, so it may be asked for again.
            _logger.Error("Policy Change Notification Popup cannot be shown: the compliance canvas has no policy-change dialog.");
            return;
        }

        // Binding comes before ShowDialog so that the dialog already has its source of texts and
        // its target for presses when it appears.
        dialog.SetPolicyChangeViewController(this);
        IsShowing = true;
        _complianceDialogController.ShowDialog(DialogType.PolicyChange);
    }

    public override void Close()
    {
        _logger.Debug("Closing Policy Change Notification Popup");
        // IsShowing is cleared below even when another dialog is current and nothing gets hidden.
        HideOwnDialog(_complianceDialogController, DialogType.PolicyChange);
        IsShowing = false;
    }

    public override string GetShownPersistencyKey() => ComplianceServiceConsts.PersistencyPolicyChangeShown;

    public override string GetShownTimestampPersistencyKey() => ComplianceServiceConsts.PersistencyPolicyChangeClosedTimestampUtc;

    public override void DidRequestClose()
    {
        _logger.Debug("Did Request Close Policy Change Notification Popup");
        OnRequestClose?.Invoke(this, EventArgs.Empty);
    }

    public override void DidRequestClickPolicyLink()
    {
        _logger.Debug("Did Request Click Policy Link Policy Change Notification Popup");
        OnRequestClickPolicyLink?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>
    /// Returns the protected virtual property, so a subclass changes the text by overriding
    /// HeaderText alone.
    /// </summary>
    public override string GetHeaderText() => HeaderText;

    public override string GetSubHeaderText() => SubHeaderText;

    public override string GetBodyText() => BodyText;

    public override string GetLinkText() => LinkText;

    /// <summary>Hides the popup's dialog, and only it: another dialog that took the screen meanwhile stays.</summary>
    internal static void HideOwnDialog(ComplianceDialogController? controller, DialogType type)
    {
        if (controller != null && controller.CurrentDialogType == type)
        {
            controller.HideDialog(false, false);
        }
    }
}
