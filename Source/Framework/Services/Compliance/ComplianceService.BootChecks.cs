/*
 * Runs the legal checks of start-up and raises OnBootChecksCompleted when they end. Start reads
 * the stored answers and tries to create the dialog; the optional legal-version request, the
 * age-gate check and BuildDialogQueue then follow, each continuing from the callback of the step
 * before, and a failed request goes on with a default. If no dialog can be created, or the gate
 * does not apply and no notice or consent is due, CompleteProcess runs directly. It syncs pending
 * answers and may subscribe to resumes, where a changed locale can bring up the consent. The steps
 * share the locales, the legal versions and the dialog controller through fields.
 */
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.PlatformUtils.AppLifeCycle;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.Request;
using Velmora.Framework.Services.Compliance.Response;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Persistence;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using Funnel = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The legal checks of start-up: which dialogs the player must see before play, and the one event that ends them.</summary>
public sealed partial class ComplianceService
{
    public void Start()
    {
        // Both services must be set before Start. Without them the checks end here, and neither a
        // dialog nor the completion event follows.
        if (_persistenceService == null || _userService == null)
        {
            _logger.Fatal(DependencyMissingMessage);
            return;
        }

        // A square screen counts as portrait, since the width has to be strictly greater.
        _screenOrientation = Tumbra.Engine.Screen.Width > Tumbra.Engine.Screen.Height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        // Terms and consent status are read once and handed down as arguments. BuildDialogQueue
        // may reset the stored terms flag, so later steps should keep to these values.
        var termsAccepted = _persistenceService.GetBool(PersistencyDataPolicyTermsOfServicesStatus, false);
        var gdprStatus = GetGDPRConsentStatus();
        _originalLocale = _persistenceService.GetString(PersistencyOriginalLocale, null);
        _currentLocale = ApplicationInfo.CurrentLocale;
        Translator.SwitchTranslationViaSystemLanguage(Application.SystemLanguage);
        _amendedLegalVersions = ReadAcceptedLegalVersions();
        ReadContextValues();

        if (!CreateDialog())
        {
            // With no dialog to show, the boot checks end without asking the player anything, and
            // this path does not raise the age-gate verification.
            CompleteProcess();
        }
        else if (isInternetReachable() && _persistenceService.GetBool(PersistencyLegalVersionSyncedWithServerOnce, false))
        {
            // An amendment is looked for when the device is online and the legal versions were
            // synced with the server once. In other cases false is passed, and the notice depends
            // on the terms flag and the stored locale alone.
            ShowDialogueOrCompleteProcessAccordingToLegalVersion(termsAccepted, gdprStatus);
        }
        else
        {
            ShowDialogueOrCompleteProcess(termsAccepted, gdprStatus, false);
        }

        // The field keeps the value read above: the queue decides on the locale the player had before this start.
        if (string.IsNullOrEmpty(_originalLocale) || _originalLocale != _currentLocale)
        {
            // Once a locale is stored, the next start needs the notice just for missing terms or
            // an amendment.
            _persistenceService.SetString(PersistencyOriginalLocale, _currentLocale, false);
        }

        _persistenceService.SetString(PersistencyLastLocale, _currentLocale, false);
    }

    /// <summary>The accepted legal versions as stored; a record that is not an array of versions is set aside and read as none.</summary>
    private List<string> ReadAcceptedLegalVersions() =>
        StoredRecordReader.Read(_persistenceService!, PersistencyAcceptedLegalVersions, text =>
        {
            var versions = StoredRecordReader.ParseJson<List<string?>>(text);
            // One null or empty entry rejects the whole record: ["3", ""] is read as no versions,
            // not as ["3"].
            return versions == null || versions.Any(string.IsNullOrEmpty) ? null : versions.Select(v => v!).ToList();
        }) ?? new List<string>();

