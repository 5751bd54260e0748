/*
 * Runs the privacy settings dialog and what follows from it: consent changes, requests to see or
 * delete personal data, and links to legal pages. ShowPrivacyPolicySettings opens the dialog, and
 * the handlers take the answers, check the connection, call RestAdapter and choose the next dialog
 * in its callbacks. The show-data path goes from an address to a code to success; the delete path
 * goes from a confirmation through a terms sync to the deletion call, and ends by quitting the
 * application. The steps share the dialog controller and the persistence service, and a request's
 * loading indicator goes only after its next dialog is shown or queued.
 */
using System.Collections;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Services.Compliance.Request;
using Velmora.Framework.Services.Compliance.Response;
using Velmora.Framework.Services.Compliance.UI;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;
using Funnel = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The privacy settings, the personal-data requests and the page links of the compliance dialogs.</summary>
/// <remarks>
/// Each step is a dialog's answer and ends by showing or queueing the next dialog. The controller raises an answer
/// while the answering dialog is still on screen and hides it after the handlers return, so a handler that wants
/// another dialog either queues it in front (the hide then shows it), shows the loading indicator (the hide then
/// leaves the queue standing) or shows it on the next frame.
/// </remarks>
public sealed partial class ComplianceService
{
    /// <summary>
    /// The texts from here to TypeClickDeleteThisAccount are sent as they stand as the type or step
    /// of analytics events, so changing a value changes what the funnel receives.
    /// </summary>
    private const string TypeChangeConsentStatus = "change_consent_status";
    private const string TypeChangeCcpaConsentStatus = "change_ccpa_consent_status";
    private const string StepConsentOn = "consent_on";
    private const string StepConsentOff = "consent_off";
    private const string StepOk = "ok";
    private const string StepSubmitEmail = "submit_email";
    private const string StepSubmitCode = "submit_code";
    private const string StepRequestNewCode = "request_new_code";
    private const string StepEnterCode = "enter_code";
    private const string StepConfirmFirst = "confirm_first";
    private const string StepConfirmSecond = "confirm_second";
    private const string StepTermsOfServices = "terms_of_services";
    private const string TypeClickDeleteThisAccount = "click_delete_this_account";
    /// <summary>
    /// These two keys are looked up in the userdata of the back end's answer and must be spelled as
    /// the back end spells them.
    /// </summary>
    private const string UserDataEmailKey = "email";
    private const string UserDataEmailIsVerifiedKey = "emailIsVerified";

    private bool _quitRequested;

    public void ShowPrivacyPolicySettings()
    {
        if (_dialogController == null)
        {
            CreateDialog();
        }

        // The connection is checked after the canvas is made because the connection error is
        // itself a dialog and needs the controller. CreateDialog may leave the field null, so both
        // the offline and the online path test it again.
        if (!isInternetReachable())
        {
            if (_dialogController == null)
            {
                _logger.Error("Internet is not reachable and DialogController is not instantiating.");
                return;
            }

            _dialogController.ShowDialog(DialogType.Error, ConnectionErrorOptions());
            return;
        }

        if (_dialogController == null)
        {
            _logger.Error("The privacy settings cannot be shown: the dialog canvas could not be made.");
            return;
        }

        // The callbacks below use this local, so they hide the loading indicator on the same
        // controller that showed it, even if the field changes while the check runs.
        var controller = _dialogController;
        controller.ShowLoading();
        CheckIfCcpaApplies(
            inCalifornia =>
            {
                var gdprStatus = GetGDPRConsentStatus();
                var ccpaStatus = GetCCPAConsentStatus();
                // The consent part is skipped when the player has not answered and the showed-once
                // flag is not set, or when the context asks for it. NoResponse with the flag set
                // and no context key gives false, so the part is offered.
                var skipGdpr = (gdprStatus == ConsentStatus.NoResponse && !_persistenceService!.GetBool(PersistencyConsentShowedOnce, false))
                    || ReadContextBool(Context.KeySkipGdprConsentApproval);
                // In California the CCPA part is offered whatever the status or the context key
                // says. Elsewhere it is skipped without an answer or with the key set, so a player
                // who once answered Accept or Deny still sees it when the key is not set.
                var skipCcpa = !inCalifornia && (ccpaStatus == ConsentStatus.NoResponse || ReadContextBool(Context.KeySkipCcpaConsentApproval));
                controller.ShowDialog(DialogType.PrivacySettings, new Dictionary<DialogOptions, object>
                {
                    [DialogOptions.SkipCcpaConsent] = skipCcpa,
                    [DialogOptions.CcpaConsentStatus] = ccpaStatus,
                    [DialogOptions.SkipGdprConsent] = skipGdpr,
                    [DialogOptions.GdprConsentStatus] = gdprStatus,
                });
                controller.HideLoading(false);
            },
            () =>
            {
                controller.ShowDialog(DialogType.Error);
                controller.HideLoading(false);
            });
    }

