/*
 * Sends the player's stored answers on the terms, GDPR and CCPA to the compliance back end and
 * keeps a stored flag for each report that got through. The consent syncs check their flag, read
 * the answer, then send; the flag is set in the success callback alone, so a failed report goes
 * out again at the next call. SetKxIdAndSyncConsentIfNecessary stores the id, clears the flag of
 * the law that applies and runs that sync again, so the answer is repeated with the id. The
 * legal-version methods go the other way: they fetch the latest version and the player's accepted
 * time, and add the version to the shared _amendedLegalVersions list if the acceptance is later.
 */
using System.Globalization;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Services.Compliance.Request;
using Velmora.Framework.Services.Compliance.Response;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Velmora.Framework.Services.Compliance;

/// <summary>Reports of the legal answers to the compliance back end, each once until its answer changes.</summary>
public sealed partial class ComplianceService
{
    /// <summary>
    /// Names the entry in the user record whose text TryParseAcceptedTime turns into seconds.
    /// </summary>
    private const string PolicyAcceptedTimeKey = "policyAcceptedTime";

    /// <summary>
    /// Set only while a terms request is out. Later callers wait on it instead of sending a second
    /// request, and Finish sets it back to null.
    /// </summary>
    private MainThreadResult<bool>? _termOfUseCompletionSource;

    /// <summary>
    /// Ends with true if the terms were reported before, and with false if they are not accepted
    /// here or the device is offline. Only when these checks pass does it send a request, whose
    /// outcome goes to this caller and to any that joined meanwhile. The persistence service must
    /// already be set.
    /// </summary>
    internal void ensureTermsOfServiceSynced(Action<bool>? onComplete)
    {
        if (_persistenceService!.GetBool(PersistencyTermsOfServicesStatusSynced, false))
        {
            _logger.Warn("[ToS] already synced before");
            onComplete?.Invoke(true);
            return;
        }

        if (_termOfUseCompletionSource != null)
        {
            // A call made while a request is out sends nothing. Its callback hangs on the first
            // call's result, so both callers hear the same answer.
            _termOfUseCompletionSource.ContinueWith(result =>
            {
                _logger.Debug("[ToS] Invoked onComplete callback within the ToS Task based duplicate request send protection.");
                onComplete?.Invoke(result);
            });
            return;
        }

        // Without the dialogs the boot checks end unasked; reporting an acceptance the player never gave would put a
        // false legal record on the back end.
        if (!_persistenceService.GetBool(PersistencyDataPolicyTermsOfServicesStatus, false))
        {
            _logger.Debug("[ToS] The terms are not accepted on this device; nothing to report.");
            onComplete?.Invoke(false);
            return;
        }

        _logger.Debug("[ToS] Syncing terms of service accepted");
        // Tested before the pending result is made, so that this early return leaves the field
        // null and the next call can try again.
        if (!isInternetReachable())
        {
            _logger.Warn("[ToS] Cannot request to ToS because there is no internet.");
            onComplete?.Invoke(false);
            return;
        }

        // The local keeps hold of this call's own result, so that Finish can tell it from one that
        // a later call may have put in the field.
        var pending = new MainThreadResult<bool>();
        _termOfUseCompletionSource = pending;
        void Finish(bool result)
        {
            // Finish can run twice for one call, for example when the catch below ends it and a
            // callback still arrives. By then the field may belong to a newer request, which must
            // not be cleared.
            if (ReferenceEquals(_termOfUseCompletionSource, pending))
            {
                // Cleared before the result is set, so a waiting callback that calls this method
                // again starts from the checks and does not join a finished request.
                _termOfUseCompletionSource = null;
            }

            pending.TrySetResult(result);
        }

        try
        {
            var request = FillRequest(new AcceptToSRequest());
            request.language = Application.SystemLanguage.ToString();
            RestAdapter.AcceptToS(
                request,
                (_, _) =>
                {
                    _logger.Debug("[ToS] AcceptToSRequest sync successful.");
                    // Stored before the callback runs: a caller that asks again from inside it is
                    // answered by the flag. Finish comes last, so callers that joined are released
                    // after the first one.
                    _persistenceService.SetBool(PersistencyTermsOfServicesStatusSynced, true, true);
                    onComplete?.Invoke(true);
                    Finish(true);
                },
                (_, _) =>
                {
                    onComplete?.Invoke(false);
                    _logger.Warn("[ToS] AcceptToSRequest sync wasn't successful.");
                    Finish(false);
                });
        }
        catch (Exception e)
        {
            // Reached when filling or starting the request throws. Without Finish here the field
            // would stay set, and later calls would wait for a result that no request is going to
            // deliver.
            _logger.Error("[ToS] There is an error occured while requesting Terms of Service. {0}", e.Message);
            Finish(false);
            onComplete?.Invoke(false);
        }
    }