    private void ShowDialogueOrCompleteProcessAccordingToLegalVersion(bool termsAccepted, ConsentStatus gdprStatus)
    {
        var request = FillRequest(new GetLastAmendedLegalRequest());
        request.language = Application.SystemLanguage.ToString();
        RestAdapter.GetLastAmendedLegal(
            request,
            (response, _) =>
            {
                var amended = false;
                var version = (response as GetLastAmendedLegalResponse)?.version;
                // A reply without a version counts as not amended, as does a version already in
                // the list.
                if (!string.IsNullOrEmpty(version) && !_amendedLegalVersions.Contains(version))
                {
                    // The new version goes to the end because OnTermOfServiceResult reports the
                    // last entry: ["1", "2"] and a reply of "3" give ["1", "2", "3"], and "3" is
                    // reported. The list is changed in memory here and stored on acceptance, so a
                    // player who quits at the notice is found to lack the version again.
                    _amendedLegalVersions.Add(version);
                    amended = true;
                }

                ShowDialogueOrCompleteProcess(termsAccepted, gdprStatus, amended);
            },
            (error, _) =>
            {
                _logger.Info("Couldn't fetch last amended legal version from server. Error response: {0}", error);
                // A failed request counts as no amendment, so the start goes on without the
                // server.
                ShowDialogueOrCompleteProcess(termsAccepted, gdprStatus, false);
            });
    }

    private void ShowDialogueOrCompleteProcess(bool termsAccepted, ConsentStatus gdprStatus, bool legalAmended)
    {
        // Read before the location check, which overwrites the stored country; the record keeps
        // the one from before.
        var stored = new LocalAgeGateData(
            _persistenceService!.GetString(PersistencyAgeGateAge, null),
            _persistenceService.GetLong(PersistencyAgeGateEntryUtcDate, 0),
            _persistenceService.GetString(PersistencyAgeGateCountry, null));
        checkIfAgeGateApplies(
            applies =>
            {
                _logger.Debug("Getting Age Gate status successful. Game initialization resumes. Applies: {0}", applies);
                ShowDialogueOrCompleteProcessWithAgeGate(termsAccepted, gdprStatus, applies, stored, legalAmended);
            },
            () =>
            {
                _logger.Error("Cannot get Age Gate status from online. Game initialization resumes...");
                // Reached when there is neither a lookup result nor a stored verdict. The gate
                // then counts as not applying, so no age is asked and the verification is raised
                // in BuildDialogQueue.
                ShowDialogueOrCompleteProcessWithAgeGate(termsAccepted, gdprStatus, false, stored, legalAmended);
            });
    }

    private void ShowDialogueOrCompleteProcessWithAgeGate(bool termsAccepted, ConsentStatus gdprStatus, bool ageGateApplies, LocalAgeGateData? stored, bool legalAmended)
    {
        if (BuildDialogQueue(termsAccepted, gdprStatus, legalAmended, ageGateApplies, stored, raiseAgeGateVerification: true))
        {
            _dialogController!.Dequeue();
        }
        else
        {
            CompleteProcess();
        }
    }

