using System.Globalization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Services.Compliance.Common;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The dated policy-change popup: whether it may show, its close stored for good, and the page its link opens.</summary>
/// <remarks>
/// The window is inclusive at both ends, to the second. A popup closed once never shows again under its shown key,
/// whatever the window says later.
/// </remarks>
public sealed partial class ComplianceService
{
    internal const string PolicyChangeNotReadyMessage = "Policy Change Notification View Controller is not ready";
    internal const string PolicyChangeInProgressMessage = "Policy Change Notification Popup is already in progress. Should be finalized...";
    internal const string PolicyChangeAlreadyShownMessage = "Policy Change Notification Popup is already shown. No need to be shown again.";
    internal const string PolicyChangeInvalidWindowMessage = "Context data of Policy Change Notification is invalid. Begin date cannot be equal or greater than the End date.";
    internal const string PolicyChangeNotYetBegunMessage = "Policy Change Notification is not yet reached to begin date. No need to be shown.";
    internal const string PolicyChangeEndedMessage = "Policy Change Notification reached its end of life. No need to be shown.";
    internal const string PolicyChangeNotDateTimeMessage = "Context has Policy Change Dateline data but it is not a DateTime instance. Context Key Name: ";
    internal const string PolicyChangeNotUtcMessage = "Context has Policy Change Dateline data but DateTime instance should be an UTC instance. Context Key Name: ";

    private IPolicyChangeNotificationViewController? _policyChangeNotificationViewController;
    private IDateTimeProvider? _dateTimeProvider;

    /// <summary>The clock of the popup's window; none puts back the framework's clock.</summary>
    public void SetDateTimeProvider(IDateTimeProvider? dateTimeProvider) => _dateTimeProvider = dateTimeProvider;

    /// <summary>The popup last asked for, shown or not; none before the first request and after a close.</summary>
    internal IPolicyChangeNotificationViewController? PolicyChangeNotificationViewController => _policyChangeNotificationViewController;

    public void ShowPolicyChangeNotificationPopup(IPolicyChangeNotificationViewController? viewController)
    {
        viewController ??= new ToSChangeNotificationViewController();

        // A second request while one shows must not take the first one's place: its close would then store and hide
        // nothing, and the player would be left with a popup that cannot go away.
        if (_policyChangeNotificationViewController is { IsShowing: true })
        {
            _logger.Error(PolicyChangeInProgressMessage);
            return;
        }

        if (_policyChangeNotificationViewController != null)
        {
            // One that was stored but never shown may still hold the handlers of an attempt whose dialog was missing.
            UnsubscribePolicyChangeHandlers(_policyChangeNotificationViewController);
        }

        _policyChangeNotificationViewController = viewController;
        if (!CanShowPolicyChangeNotificationPopup())
        {
            return;
        }

        _logger.Debug("Showing the Policy Change Notification Popup...");
        UnsubscribePolicyChangeHandlers(viewController);
        viewController.OnRequestClose += OnPolicyChangeNotificationRequestClose;
        viewController.OnRequestClickPolicyLink += OnPolicyChangeNotificationClickPolicyLink;
        if (viewController is IComplianceInternalDialogAdapter adapter && _dialogController != null)
        {
            adapter.SetComplianceDialogController(_dialogController);
        }

        viewController.Initialize();
        viewController.Show(this);
    }

    public bool CanShowPolicyChangeNotificationPopup()
    {
        var popup = _policyChangeNotificationViewController;
        if (popup == null)
        {
            _logger.Error(PolicyChangeNotReadyMessage);
            return false;
        }

        if (popup.IsShowing)
        {
            _logger.Error(PolicyChangeInProgressMessage);
            return false;
        }

        if (_persistenceService?.GetBool(popup.GetShownPersistencyKey(), false) ?? false)
        {
            _logger.Debug(PolicyChangeAlreadyShownMessage);
            return false;
        }

        var begin = initializePolicyChangeBeginDateUtc().ToEpochSeconds();
        var end = initializePolicyChangeEndDateUtc().ToEpochSeconds();
        if (begin >= end)
        {
            _logger.Error(PolicyChangeInvalidWindowMessage);
            return false;
        }

        var now = PolicyChangeUtcNow().ToEpochSeconds();
        if (now < begin)
        {
            _logger.Debug(PolicyChangeNotYetBegunMessage);
            return false;
        }

        if (now <= end)
        {
            return true;
        }

        _logger.Debug(PolicyChangeEndedMessage);
        return false;
    }