    /// <summary>
    /// Reports an acceptance or a denial through its own request type. There is no network check
    /// here, so an offline send depends on the adapter's failure callback.
    /// </summary>
    internal void syncGDPRStatusIfNecessary(Action<bool>? onComplete)
    {
        if (_persistenceService!.GetBool(PersistencyConsentStatusSynced, false))
        {
            onComplete?.Invoke(true);
            return;
        }

        var status = GetGDPRConsentStatus();
        _logger.Debug("[GDPR] Syncing GDPRConsent Status : {0}", status);
        var language = Application.SystemLanguage.ToString();
        var locale = _persistenceService.GetString(PersistencyLastLocale, null);
        // Null until an id has been set. An answer sent without it is sent again later, because
        // setting the id clears the synced flag.
        var kxid = _persistenceService.GetString(PersistencyComplianceKxIdValue, null);
        switch (status)
        {
            case ConsentStatus.Accept:
                var accept = FillRequest(new AcceptConsentRequest());
                (accept.language, accept.locale, accept.kxid) = (language, locale, kxid);
                RestAdapter.AcceptConsent(accept, (_, _) => Synced("[GDPR] Accept GDPRConsent Sync Succeed", PersistencyConsentStatusSynced, onComplete),
                    (_, _) => Failed("AcceptConsent sync failed.", onComplete));
                break;
            case ConsentStatus.Deny:
                var deny = FillRequest(new DenyConsentRequest());
                (deny.language, deny.locale, deny.kxid) = (language, locale, kxid);
                RestAdapter.DenyConsent(deny, (_, _) => Synced("[GDPR] Deny GDPRConsent Sync Succeed", PersistencyConsentStatusSynced, onComplete),
                    (_, _) => Failed("DenyConsent sync failed.", onComplete));
                break;
            // With no answer there is nothing to send, which counts as success for the caller. The
            // flag stays unset, so an answer given later is still reported.
            default:
                onComplete?.Invoke(true);
                break;
        }
    }

    /// <summary>
    /// Works like the GDPR sync, but a missing answer ends with false here, where GDPR ends with
    /// true. Callers that treat the result as "nothing left to do" must allow for that difference.
    /// </summary>
    internal void syncCCPAStatusIfNecessary(Action<bool>? onComplete)
    {
        if (_persistenceService!.GetBool(PersistencyCcpaStatusSynced, false))
        {
            onComplete?.Invoke(true);
            return;
        }

        var status = GetCCPAConsentStatus();
        _logger.Info("Syncing CCPA Status : {0}", status);
        if (status == ConsentStatus.NoResponse)
        {
            onComplete?.Invoke(false);
            return;
        }

        // Both answers use the same request type; the adapter method called below is what tells
        // acceptance from denial.
        var request = FillRequest(new CCPAStatusRequest());
        request.language = Application.SystemLanguage.ToString();
        request.kxid = _persistenceService.GetString(PersistencyComplianceKxIdValue, null);
        if (status == ConsentStatus.Accept)
        {
            RestAdapter.AcceptCCPA(request, (_, _) => Synced("[GDPR] Accept CCPA Sync Succeed", PersistencyCcpaStatusSynced, onComplete),
                (_, _) => Failed("Accept CCPA sync failed.", onComplete));
        }
        else
        {
            // This branch takes whatever is neither NoResponse nor Accept, so a new ConsentStatus
            // member would be reported as a denial unless it gets a case of its own.
            RestAdapter.DenyCCPA(request, (_, _) => Synced("[GDPR] Deny CCPA Sync Succeed", PersistencyCcpaStatusSynced, onComplete),
                (_, _) => Failed("Deny CCPA sync failed.", onComplete));
        }
    }