    /// <summary>Fills the controller's queue; false when nothing was queued.</summary>
    /// <remarks>
    /// Only the boot checks may raise the age-gate verification: the resume re-check passes no age answer, and
    /// raising it there would let a player the gate holds back through by changing the device language.
    /// </remarks>
    private bool BuildDialogQueue(bool termsAccepted, ConsentStatus gdprStatus, bool legalAmended, bool ageGateApplies, LocalAgeGateData? stored, bool raiseAgeGateVerification)
    {
        // Holds for a player who has not accepted the terms, and for one who has but has no stored
        // locale; the second case is the existingPlayer below.
        var needsNotice = !termsAccepted || string.IsNullOrEmpty(_originalLocale);
        var showConsent = false;
        if (Util.IsEEAUser(_currentLocale))
        {
            var firstTime = gdprStatus == ConsentStatus.NoResponse;
            var showedOnce = _persistenceService!.GetBool(PersistencyConsentShowedOnce, false);
            var listChanged = isAdNetworksChanged();
            // A changed network list asks again even after an answer, while the first-time case
            // stops once the dialog was answered. With Accept stored, a changed list gives true;
            // with NoResponse, showedOnce true and an unchanged list it is false.
            var candidate = listChanged || (firstTime && !showedOnce);
            _logger.Debug(
                "GDPRConsent Visibility Status Detection for EEA User: {0} (First Time = {1}, Showed Once = {2}), Is Ad Network List Changed : {3}",
                candidate.ToString(), firstTime.ToString(), showedOnce.ToString(), listChanged.ToString());
            // The context value overrides both reasons, a changed list included.
            showConsent = candidate && !ReadContextBool(Context.KeySkipGdprConsentApproval);
        }

        if (!needsNotice && !legalAmended && !ageGateApplies && !showConsent)
        {
            if (raiseAgeGateVerification)
            {
                // With no gate in force the age counts as settled, so the event is raised although
                // no dialog is shown.
                invokeAgeGateVerified();
            }

            return false;
        }

        // Added in the order notice, age, consent; keep it when adding a dialog.
        var queue = _dialogController!.BuildQueue();
        if (needsNotice || legalAmended)
        {
            var existingPlayer = termsAccepted && string.IsNullOrEmpty(_originalLocale);
            queue.Add(DialogType.Notice, new Dictionary<DialogOptions, object>
            {
                [DialogOptions.ExistingPlayerFirstTimeAfterKelvane] = existingPlayer,
                [DialogOptions.IsLegalAmendedSinceClientAccepts] = legalAmended,
            });
            if (existingPlayer)
            {
                _persistenceService!.SetBool(PersistencyTermsOfServicesStatusSynced, false, true);
            }

            if (legalAmended)
            {
                // Takes back the stored acceptance until OnTermOfServiceResult sets it again. If
                // the app is closed at the notice, the next start needs the notice even without
                // asking the server.
                _persistenceService!.SetBool(PersistencyDataPolicyTermsOfServicesStatus, false, true);
            }
        }

        if (ageGateApplies && stored is { HasAge: true })
        {
            if (AgeGate.HardAgeOptions.Contains(stored.Age!))
            {
                // Queued for a stored hard-age answer even if the cool-down has passed. The time
                // left is then negative, and the dialog is handed that value.
                queue.Add(DialogType.AgeGateHardAge, HardAgeOptionsOf(stored));
            }
            else if (raiseAgeGateVerification)
            {
                // An earlier answer outside the hard-age options is enough. The event comes while
                // the queue is being built, so before a queued notice or consent is answered.
                invokeAgeGateVerified();
            }
        }
        else if (ageGateApplies)
        {
            queue.Add(DialogType.AgeGateAgeCollection, AgeCollectionOptions());
        }
        else if (raiseAgeGateVerification)
        {
            invokeAgeGateVerified();
        }

        if (showConsent)
        {
            queue.Add(DialogType.GDPRConsent, new Dictionary<DialogOptions, object> { [DialogOptions.ShowWithAllowDeny] = true });
        }

        return true;
    }

    /// <summary>Whether the ad networks the player consented to differ from this build's.</summary>
    private bool isAdNetworksChanged()
    {
        var checkedVersion = _persistenceService!.GetString(PersistencyConsentLastCheckedAppVersionNetworkList, null);
        // The list ships with the build, so one check per version is enough: with "1.4" recorded
        // and "1.4" running nothing is read, while "1.5" leads to a comparison.
        if (!string.IsNullOrEmpty(checkedVersion) && checkedVersion == ApplicationInfo.Version)
        {
            return false;
        }

        var resourceText = Resources.LoadText(Paths.NetworkListFile);
        if (resourceText == null)
        {
            _logger.Debug("[GDPR] Generated network list is null");
            _logger.Error("The resource \"{0}\" is missing; the consented list counts as unchanged.", Paths.NetworkListFile);
            return false;
        }

        AdNetworkList? shipped;
        try
        {
            shipped = StoredRecordReader.ParseJson<AdNetworkList>(resourceText);
        }
        catch (JsonException)
        {
            // Unreadable text is turned into null, so the check below handles it together with a
            // list that lacks its entries.
            shipped = null;
        }

        if (shipped?.localNetworkList == null)
        {
            // A broken shipped list cannot tell a change: the consent is not asked again for it.
            _logger.Error("The resource \"{0}\" is not a network list; the consented list counts as unchanged.", Paths.NetworkListFile);
            return false;
        }

        var stored = StoredRecordReader.Read(_persistenceService, PersistencyConsentLastReadAdNetworkList,
            text => StoredRecordReader.ParseJson<AdNetworkList>(text) is { localNetworkList: not null } list ? list : null);
        // No readable earlier list counts as changed, the opposite of a broken shipped list. An
        // EEA player is then a candidate for the consent even if it was shown before.
        if (stored == null)
        {
            _logger.Debug("[GDPR] Last read network list is empty");
            return true;
        }

        // The version is recorded on a match. A difference is not recorded, so it is found again
        // at each start until OnConsentResult saves the new list.
        if (stored.Equals(shipped))
        {
            _persistenceService.SetString(PersistencyConsentLastCheckedAppVersionNetworkList, ApplicationInfo.Version, false);
            return false;
        }

        return true;
    }

