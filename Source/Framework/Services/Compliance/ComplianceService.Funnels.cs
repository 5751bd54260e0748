/*
 * Reports the compliance dialogs to analytics through two events, one for the consent and
 * personal-data screens and one for the age gate. OnDialogShow and OnDialogHide turn a dialog type
 * into a screen name and a step, and the two Send methods build the payload and pass it to the
 * analytics service. The privacy settings handlers call the Send methods directly for the player's
 * clicks. Without an analytics service a fatal message is logged and the event is dropped.
 */
using Velmora.Framework.Services.Compliance.UI;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using Funnel = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;
using DialogType = Velmora.Framework.Services.Compliance.UI.ComplianceDialogController.DialogType;
using Tumbra.Engine;

namespace Velmora.Framework.Services.Compliance;

/// <summary>The two funnels: what the player sees and does in the compliance dialogs.</summary>
public sealed partial class ComplianceService
{
    /// <summary>
    /// A type missing here sends no consent event when shown: Error, Success, Confirmation and
    /// DeletedData pass through OnDialogShow silently, and the two age-gate types have their own
    /// branches there.
    /// </summary>
    [ProcessWide("a fixed table of screen names")]
    private static readonly Dictionary<DialogType, string> GdprScreens = new()
    {
        [DialogType.Notice] = Funnel.TypeTosNotice,
        [DialogType.CCPAConsent] = Funnel.TypeCcpaConsentNotice,
        [DialogType.CCPAConsentConfirmation] = Funnel.TypeCcpaConsentConfirmation,
        [DialogType.GDPRConsent] = Funnel.TypeConsentNotice,
        [DialogType.PrivacySettings] = Funnel.TypePrivacySettings,
        [DialogType.ShowMyData] = Funnel.TypeShowMyData,
        [DialogType.DeleteMyData] = Funnel.TypeDeleteMyData,
    };

    internal void SendGdprClientAnalyticsEvent(string type, string step, string? legalVersion)
    {
        if (_analyticsService == null)
        {
            _logger.Fatal(DependencyMissingMessage);
            return;
        }

        var payload = new Dictionary<string, string>
        {
            [Funnel.Type] = type,
            [Funnel.Step] = step,
            [Funnel.SdkVersion] = ComplianceServiceConsts.SdkVersion,
        };
        // The key is left out when there is no version, as for the show and hide events, which
        // pass null.
        if (!string.IsNullOrEmpty(legalVersion))
        {
            payload[Funnel.LegalVersion] = legalVersion;
        }

        _analyticsService.TrackEvent(Funnel.Event, payload);
    }

    internal void SendAgeGateAnalyticsEvent(string screen, string type, string? ageInput)
    {
        if (_analyticsService == null)
        {
            _logger.Fatal(DependencyMissingMessage);
            return;
        }

        var payload = new Dictionary<string, string>
        {
            [Funnel.Screen] = screen,
            [Funnel.Type] = type,
        };
        // The first non-empty source wins: the argument, then this session's choice, then the
        // stored age. With null, "" and a stored "17" the event carries "17"; with all three empty
        // it carries no age key.
        var age = !string.IsNullOrEmpty(ageInput) ? ageInput
            : !string.IsNullOrEmpty(_ageOptionInCurrentSession) ? _ageOptionInCurrentSession
            : _persistenceService?.GetString(PersistencyAgeGateAge, null);
        if (!string.IsNullOrEmpty(age))
        {
            payload[Funnel.AgeInput] = age;
        }

        _analyticsService.TrackEvent(Funnel.AgeGateEvent, payload);
    }

    private void OnDialogShow(DialogType dialogType)
    {
        if (GdprScreens.TryGetValue(dialogType, out var screen))
        {
            SendGdprClientAnalyticsEvent(screen, Funnel.StepVisible, null);
        }
        else if (dialogType == DialogType.AgeGateAgeCollection)
        {
            SendAgeGateAnalyticsEvent(Funnel.ScreenAgeVerificationRequired, Funnel.StepVisible, null);
        }
        else if (dialogType == DialogType.AgeGateHardAge)
        {
            // A missing controller, scene object or behaviour counts as not expired, so the event
            // is still sent, under the hard-gate screen.
            var expired = _dialogController?.GetSceneObject(DialogType.AgeGateHardAge)?.GetBehaviour<HardAgeDialog>()?.IsExpired ?? false;
            SendAgeGateAnalyticsEvent(expired ? Funnel.ScreenAgeGateExpired : Funnel.ScreenHardAgeGate, Funnel.StepVisible, null);
        }
    }

    private void OnDialogHide(DialogType dialogType, bool closed)
    {
        // A hide without the closed flag is not reported as a close.
        if (!closed)
        {
            return;
        }

        if (dialogType == DialogType.PrivacySettings)
        {
            SendGdprClientAnalyticsEvent(Funnel.TypePrivacySettings, Funnel.StepClose, null);
        }
        else if (dialogType == DialogType.Error)
        {
            SendGdprClientAnalyticsEvent(Funnel.TypeError, Funnel.StepClose, null);
        }
    }
}
