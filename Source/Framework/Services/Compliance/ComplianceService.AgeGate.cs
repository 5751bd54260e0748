/*
 * Decides whether the age gate applies in the player's country, keeps the player's age answer and
 * reports it to the backend. checkIfAgeGateApplies gets the verdict from this session, a location
 * lookup or an earlier run, and the boot checks queue the age dialogs from it. An answer is stored
 * as unsynced with a new entry time; it then leads either to the hard-age dialog or to the
 * verified event, while the report waits for the terms of service to sync. The methods share their
 * state through the persistence service, which has to be set before they run.
 */
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance.Request;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Kxt.KxApi;
using Tumbra.Engine;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;
using Funnel = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The UK age gate: the location check, the age answers, the hard-age cool-down and the age report.</summary>
public sealed partial class ComplianceService
{
    private const string TypeEnterAge = "enter_age";
    private const string TypeContinue = "continue";
    private const string TypeUpdateAge = "update_age";
    private const string TypeContactSupport = "click_contact_kelvane_cs";

    /// <summary>
    /// Not null while an age report is in flight; further sync calls in that time attach to it
    /// instead of sending a second request.
    /// </summary>
    private MainThreadResult<bool>? _ageGateCompletionSource;
    private IKxApiService? _kxApiService;

    /// <summary>
    /// Loaded on first use. If loading throws, the field stays null, so a later access tries again.
    /// </summary>
    private IKxApiService KxApi => _kxApiService ??= ServiceUtils.LoadDependency<IKxApiService, KxApiService>();

    /// <summary>Raises <see cref="OnAgeGateVerified"/>, at most once per run.</summary>
    private void invokeAgeGateVerified()
    {
        if (_ageGateVerifiedCompleted)
        {
            _logger.Debug("Age Gate already verified. No need to invoke OnAgeGateVerified event.");
            return;
        }

        _logger.Debug("Age Gate Verified.");
        // Set before the event is raised, so a handler that leads back here does not raise it a
        // second time.
        _ageGateVerifiedCompleted = true;
        OnAgeGateVerified?.Invoke(this, new ComplianceAgeGateEventArgs(ComplianceServiceConsts.SdkVersion));
    }

    /// <summary>
    /// Answers from this session's verdict, else from a location lookup, else from the verdict an
    /// earlier run stored; onFailure is called when there is none of these. On the cached and
    /// offline paths the callback runs before this method returns, so callers must not count on a
    /// delay.
    /// </summary>
    internal void checkIfAgeGateApplies(Action<bool> onAnswer, Action onFailure)
    {
        // The field tells that a verdict was reached in this session; the verdict itself is read
        // from persistence, where ProcessAgeGateSuccess wrote it along with the field.
        if (_isAgeGateAppliesInCurrentSession.HasValue)
        {
            _logger.Debug("Using Age Gate local cache value.");
            onAnswer(_persistenceService!.GetBool(PersistencyAgeGateIsSubject, false));
            return;
        }

        void Fallback()
        {
            // HasKey tells a stored false from no verdict at all, which GetBool with its default
            // could not. The session field stays unset here, so the next check tries the lookup
            // again.
            if (_persistenceService!.HasKey(PersistencyAgeGateIsSubject))
            {
                _logger.Warn("Failed Age Gate Location API. Using local cache value");
                onAnswer(_persistenceService.GetBool(PersistencyAgeGateIsSubject, false));
            }
            else
            {
                _logger.Warn("Failed Age Gate Location API.");
                onFailure();
            }
        }

        if (!isInternetReachable())
        {
            _logger.Warn("Internet is not reachable.");
            Fallback();
            return;
        }

        IKxApiService api;
        try
        {
            // The lazy load happens here, inside the try, so a client that cannot be created ends
            // in the stored verdict rather than stopping the boot checks.
            api = KxApi;
        }
        catch (Exception e)
        {
            _logger.Error("The location client could not be loaded: {0}", e.Message);
            Fallback();
            return;
        }

        api.GetLocation(
            response =>
            {
                // A reply without a country becomes an empty string and still counts as a success:
                // the verdict false is stored and answered. " GB " becomes "gb".
                var country = (response?.CountryCode ?? string.Empty).Trim().ToLowerInvariant();
                ProcessAgeGateSuccess(country, onAnswer);
            },
            error =>
            {
                _logger.Warn("API Error: {0} {1}", error.ErrorType, error.ErrorMessage);
                Fallback();
            });
    }

    private void ProcessAgeGateSuccess(string countryCode, Action<bool> onAnswer)
    {
        var applies = isCountryCodeSubjectToAgeGate(countryCode);
        // Session field and stored verdict are both set before the callback, so a check made from
        // within onAnswer already takes the cached path.
        _isAgeGateAppliesInCurrentSession = applies;
        _persistenceService!.SetBool(PersistencyAgeGateIsSubject, applies, false);
        _persistenceService.SetString(PersistencyAgeGateCountry, countryCode, true);
        onAnswer(applies);
    }