    private void OnTermOfServiceResult(bool accepted)
    {
        _persistenceService!.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
        string? legalVersion = null;
        if (_amendedLegalVersions.Count > 0)
        {
            // Stores the whole list, including a version added by this start's request, which then
            // no longer counts as an amendment. With an empty list nothing is written and the
            // analytics event carries no version.
            _persistenceService.SetString(PersistencyAcceptedLegalVersions, JsonSerializer.Serialize(_amendedLegalVersions), true);
            legalVersion = _amendedLegalVersions[^1];
        }

        SendGdprClientAnalyticsEvent(Funnel.TypeTosNotice, Funnel.StepAccept, legalVersion);
        ensureTermsOfServiceSynced(null);
    }

    private void OnConsentResult(bool allowed)
    {
        var status = allowed ? ConsentStatus.Accept : ConsentStatus.Deny;
        // Stored before the event below is raised, so a handler that reads the stored status finds
        // the new answer.
        _persistenceService!.SetInt(PersistencyDataPolicyConsentStatus, (int)status, true);
        _persistenceService.SetBool(PersistencyConsentStatusSynced, false, true);
        _persistenceService.SetBool(PersistencyConsentShowedOnce, true, false);
        // Records the list this answer was given for; without it isAdNetworksChanged would go on
        // reporting a change and the consent would be asked again.
        SetLastReadAdNetworks();
        OnGDPRConsentChanged?.Invoke(this, new ComplianceEventArgs(status, ComplianceServiceConsts.SdkVersion));
        SendGdprClientAnalyticsEvent(Funnel.TypeConsentNotice, allowed ? Funnel.StepAccept : Funnel.StepDeny, null);
        _persistenceService.PersistData();
    }

    private void SetLastReadAdNetworks()
    {
        var text = Resources.LoadText(Paths.NetworkListFile);
        if (text == null)
        {
            _logger.Debug("[GDPR] Network list is null");
            _logger.Error("The resource \"{0}\" is missing; the consent is kept without its network list.", Paths.NetworkListFile);
            return;
        }

        _logger.Debug("[GDPR] Last read ad network list saved");
        // The raw text is kept and parsed at the next comparison. Saving the version along with it
        // lets isAdNetworksChanged skip that comparison until the app version changes.
        _persistenceService!.SetString(PersistencyConsentLastReadAdNetworkList, text, false);
        _persistenceService.SetString(PersistencyConsentLastCheckedAppVersionNetworkList, ApplicationInfo.Version, false);
    }