    /// <summary>
    /// Makes a new dictionary on each call, so two dialogs never share one options object.
    /// </summary>
    private static Dictionary<DialogOptions, object> ConnectionErrorOptions() => new() { [DialogOptions.ConnectionError] = true };

    /// <summary>
    /// Stores and syncs the answer only if it changed. A change sends two events, consent_on or
    /// consent_off and then ok; an unchanged answer sends ok alone. Any status other than Accept is
    /// reported as consent_off.
    /// </summary>
    private void OnConsentResultWithImmediateSync(bool changed, ConsentStatus status)
    {
        if (changed)
        {
            // The synced flag is cleared before the new status is written, so a new status is
            // never stored beside a flag that still calls it synced. The event comes after both
            // writes, so a listener that reads the stored status finds the new one.
            _persistenceService!.SetBool(PersistencyConsentStatusSynced, false, true);
            _persistenceService.SetInt(PersistencyDataPolicyConsentStatus, (int)status, true);
            OnGDPRConsentChanged?.Invoke(this, new ComplianceEventArgs(status, ComplianceServiceConsts.SdkVersion));
            syncGDPRStatusIfNecessary(null);
            SendGdprClientAnalyticsEvent(TypeChangeConsentStatus, status == ConsentStatus.Accept ? StepConsentOn : StepConsentOff, null);
        }

        SendGdprClientAnalyticsEvent(TypeChangeConsentStatus, StepOk, null);
    }

    private void OnCCPAResultWithImmediateSync(bool changed, ConsentStatus status)
    {
        if (changed)
        {
            // Two flags are cleared because two separate syncs follow, each with its own record of
            // what was sent. As with the consent status, they are cleared before the new value is
            // stored and before listeners and syncs run.
            _persistenceService!.SetBool(PersistencyCcpaStatusSynced, false, true);
            _persistenceService.SetBool(PersistencyCcpaStatusAdjustSynced, false, true);
            _persistenceService.SetInt(PersistencyCcpaStatus, (int)status, true);
            OnCCPAConsentChanged?.Invoke(this, new ComplianceEventArgs(status, ComplianceServiceConsts.SdkVersion));
            syncCCPAStatusIfNecessary(null);
            syncCCPAStatusWithAdjustIfNecessary();
            SendGdprClientAnalyticsEvent(TypeChangeCcpaConsentStatus, status == ConsentStatus.Accept ? StepConsentOn : StepConsentOff, null);
        }

        SendGdprClientAnalyticsEvent(Funnel.TypeCcpaConsentNotice, Funnel.StepClose, null);
    }

    /// <summary>False when online; offline, true, and on the next frame the connection error in place of the dialog shown.</summary>
    /// <remarks>A terms notice or consent dialog it interrupts is queued in front, so it comes back once the error is dismissed.</remarks>
    private bool ConnectionErrorOccured()
    {
        if (isInternetReachable())
        {
            return false;
        }

        DelayedCall(0f, () =>
        {
            // The field is read when the delayed call runs, not when it is scheduled, so a
            // controller that has gone by then ends the call quietly.
            var controller = _dialogController;
            if (controller == null)
            {
                return;
            }

            if (controller.CurrentDialogType is DialogType.Notice or DialogType.CCPAConsent or DialogType.GDPRConsent)
            {
                controller.PromoteCurrentIntoQueue();
            }

            controller.ShowDialog(DialogType.Error, ConnectionErrorOptions());
        });
        return true;
    }

