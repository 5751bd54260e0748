/*
 * Runs the policy-change popup over the canvas's separate test dialog, with the texts inherited
 * from the abstract base. The dialog controller has to be set first, since Show otherwise logs an
 * error and leaves IsShowing as it was. After Show, presses reach the DidRequest methods and go
 * out as events, and the popup stays up until some caller invokes Close.
 */
using Velmora.Framework.Services.Compliance.Common;
using Velmora.Framework.Services.Compliance.UI;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance.PolicyChangeNotification;

/// <summary>A policy-change popup over the canvas's test dialog, for trying the popup out; this game never makes one.</summary>
public class TestPolicyChangeNotificationViewController : PolicyChangeNotificationViewControllerAbstract, IComplianceInternalDialogAdapter
{
    protected ComplianceDialogController? _complianceDialogController;

    public override event EventHandler? OnRequestClose;

    public override event EventHandler? OnRequestClickPolicyLink;

    public void SetComplianceDialogController(ComplianceDialogController complianceDialogController) =>
        _complianceDialogController = complianceDialogController;

    public override void Initialize() => _logger.Debug("Test Policy Change Notification Popup initialize.");

    public override void Show(IComplianceService complianceService)
    {
        _logger.Debug("Showing Test Policy Change Notification Popup");
        // Yields null if any link of the chain is missing, which the check below turns into an
        // early return.
        var dialog = _complianceDialogController?.policyChangeTestDialog?.GetBehaviour<PolicyChangeTestDialog>();
        if (_complianceDialogController == null || dialog == null)
        {
            _logger.Error("Test Policy Change Notification Popup cannot be shown: the compliance canvas has no policy-change test dialog.");
            return;
        }

        // The dialog gets its controller and IsShowing turns true before ShowDialog, so code run
        // by that call sees both.
        dialog.SetPolicyChangeViewController(this);
        IsShowing = true;
        _complianceDialogController.ShowDialog(DialogType.PolicyChangeTest);
    }

    public override void Close()
    {
        _logger.Debug("Closing Test Policy Change Notification Popup");
        // Passing PolicyChangeTest limits the hide to this popup's dialog; if PolicyChange is
        // current instead, it stays on screen.
        DefaultPolicyChangeNotificationViewController.HideOwnDialog(_complianceDialogController, DialogType.PolicyChangeTest);
        IsShowing = false;
    }

    /// <summary>
    /// Both keys equal those of the default popup, so state stored under them is common to the two.
    /// </summary>
    public override string GetShownPersistencyKey() => ComplianceServiceConsts.PersistencyPolicyChangeShown;

    public override string GetShownTimestampPersistencyKey() => ComplianceServiceConsts.PersistencyPolicyChangeClosedTimestampUtc;

    public override void DidRequestClose()
    {
        _logger.Debug("Did Request Close Test Policy Change Notification Popup");
        // Without a subscriber the press has no effect beyond the log line.
        OnRequestClose?.Invoke(this, EventArgs.Empty);
    }

    public override void DidRequestClickPolicyLink()
    {
        _logger.Debug("Did Request Click Policy Link Test Policy Change Notification Popup");
        OnRequestClickPolicyLink?.Invoke(this, EventArgs.Empty);
    }

    public override string GetHeaderText() => HeaderText;

    public override string GetSubHeaderText() => SubHeaderText;

    public override string GetBodyText() => BodyText;

    public override string GetLinkText() => LinkText;
}