    /// <summary>Ends the boot checks: reports what is due and raises the event a frame later, once per run.</summary>
    private void CompleteProcess()
    {
        if (_dialogController != null)
        {
            _dialogController.OnQueueCompleted -= CompleteProcess;
        }

        if (_completeProcessStarted)
        {
            return;
        }

        // Set before the syncs, whose callbacks may come back at once, so a second call ends at
        // the check above.
        _completeProcessStarted = true;
        ensureTermsOfServiceSynced(synced =>
        {
            // The consent, legal-version and age reports wait for the terms to be synced. The
            // completion event below does not depend on this callback.
            if (!synced)
            {
                return;
            }

            _logger.Debug("[ToS] sync success. Trying to sync other legals...");
            syncGDPRStatusIfNecessary(null);
            if (!_persistenceService!.GetBool(PersistencyLegalVersionSyncedWithServerOnce, false))
            {
                syncLegalVersionOnce();
            }

            syncAgeGateIfNecessary(null);
        });

        // A player who was shown the consent and answered it is not watched for locale changes.
        // One outside the EEA who was not asked has NoResponse and is.
        if (!_persistenceService!.GetBool(PersistencyConsentShowedOnce, false) || GetGDPRConsentStatus() == ConsentStatus.NoResponse)
        {
            SubscribeApplicationPauseNotifier();
        }

        // The status is read when the delayed call runs, not when it is scheduled. The delay also
        // lets code that subscribes right after Start receive the event when the checks end
        // without waiting.
        DelayedCall(0f, () => DispatchBootCompleteEvent(GetGDPRConsentStatus()));
    }

    private void SubscribeApplicationPauseNotifier()
    {
        // Removing first keeps the handler attached once, however often this is called; removing
        // one that is not attached does nothing.
        AppLifeCycleManager.OnPauseStateChanged -= OnApplicationPauseStatus;
        AppLifeCycleManager.OnPauseStateChanged += OnApplicationPauseStatus;
    }

    private void DispatchBootCompleteEvent(ConsentStatus status) =>
        OnBootChecksCompleted?.Invoke(this, new ComplianceEventArgs(status, ComplianceServiceConsts.SdkVersion));

    /// <summary>On a resume, asks for the consent again when the device locale moved to Europe.</summary>
    private void OnApplicationPauseStatus(object? sender, PauseStateChangeEventArgs e)
    {
        if (e.IsPaused)
        {
            return;
        }

        ApplicationInfo.RefreshCurrentLocale();
        var locale = ApplicationInfo.CurrentLocale;
        if (locale == _currentLocale)
        {
            return;
        }

        _logger.Debug("Locale change detected.");
        // The locale from before the pause becomes the original one. Going from A to B leaves A as
        // original and B as current, so B decides on the consent and a non-empty A keeps the
        // notice away.
        _originalLocale = _currentLocale;
        _currentLocale = locale;
        _persistenceService!.SetString(PersistencyLastLocale, _currentLocale, false);
        _persistenceService.SetString(PersistencyOriginalLocale, _originalLocale, false);
        if (_dialogController == null)
        {
            _logger.Debug("No dialog canvas: the consent for locale {0} is not asked in this run.", _currentLocale);
            return;
        }

        // Terms are passed as accepted, and amendment and age gate as false, which leaves the
        // consent as the dialog to queue. If it is not due, nothing more happens and the boot
        // checks are not ended again.
        if (BuildDialogQueue(true, GetGDPRConsentStatus(), false, false, null, raiseAgeGateVerification: false))
        {
            _dialogController.Dequeue();
        }
    }

    /// <summary>The common head of every request of this service.</summary>
    private T FillRequest<T>(T request)
        where T : Velmora.Framework.Core.Network.Rest.Request.RestBaseRequest
    {
        try
        {
            request.appId = ApplicationInfo.ApplicationId;
        }
        catch (Core.Exceptions.VxException)
        {
            // Without an application id the client refuses the request and its error path continues the checks.
            request.appId = null;
        }

        request.appVersion = ApplicationInfo.Version;
        request.header = string.Empty;
        request.platform = DeviceInfo.PlatformForRestRequests.ToString().ToLowerInvariant();
        request.sdkVersion = ComplianceServiceConsts.SdkVersion;
        // Needs the user service, which Start checks before it sends anything. The object passed
        // in is itself filled and returned, and callers then add their own fields to it.
        request.userId = _userService!.GetUserId();
        return request;
    }
}