    internal static bool isCountryCodeSubjectToAgeGate(string? countryCode) =>
        !string.IsNullOrEmpty(countryCode) && AgeGate.CountryCodes.Contains(countryCode.ToLowerInvariant());

    /// <summary>
    /// The option is looked up as it stands, without the lower-casing done for countries. Stored
    /// answers are compared with the same list at the next start, so renaming an option changes how
    /// old answers are judged.
    /// </summary>
    internal static bool isAgeOptionSubjectToHardAgeGate(string? ageOption) =>
        !string.IsNullOrEmpty(ageOption) && AgeGate.HardAgeOptions.Contains(ageOption);

    /// <summary>Seconds of the cool-down left; negative once it has passed.</summary>
    internal static long getLocalAgeGateTimeout(long entryUtcDateTimestamp) =>
        entryUtcDateTimestamp + AgeGate.CoolDownPeriod - DateTimeUtils.GetCurrentEpochSeconds();

    /// <summary>
    /// The time left is worked out anew on each call from the stored entry time. If the period were
    /// 3600, an entry at 1000 read at 2200 would give 1000 + 3600 - 2200 = 2400 seconds. A missing
    /// entry time reads as 0.
    /// </summary>
    internal Dictionary<DialogOptions, object> getDialogOptions(DialogType dialogType) => dialogType switch
    {
        DialogType.AgeGateAgeCollection => new() { [DialogOptions.AgeGateAgeCollectionOptions] = AgeGate.Options.ToArray() },
        DialogType.AgeGateHardAge => new()
        {
            [DialogOptions.AgeGateAgeCooldownPeriodTimeLeft] = getLocalAgeGateTimeout(_persistenceService!.GetLong(PersistencyAgeGateEntryUtcDate, 0)),
            [DialogOptions.AgeGateAgeUser] = _userService?.GetUserId() ?? string.Empty,
        },
        _ => new(),
    };

    private Dictionary<DialogOptions, object> HardAgeOptionsOf(LocalAgeGateData stored)
    {
        // The record is not used: the options come from what persistence holds at the time of the
        // call.
        _ = stored;
        return getDialogOptions(DialogType.AgeGateHardAge);
    }

    private Dictionary<DialogOptions, object> AgeCollectionOptions() => getDialogOptions(DialogType.AgeGateAgeCollection);

    private LocalAgeGateData ReadLocalAgeGateData() => new(
        _persistenceService!.GetString(PersistencyAgeGateAge, null),
        _persistenceService.GetLong(PersistencyAgeGateEntryUtcDate, 0),
        _persistenceService.GetString(PersistencyAgeGateCountry, null));

    /// <summary>
    /// Reports the choice to analytics and stores nothing; the age counts once
    /// OnAgeCollectionResult receives it.
    /// </summary>
    private void OnAgeSelected(string ageOption)
    {
        _logger.Debug("Age selected: " + ageOption);
        SendAgeGateAnalyticsEvent(Funnel.ScreenAgeVerificationRequired, TypeEnterAge, ageOption);
    }

    private void OnAgeCollectionResult(string ageOption)
    {
        SendAgeGateAnalyticsEvent(Funnel.ScreenAgeVerificationRequired, TypeContinue, ageOption);
        _ageOptionInCurrentSession = ageOption;
        // Just the write of the age depends on a change. The synced flag is cleared and the entry
        // time renewed below in both cases, so the same answer given again is reported again.
        if (ageOption != _persistenceService!.GetString(PersistencyAgeGateAge, null))
        {
            _logger.Debug("Age Gate age option has changed. Re-synchronizing...");
            _persistenceService.SetString(PersistencyAgeGateAge, ageOption, false);
        }
        else
        {
            _logger.Debug("Age Gate age option has NOT changed.");
        }

        // The entry time moves on every answer, so a repeated hard-age answer restarts the cool-down.
        _persistenceService.SetBool(PersistencyAgeGateSynced, false, false);
        // Must be written before the code below: both the report and the hard-age dialog's time
        // left are read back from persistence.
        _persistenceService.SetLong(PersistencyAgeGateEntryUtcDate, DateTimeUtils.GetCurrentEpochSeconds(), true);
        // If the terms are not synced, the report is not sent now; the cleared flag leaves it to a
        // later syncAgeGateIfNecessary, such as the one in CompleteProcess.
        ensureTermsOfServiceSynced(synced =>
        {
            if (synced)
            {
                syncAgeGateIfNecessary(null);
            }
        });

        if (isAgeOptionSubjectToHardAgeGate(ageOption))
        {
            _logger.Debug("Hard Age gate has been activated due to player choice.");
            _dialogController?.BuildQueue().Promote(DialogType.AgeGateHardAge, getDialogOptions(DialogType.AgeGateHardAge));
        }
        else
        {
            _logger.Debug("No Hard Age gate required.");
            invokeAgeGateVerified();
        }
    }