    /// <summary>False when online; offline, true, with the connection error queued in front and <paramref name="onDismiss"/> run once it shows.</summary>
    private bool ConnectionErrorOccuredWithQueue(EventHandler? onDismiss)
    {
        if (isInternetReachable())
        {
            return false;
        }

        // Queued at once and not on the next frame: the hide that follows the handler brings the
        // error up. Without a controller nothing is queued, but the result is still true, so the
        // caller stops either way.
        _dialogController?.BuildQueue().Promote(DialogType.Error, ConnectionErrorOptions(), null, onDismiss);
        return true;
    }

    /// <summary>Queues the dialog the flow came from in front, with its options as they are now (the hard-age time left recomputed).</summary>
    private void HandleOwnerDialogFallback(DialogType? ownerDialogType)
    {
        // A flow that started without an owner dialog has nothing to return to, so nothing is
        // queued.
        if (ownerDialogType is not { } owner || _dialogController == null)
        {
            return;
        }

        _dialogController.BuildQueue().Promote(owner, getDialogOptions(owner));
    }

    /// <summary>
    /// Wraps the fallback as a handler for an error dialog: the owner is queued in front while the
    /// error shows, and follows it. The owner's options are fetched when the handler runs, not when
    /// it is made.
    /// </summary>
    private EventHandler OwnerFallback(DialogType? ownerDialogType) => (_, _) => HandleOwnerDialogFallback(ownerDialogType);

    /// <summary>
    /// First step of the show-data path. The connection is tested before the address is asked for,
    /// and again in OnShowMyData, since it may be lost while the player types.
    /// </summary>
    private void OnShowMyDataRequest()
    {
        if (ConnectionErrorOccured())
        {
            return;
        }

        DelayedCall(0f, () => _dialogController?.ShowDialog(DialogType.ShowMyData));
    }

    private void OnShowMyData(string email)
    {
        // Offline the request could only fail: the connection error stands in for it.
        if (ConnectionErrorOccured())
        {
            return;
        }

        var controller = _dialogController!;
        controller.ShowLoading();
        var request = FillRequest(new ShowPersonalDataRequestRequest());
        request.language = Application.SystemLanguage.ToString();
        request.email = email;
        RestAdapter.ShowPersonalDataRequest(
            request,
            (_, _) =>
            {
                // The address goes along in the options, so the code dialog knows which address it
                // is for.
                controller.ShowDialog(DialogType.Confirmation, new Dictionary<DialogOptions, object> { [DialogOptions.ConfirmationEmail] = email });
                controller.HideLoading(false);
            },
            (error, _) =>
            {
                _logger.Warn("The personal-data request was not accepted: {0}", error.errorCode);
                controller.ShowDialog(DialogType.Error);
                controller.HideLoading(false);
            });
        // Reports the submission, not its outcome: the event is sent whether the back end accepts
        // or refuses the request.
        SendGdprClientAnalyticsEvent(Funnel.TypeShowMyData, StepSubmitEmail, null);
    }

    /// <summary>
    /// Second step: sends the address and the code together. Acceptance ends the path with Success;
    /// a refusal shows the general error and does not reopen the code dialog.
    /// </summary>
    private void OnConfirmation(string email, string code)
    {
        if (ConnectionErrorOccured())
        {
            return;
        }

        var controller = _dialogController!;
        controller.ShowLoading();
        var request = FillRequest(new VerifyEmailForShowPersonalDataRequest());
        request.language = Application.SystemLanguage.ToString();
        request.email = email;
        request.emailVerificationCode = code;
        RestAdapter.VerifyEmailForShowPersonalData(
            request,
            (_, _) =>
            {
                controller.ShowDialog(DialogType.Success);
                controller.HideLoading(false);
            },
            (error, _) =>
            {
                _logger.Warn("The e-mail verification was not accepted: {0}", error.errorCode);
                controller.ShowDialog(DialogType.Error);
                controller.HideLoading(false);
            });
        SendGdprClientAnalyticsEvent(Funnel.TypeShowMyData, StepSubmitCode, null);
    }