    /// <summary>
    /// Reports a denial only, under a flag separate from the main CCPA one. Any other status
    /// returns without setting the flag, so a later change to Deny is still sent. There is no
    /// callback: a failure is logged and the next call tries again.
    /// </summary>
    internal void syncCCPAStatusWithAdjustIfNecessary()
    {
        if (_persistenceService!.GetBool(PersistencyCcpaStatusAdjustSynced, false))
        {
            return;
        }

        var status = GetCCPAConsentStatus();
        _logger.Info("Syncing Deny CCPA Adjust: {0}", status);
        if (status != ConsentStatus.Deny)
        {
            return;
        }

        var request = FillRequest(new CCPAStatusAdjustRequest());
        request.language = Application.SystemLanguage.ToString();
        // Starts as false so that a missing service and a check that throws end the same way, with
        // no advertising id in the request.
        var authorised = false;
        try
        {
            authorised = _coreComplianceService?.IsIDFAAccessAuthorized() ?? false;
        }
        catch (Exception e)
        {
            _logger.Warn("The advertising-id permission could not be read: {0}", e.Message);
        }

        var links = _coreComplianceService?.PersonalDataAccessService?.DataLinks;
        // The id is read inside the lambda, so an exception from the property is caught in
        // ReadDeviceId and becomes null. Reading it out here first would let the exception stop
        // the whole report.
        request.idfa = authorised ? ReadDeviceId(() => links?.PlatformAdvertisingId) : null;
        request.idfv = ReadDeviceId(() => links?.PlatformVendorId);
        RestAdapter.DenyCCPAAdjust(
            request,
            (_, _) =>
            {
                _logger.Debug("[GDPR] Deny CCPA Adjust Sync Succeed");
                _persistenceService.SetBool(PersistencyCcpaStatusAdjustSynced, true, true);
            },
            (_, _) => _logger.Warn("Deny CCPA Adjust sync failed."));
    }

    // A read the device refuses counts as no id, as the back end expects for a player who never allowed it.
    private string? ReadDeviceId(Func<string?> read)
    {
        try
        {
            return read();
        }
        catch (Exception e)
        {
            _logger.Debug("A device id could not be read: {0}", e.Message);
            return null;
        }
    }

    /// <summary>
    /// Each call sends a request. The stored flag is written here but not read, so a caller that
    /// wants a single run has to test it first.
    /// </summary>
    internal void syncLegalVersionOnce()
    {
        var request = FillRequest(new GetLastAmendedLegalRequest());
        request.language = Application.SystemLanguage.ToString();
        RestAdapter.GetLastAmendedLegal(
            request,
            (response, _) =>
            {
                // Records that the server has answered, not that a version was accepted: it is set
                // even if the answer holds no version or the lookup that follows fails.
                _persistenceService!.SetBool(PersistencyLegalVersionSyncedWithServerOnce, true, true);
                var version = (response as GetLastAmendedLegalResponse)?.version;
                // A version already in the list needs no second request, since the list holds
                // those counted as accepted.
                if (!string.IsNullOrEmpty(version) && !_amendedLegalVersions.Contains(version))
                {
                    handleLegalVersionSyncAction(version);
                }
            },
            (_, _) => _logger.Warn("GetLastAmendedLegal sync wasn't successful."));
    }