    /// <summary>
    /// The stored age is left as it is until a new answer arrives, so quitting at the question
    /// keeps the old answer in force for the next start.
    /// </summary>
    private void OnUpdateAgeRequest()
    {
        _logger.Debug("Update Age requested.");
        SendAgeGateAnalyticsEvent(Funnel.ScreenHardAgeGate, TypeUpdateAge, null);
        _dialogController?.BuildQueue().Promote(DialogType.AgeGateAgeCollection, getDialogOptions(DialogType.AgeGateAgeCollection));
    }

    /// <summary>
    /// The end of the cool-down does not verify the player by itself: the stored age stays, and it
    /// takes a new answer outside the hard-age options to raise the event.
    /// </summary>
    private void OnHardAgeExpired()
    {
        _logger.Debug("Hard Age expired");
        SendAgeGateAnalyticsEvent(Funnel.ScreenAgeGateExpired, Funnel.StepVisible, null);
    }

    private void OnCustomerSupportOpenRequest(DialogType dialogType)
    {
        _ = dialogType;
        // No controller, another dialog on screen or a missing scene object all count as not
        // expired, and the click is then reported for the hard-age screen.
        var expired = _dialogController is { CurrentDialogType: DialogType.AgeGateHardAge } c
            && (c.GetSceneObject(DialogType.AgeGateHardAge)?.GetBehaviour<HardAgeDialog>()?.IsExpired ?? false);
        SendAgeGateAnalyticsEvent(expired ? Funnel.ScreenAgeGateExpired : Funnel.ScreenHardAgeGate, TypeContactSupport, null);
        OpenUrl(nameof(Urls.SupportUrl), Urls.SupportUrl);
    }

    /// <summary>Opens one of the legal pages in the device browser; a page the deployment leaves unset, or sets to no web address, opens nothing.</summary>
    private void OpenUrl(string page, string? address)
    {
        if (address == null)
        {
            _logger.Warn("No address is set for the page {0} in this deployment; nothing opens.", page);
            return;
        }

        if (!Application.OpenUrl(address))
        {
            _logger.Warn("The page {0} was not opened: its address is not a web address the browser may open.", page);
        }
    }

    /// <summary>
    /// Passes true to onComplete when the stored answer has been reported, and false when there is
    /// no age, no internet or a failed request. Nothing retries here; the flag stays false, so the
    /// next call sends again.
    /// </summary>
    internal void syncAgeGateIfNecessary(Action<bool>? onComplete)
    {
        if (_persistenceService!.GetBool(PersistencyAgeGateSynced, false))
        {
            _logger.Debug("[AgeGate] already synced before.");
            onComplete?.Invoke(true);
            return;
        }

        if (_ageGateCompletionSource != null)
        {
            _ageGateCompletionSource.ContinueWith(result =>
            {
                _logger.Debug("[AgeGate] Invoked onComplete callback within the Age Gate Task based duplicate request send protection.");
                onComplete?.Invoke(result);
            });
            return;
        }

        var entry = ReadLocalAgeGateData();
        if (!entry.HasAge)
        {
            _logger.Debug("[AgeGate] No need for synchronization.");
            onComplete?.Invoke(false);
            return;
        }

        if (!isInternetReachable())
        {
            _logger.Warn("[AgeGate] Cannot request to Age Gate because there is no internet.");
            onComplete?.Invoke(false);
            return;
        }

        var pending = new MainThreadResult<bool>();
        // Set before the request goes out, so that a call made while it is being sent already
        // finds it.
        _ageGateCompletionSource = pending;
        void Finish(bool result)
        {
            if (ReferenceEquals(_ageGateCompletionSource, pending))
            {
                // Cleared before the waiters get their result, so a waiter that calls the sync
                // again is not attached to a finished request.
                _ageGateCompletionSource = null;
            }

            pending.TrySetResult(result);
        }

        _logger.Debug("[AgeGate] Syncing AgeGate Entry : " + entry.Age + " " + entry.EntryLocalDateRfc3339Format + " " + entry.CountryCode);
        try
        {
            var request = FillRequest(new AgeGateDataRequest());
            request.language = Application.SystemLanguage.ToString();
            request.countryCode = entry.CountryCode;
            request.ageInput = entry.Age;
            request.ageCollectedTime = entry.EntryLocalDateRfc3339Format;
            request.kxid = _persistenceService.GetString(PersistencyComplianceKxIdValue, null);
            RestAdapter.AgeGateData(
                request,
                (_, _) =>
                {
                    _logger.Debug("[AgeGate] AgeGateData Sync Succeed");
                    _persistenceService.SetBool(PersistencyAgeGateSynced, true, true);
                    onComplete?.Invoke(true);
                    Finish(true);
                },
                (_, _) =>
                {
                    _logger.Warn("[AgeGate] AgeGateData sync failed.");
                    // Called before Finish, so a sync started from within this callback joins the
                    // failing request and gets false instead of sending at once.
                    onComplete?.Invoke(false);
                    Finish(false);
                });
        }
        catch (Exception e)
        {
            _logger.Error("[AgeGate] There is an error occured while requesting Age Gate. {0}", e.Message);
            // Without this a failure while building or starting the request would leave the field
            // set, and later syncs would wait for a result that does not come.
            Finish(false);
            onComplete?.Invoke(false);
        }
    }
}