    /// <summary>
    /// The address is not reused: the player goes back to ShowMyData, and submitting there through
    /// OnShowMyData leads to the code dialog again. No request is made here, so the connection is
    /// not tested until that submission.
    /// </summary>
    private void OnRequestNewCode(string email)
    {
        _ = email;
        SendGdprClientAnalyticsEvent(Funnel.TypeShowMyData, StepRequestNewCode, null);
        DelayedCall(0f, () => _dialogController?.ShowDialog(DialogType.ShowMyData));
    }

    private void OnRequestCode(string? email)
    {
        SendGdprClientAnalyticsEvent(Funnel.TypeShowMyData, StepEnterCode, null);
        handleRequestCodeAction(email);
    }

    /// <summary>With an address, its code is asked for next frame; without one, the back end tells which address it holds.</summary>
    private void handleRequestCodeAction(string? email)
    {
        if (!string.IsNullOrEmpty(email))
        {
            // A known address needs no request: the code dialog opens on it directly, on the next
            // frame because the answering dialog has yet to be hidden.
            DelayedCall(0f, () => _dialogController?.ShowDialog(
                DialogType.Confirmation, new Dictionary<DialogOptions, object> { [DialogOptions.ConfirmationEmail] = email }));
            return;
        }

        var controller = _dialogController!;
        controller.ShowLoading();
        var request = FillRequest(new GetUserDataRequest());
        request.language = Application.SystemLanguage.ToString();
        RestAdapter.GetUserData(
            request,
            (response, _) =>
            {
                // An answer of another type becomes null here and is handled like a record without
                // an address, which reopens the address dialog with its error mark.
                var record = response as GetUserDataResponse;
                var stored = record == null ? null : StoredEmail(record);
                // A non-empty address means that the record is not null, which is what lets the
                // next branch use it without a test. From there a verified address goes straight
                // to Success and an unverified one to the code dialog.
                if (string.IsNullOrEmpty(stored))
                {
                    controller.ShowDialog(DialogType.ShowMyData, new Dictionary<DialogOptions, object> { [DialogOptions.ShowEnterEmailError] = true });
                }
                else if (IsTrue(record!, UserDataEmailIsVerifiedKey))
                {
                    controller.ShowDialog(DialogType.Success);
                }
                else
                {
                    controller.ShowDialog(DialogType.Confirmation, new Dictionary<DialogOptions, object> { [DialogOptions.ConfirmationEmail] = stored });
                }

                controller.HideLoading(false);
            },
            (error, _) =>
            {
                _logger.Warn("The player's record could not be fetched: {0}", error.errorCode);
                controller.ShowDialog(DialogType.Error);
                controller.HideLoading(false);
            });
    }

    /// <summary>The address the record holds; a value that is not a text is a broken answer, read as none.</summary>
    private string? StoredEmail(UserDataResponse record)
    {
        if (record.userdata == null || !record.userdata.TryGetValue(UserDataEmailKey, out var value))
        {
            return null;
        }

        // System.Text.Json fills object-typed values with JsonElement, so a text may come as a
        // string or as an element, and both are read. A null is read as none without a warning,
        // while a number such as 5 falls to the default and is logged.
        switch (value)
        {
            case null or JsonElement { ValueKind: JsonValueKind.Null }:
                return null;
            case string text:
                return text;
            case JsonElement { ValueKind: JsonValueKind.String } element:
                return element.GetString();
            default:
                _logger.Warn("The player's record holds an e-mail that is not a text; it is read as none.");
                return null;
        }
    }

    // Only a JSON true (or the text "true") counts: anything else is an address still to verify.
    private static bool IsTrue(UserDataResponse record, string key) =>
        record.userdata != null && record.userdata.TryGetValue(key, out var value) && value switch
        {
            bool b => b,
            JsonElement { ValueKind: JsonValueKind.True } => true,
            JsonElement { ValueKind: JsonValueKind.String } text => string.Equals(text.GetString(), "true", StringComparison.OrdinalIgnoreCase),
            string text => string.Equals(text, "true", StringComparison.OrdinalIgnoreCase),
            _ => false,
        };

    private void OnDeleteDataRequest(bool confirmed)
    {
        // The answer is tested first, so a player who declines never gets a connection error.
        if (!confirmed || ConnectionErrorOccured())
        {
            return;
        }

        SendGdprClientAnalyticsEvent(Funnel.TypeDeleteMyData, StepConfirmFirst, null);
        DelayedCall(0f, () => _dialogController?.ShowDialog(DialogType.DeleteMyDataConfirmation));
    }