    /// <summary>The closing time of the current popup in seconds since the epoch; 0 without a popup or a close.</summary>
    internal long getPolicyChangePopupClosedTimestampUtc()
    {
        var popup = _policyChangeNotificationViewController;
        return popup == null || _persistenceService == null ? 0 : _persistenceService.GetLong(popup.GetShownTimestampPersistencyKey(), 0);
    }

    /// <summary>Forgets that the current popup was ever closed, so that it shows again inside its window.</summary>
    internal void resetPolicyChangePopupState()
    {
        var popup = _policyChangeNotificationViewController;
        if (popup == null || _persistenceService == null)
        {
            _logger.Warn("There is no policy-change popup whose state could be reset.");
            return;
        }

        var shownKey = popup.GetShownPersistencyKey();
        var closedKey = popup.GetShownTimestampPersistencyKey();
        _persistenceService.SetBool(shownKey, false, false);
        _persistenceService.SetLong(closedKey, 0, false);
        _persistenceService.Remove(shownKey);
        _persistenceService.Remove(closedKey);
        _persistenceService.PersistData();
    }

    private void OnPolicyChangeNotificationRequestClose(object? sender, EventArgs e)
    {
        _logger.Debug("OnPolicyChangeNotificationRequestClose");
        var popup = _policyChangeNotificationViewController;
        if (popup == null)
        {
            _logger.Warn("A policy-change popup asked to close while none is showing; nothing is stored.");
            return;
        }

        var closedAt = PolicyChangeUtcNow().ToEpochSeconds();
        if (_persistenceService != null)
        {
            _persistenceService.SetBool(popup.GetShownPersistencyKey(), true, false);
            _persistenceService.PersistData();
            _persistenceService.SetLong(popup.GetShownTimestampPersistencyKey(), closedAt, false);
            _persistenceService.PersistData();
        }

        UnsubscribePolicyChangeHandlers(popup);
        popup.Close();
        _policyChangeNotificationViewController = null;
    }

    private void OnPolicyChangeNotificationClickPolicyLink(object? sender, EventArgs e)
    {
        _logger.Debug("OnPolicyChangeNotificationClickPolicyLink {0}", nameof(Urls.VLMPrivacyPolicy));
        if (sender is ToSChangeNotificationViewController)
        {
            OpenUrl(nameof(Urls.VLMTermsOfService), Urls.VLMTermsOfService);
        }
        else
        {
            OpenUrl(nameof(Urls.VLMPrivacyPolicy), Urls.VLMPrivacyPolicy);
        }
    }

    private void UnsubscribePolicyChangeHandlers(IPolicyChangeNotificationViewController popup)
    {
        popup.OnRequestClose -= OnPolicyChangeNotificationRequestClose;
        popup.OnRequestClickPolicyLink -= OnPolicyChangeNotificationClickPolicyLink;
    }

    private DateTime initializePolicyChangeBeginDateUtc() => ReadPolicyChangeDate(ComplianceServiceConsts.Context.KeyPolicyChangeBeginDateUtc, _policyChangeBeginDate);

    private DateTime initializePolicyChangeEndDateUtc() => ReadPolicyChangeDate(ComplianceServiceConsts.Context.KeyPolicyChangeEndDateUtc, _policyChangeEndDate);

    /// <summary>The window date of the context under <paramref name="key"/>, else <paramref name="fallback"/>; a value that is no UTC date-time is misuse.</summary>
    private static DateTime ReadPolicyChangeDate(string key, DateTime fallback)
    {
        var context = ContextStore.GetInstance();
        if (!context.ContainsData(ComplianceServiceConsts.Context.Name, key))
        {
            return fallback;
        }

        if (context.GetData(ComplianceServiceConsts.Context.Name, key) is not DateTime value)
        {
            throw new VxException(VxCoreErrors.ServiceParametersAreNotSetInContext, PolicyChangeNotDateTimeMessage + key);
        }

        if (value.Kind != DateTimeKind.Utc)
        {
            throw new VxException(VxCoreErrors.ServiceParametersAreNotSetInContext, PolicyChangeNotUtcMessage + key);
        }

        return value;
    }

    private DateTime PolicyChangeUtcNow()
    {
        if (_dateTimeProvider == null)
        {
            return DateTimeUtils.UtcNow;
        }

        var now = _dateTimeProvider.UtcNow;
        _logger.Debug("Getting Date Time from DebuggableDateTimeProvider: " + now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture));
        return now;
    }
}