    /// <summary>
    /// Fetches the player's record and counts the version as accepted only if the accepted time can
    /// be read and is later. Each doubtful case leaves the list unchanged.
    /// </summary>
    internal void handleLegalVersionSyncAction(string? version)
    {
        if (string.IsNullOrEmpty(version))
        {
            _logger.Warn("handleLegalVersionSyncAction returning since version is null or empty");
            return;
        }

        var request = FillRequest(new GetUserDataRequest());
        request.language = Application.SystemLanguage.ToString();
        RestAdapter.GetUserData(
            request,
            (response, _) =>
            {
                var acceptedText = (response as GetUserDataResponse)?.UserDataText(PolicyAcceptedTimeKey);
                if (string.IsNullOrEmpty(acceptedText) || !TryParseAcceptedTime(acceptedText, out var acceptedTime))
                {
                    _logger.Warn("The player's record has no readable policyAcceptedTime; the legal version {0} is not counted as accepted.", version);
                    return;
                }

                // Versions are whole seconds; anything else cannot be compared safely and is never counted as accepted.
                if (!long.TryParse(version, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var versionSeconds))
                {
                    _logger.Warn("The legal version {0} is not a whole number of seconds; it is not counted as accepted.", version);
                    return;
                }

                // Both sides are epoch seconds and the acceptance must be strictly later. For
                // version 1700000000, an acceptance at 1700000001 is counted, while one at
                // 1700000000 is not.
                if (acceptedTime <= versionSeconds)
                {
                    _logger.Debug("Accept Time for TOS is not later than version {0}. Accept Time: {1}", version, acceptedTime);
                    return;
                }

                // Checked again because the list can change while the request is out: two
                // overlapping calls may both have found the version missing.
                if (!_amendedLegalVersions.Contains(version))
                {
                    _amendedLegalVersions.Add(version);
                    // The whole list replaces the stored text, so a version that is missing from
                    // memory at this moment is also lost from the store.
                    _persistenceService!.SetString(PersistencyAcceptedLegalVersions, JsonSerializer.Serialize(_amendedLegalVersions), true);
                    _logger.Debug("Accept Time for TOS is later than version, it will be updated. Accept Time: {0}", acceptedTime);
                }
            },
            (_, _) => _logger.Warn("GetUserData couldn't fetch.'"));
    }