    private void OnDeleteDataRequestWithOwnerDialogType(DialogType ownerDialogType)
    {
        // The click on the age gate is reported before the connection is tested, so it counts
        // offline too; the confirm_first step below is sent only when online.
        if (_dialogController is { CurrentDialogType: DialogType.AgeGateHardAge } c)
        {
            var expired = c.GetSceneObject(DialogType.AgeGateHardAge)?.GetBehaviour<HardAgeDialog>()?.IsExpired ?? false;
            SendAgeGateAnalyticsEvent(expired ? Funnel.ScreenAgeGateExpired : Funnel.ScreenHardAgeGate, TypeClickDeleteThisAccount, null);
        }

        if (ConnectionErrorOccuredWithQueue(OwnerFallback(ownerDialogType)))
        {
            return;
        }

        SendGdprClientAnalyticsEvent(Funnel.TypeDeleteMyData, StepConfirmFirst, null);
        // The owner type travels with the queued confirmation, so that
        // OnDeleteDataConfirmedRequest can be told which dialog to return to when the player
        // declines or a step fails.
        _dialogController?.BuildQueue().Promote(DialogType.DeleteMyDataConfirmation, null, null, null, ownerDialogType);
    }

    /// <summary>
    /// Declining queues the owner again, and being offline queues the error with the owner after
    /// it. Only a confirmed answer with a connection goes on to the terms sync, whose result
    /// decides in DeleteAfterTermsReport whether the deletion is sent.
    /// </summary>
    private void OnDeleteDataConfirmedRequest(bool confirmed, DialogType? ownerDialogType)
    {
        if (!confirmed)
        {
            HandleOwnerDialogFallback(ownerDialogType);
            return;
        }

        if (ConnectionErrorOccuredWithQueue(OwnerFallback(ownerDialogType)))
        {
            return;
        }

        var controller = _dialogController!;
        controller.ShowLoading();

        // An answer given at once arrives while the question is still on screen; its dialogs wait for the next
        // frame, so the hide that follows the handler does not take them away again.
        var answering = true;
        ensureTermsOfServiceSynced(synced =>
        {
            if (answering)
            {
                DelayedCall(0f, () => DeleteAfterTermsReport(controller, synced, ownerDialogType));
            }
            else
            {
                DeleteAfterTermsReport(controller, synced, ownerDialogType);
            }
        });
        // The callback captures the variable itself, not its value: one called inside
        // ensureTermsOfServiceSynced reads true and waits a frame, a later one reads false and
        // goes on directly.
        answering = false;
    }

    private void DeleteAfterTermsReport(ComplianceDialogController controller, bool termsReported, DialogType? ownerDialogType)
    {
        // No deletion request is sent until the terms are reported. The error is queued before the
        // loading indicator goes, so it is already waiting by then.
        if (!termsReported)
        {
            _logger.Error("Term Of Service Synchronization is not completed.");
            controller.BuildQueue().Promote(DialogType.Error, ConnectionErrorOptions(), null, OwnerFallback(ownerDialogType));
            controller.HideLoading(false);
            return;
        }

        // The request is filled from the stored terms and consent answers, which
        // OnPersonalDataDeleted resets only after the back end accepts. A refused deletion
        // therefore leaves them as they were.
        var request = FillRequest(new DeletePersonalDataRequestRequest());
        request.language = Application.SystemLanguage.ToString();
        request.locale = _persistenceService!.GetString(PersistencyLastLocale, null);
        request.toSStatus = _persistenceService.GetBool(PersistencyDataPolicyTermsOfServicesStatus, false);
        // No answer is sent as null and not as false, so the back end can tell it from a refusal:
        // Accept gives true, Deny false, NoResponse null.
        request.gdprStatus = GetGDPRConsentStatus() switch
        {
            ConsentStatus.Accept => true,
            ConsentStatus.Deny => false,
            _ => null,
        };
        request.kxid = _persistenceService.GetString(PersistencyComplianceKxIdValue, null);
        RestAdapter.DeletePersonalDataRequest(
            request,
            (_, _) => OnPersonalDataDeleted(controller, ownerDialogType),
            (error, _) =>
            {
                _logger.Warn("The deletion request was not accepted: {0}", error.errorCode);
                // A refusal shows the plain error, without the connection option, and the owner
                // dialog follows it, from where the player can start again.
                controller.BuildQueue().Promote(DialogType.Error, null, null, OwnerFallback(ownerDialogType));
                controller.HideLoading(false);
            });
    }

    private void OnPersonalDataDeleted(ComplianceDialogController controller, DialogType? ownerDialogType)
    {
        // The stored answers are reset before the device callback runs, so the callback already
        // finds the terms not accepted and the consent without a response.
        _persistenceService!.SetBool(PersistencyDataPolicyTermsOfServicesStatus, false, true);
        _persistenceService.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.NoResponse, true);
        SendGdprClientAnalyticsEvent(Funnel.TypeDeleteMyData, StepConfirmSecond, null);
        if (_onDeleteDataFromDevice != null)
        {
            try
            {
                _onDeleteDataFromDevice();
            }
            catch (Exception e)
            {
                // The back end has deleted the record: the player is still told, and the application still quits.
                _logger.Error("Deleting the data on the device failed: {0}", e.Message);
            }
        }

        // Clear drops the dialogs still waiting, such as an owner queued earlier, so DeletedData
        // is the only entry left and a plain Add is enough.
        controller.BuildQueue().Clear().Add(DialogType.DeletedData, null, null, null, ownerDialogType);
        controller.HideLoading(false);

        // Real seconds: a game that stands at time scale 0 behind the dialog must not keep the application open.
        SceneAttachment.AttachRoutine(AfterRealSeconds(WaitTimeBeforeClose, QuitApplication));
    }

    /// <summary>
    /// Calling this runs nothing by itself: the iterator starts only when the engine steps it, so
    /// it must be handed to AttachRoutine. The action runs once, after the wait.
    /// </summary>
    private static IEnumerator AfterRealSeconds(float seconds, Action action)
    {
        yield return new WaitForSecondsRealtime(seconds);
        action();
    }

    /// <summary>
    /// Acknowledging the message quits at once, without waiting out the timer started in
    /// OnPersonalDataDeleted. The event is sent first, while the application still runs.
    /// </summary>
    private void OnDeletedDataRequest()
    {
        SendGdprClientAnalyticsEvent(Funnel.TypeDeleteMyData, StepOk, null);
        QuitApplication();
    }

    /// <summary>Asks the engine to quit, once: the acknowledgement and the wait after a deletion may both come.</summary>
    private void QuitApplication()
    {
        if (_quitRequested)
        {
            return;
        }

        // Set before the engine is asked to quit, so a call that arrives while it shuts down
        // already returns early.
        _quitRequested = true;
        _logger.Info("The player's data are deleted; the application quits.");
        Application.Quit();
    }

    /// <summary>
    /// The page does not depend on the dialog that asked, so the type is taken but not used; the
    /// other link handlers below do the same.
    /// </summary>
    private void OnPrivacyPolicyOpenRequest(DialogType dialogType)
    {
        _ = dialogType;
        OpenUrl(nameof(Urls.PrivacyPolicy), Urls.PrivacyPolicy);
    }

    private void OnTermsOfServiceOpenRequest(DialogType dialogType)
    {
        _ = dialogType;
        // Of the page links here only this one sends an event, and it is counted under the terms
        // notice whichever dialog held the link.
        SendGdprClientAnalyticsEvent(Funnel.TypeTosNotice, StepTermsOfServices, null);
        OpenUrl(nameof(Urls.TermsOfService), Urls.TermsOfService);
    }

    private void OnVelmorPrivacyPolicyOpenRequest(DialogType dialogType)
    {
        _ = dialogType;
        OpenUrl(nameof(Urls.VelmorPrivacyPolicy), Urls.VelmorPrivacyPolicy);
    }

    private void OnLegalAdsOpenRequest(DialogType dialogType)
    {
        _ = dialogType;
        OpenUrl(nameof(Urls.LegalAds), Urls.LegalAds);
    }
}