    /// <summary>The accepted time as whole seconds since the epoch; a text without an offset is taken as UTC.</summary>
    internal static bool TryParseAcceptedTime(string text, out long epochSeconds)
    {
        // "1970-01-01T00:01:00" and "1970-01-01T02:01:00+02:00" both give 60. Fractions of a
        // second are dropped, so an acceptance in the same second as a version compares as equal,
        // not later.
        if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var instant))
        {
            epochSeconds = instant.ToUnixTimeSeconds();
            return true;
        }

        // Only there to satisfy the out parameter; 0 is also a valid time, so callers must go by
        // the returned bool.
        epochSeconds = 0;
        return false;
    }

    /// <summary>
    /// Takes the id once, then picks one law to report under: GDPR for an EEA locale, else CCPA if
    /// an answer is stored, else CCPA if the location lookup says California.
    /// </summary>
    public void SetKxIdAndSyncConsentIfNecessary(string? kxid, Action<bool>? onComplete)
    {
        // The first id stands, and a later call ends with true even if it brings another. If the
        // sync after the first one failed, its flag is still false, so the next ordinary sync call
        // sends the answer.
        if (!string.IsNullOrEmpty(_persistenceService!.GetString(PersistencyComplianceKxIdValue, null)))
        {
            _logger.Warn("KXID value has been set previously. Cannot change.");
            onComplete?.Invoke(true);
            return;
        }

        if (string.IsNullOrEmpty(kxid))
        {
            _logger.Warn("KXID cannot not null or empty string.");
            onComplete?.Invoke(false);
            return;
        }

        var ccpaStatus = GetCCPAConsentStatus();
        // Must be stored before any sync starts, since the sync methods read the id back from the
        // store to fill their requests.
        _persistenceService.SetString(PersistencyComplianceKxIdValue, kxid, true);
        if (Util.IsEEAUser(_currentLocale))
        {
            _logger.Debug("GDPR applies. Going to synchronize GDPR consent status with KxId.");
            // With the flag left true, the sync would return at once with true and the back end
            // would not receive the id.
            _persistenceService.SetBool(PersistencyConsentStatusSynced, false, true);
            syncGDPRStatusIfNecessary(result =>
            {
                _logger.Debug("Synchronizing GDPR consent status with KxId success: {0}", result);
                onComplete?.Invoke(result);
            });
            return;
        }

        // A stored answer, whichever it is, shows that CCPA was already dealt with, so no location
        // lookup is needed.
        if (ccpaStatus != ConsentStatus.NoResponse)
        {
            ResyncCcpa(onComplete);
            return;
        }

        if (!isInternetReachable())
        {
            _logger.Debug("No compliance applies. No need for consent synchronization with KxId.");
            onComplete?.Invoke(true);
            return;
        }

        _logger.Debug("Checking if CCPA applies...");
        CheckIfCcpaApplies(
            inCalifornia =>
            {
                if (inCalifornia)
                {
                    // A player in California with no stored answer is recorded as accepting.
                    // Without this write the sync would find NoResponse and end with false,
                    // sending nothing.
                    _persistenceService.SetInt(PersistencyCcpaStatus, (int)ConsentStatus.Accept, true);
                    ResyncCcpa(onComplete);
                }
                else
                {
                    _logger.Debug("CCPA is not applies. No need for consent synchronization with KxId.");
                    onComplete?.Invoke(true);
                }
            },
            () =>
            {
                _logger.Debug("CCPA query has failed. Cannot make consent synchronization with KxId.");
                onComplete?.Invoke(false);
            });
    }

    /// <summary>
    /// Clears the flag so that the sync sends again. Both callers make sure that an answer is
    /// stored first.
    /// </summary>
    private void ResyncCcpa(Action<bool>? onComplete)
    {
        _logger.Debug("CCPA applies. Going to synchronize CCPA consent status with KxId.");
        _persistenceService!.SetBool(PersistencyCcpaStatusSynced, false, true);
        syncCCPAStatusIfNecessary(result =>
        {
            _logger.Debug("Synchronizing CCPA consent status with KxId success: {0}", result);
            onComplete?.Invoke(result);
        });
    }

    /// <summary>
    /// Gives its answer through the callbacks. If there is no instruments service, onFailure runs
    /// before this method returns, so callers must have their state ready before the call.
    /// </summary>
    internal void CheckIfCcpaApplies(Action<bool> onAnswer, Action onFailure)
    {
        if (_instrumentsService == null)
        {
            _logger.Warn("Couldn't get ip and location.");
            onFailure();
            return;
        }

        _instrumentsService.GetPublicIpAndLocation(
            (_, country, region) =>
            {
                // Both must match, since a region code alone does not tell the country.
                var inCalifornia = country == CCPA.CountryUS && region == CCPA.LocationCA;
                _logger.Warn("Retrieval of ip and location success. Is USA CA?: {0}.", inCalifornia);
                onAnswer(inCalifornia);
            },
            () =>
            {
                _logger.Warn("Couldn't get ip and location.");
                onFailure();
            });
    }

    /// <summary>
    /// Common end of a successful consent report. The key says which flag to set, and it is stored
    /// before the callback so that code run from there sees the report as done.
    /// </summary>
    private void Synced(string message, string flagKey, Action<bool>? onComplete)
    {
        _logger.Debug(message);
        _persistenceService!.SetBool(flagKey, true, true);
        onComplete?.Invoke(true);
    }

    /// <summary>
    /// Leaves the synced flag alone, which is what lets the next call send the report again.
    /// </summary>
    private void Failed(string message, Action<bool>? onComplete)
    {
        _logger.Warn(message);
        onComplete?.Invoke(false);
    }
}
