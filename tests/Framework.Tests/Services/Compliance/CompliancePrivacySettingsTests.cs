/*
 * Exercises the compliance service's privacy settings, consent changes, personal-data requests and
 * account deletion by pressing the dialogs and checking what follows. A test seeds the persisted
 * state and starts a run through Boot, BootHardAge or OpenSettings, presses buttons, and steps the
 * host until a dialog or a stored flag appears. It then compares the requests received by the fake
 * back end, the persisted values, the raised events and the analytics steps. Requests and
 * analytics events are read as "what is new since the last mark", so the order of the reading
 * helpers matters. The clock, the log level and the page variables are shared beyond one test and
 * are put back in Dispose.
 */
using System.Text.Json;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Compliance.UI;
using Tumbra.TestSupport;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Localization;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Persistence;
using Xunit;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;
using Funnels = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;
using ContextKeys = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Context;

namespace Tumbra.Framework.Tests.Services.Compliance;

/// <summary>
/// The privacy settings and the personal-data requests through the service, the dialogs of the shipped canvas
/// pressed with the pointer, against the compliance and instruments fakes.
/// </summary>
public sealed class CompliancePrivacySettingsTests : SuiteGatewayTest
{
    /// <summary>
    /// Matched as a part of the logged message and counted, so that a quit performed twice shows up
    /// as two lines.
    /// </summary>
    private const string QuitLine = "The player's data are deleted; the application quits.";
    /// <summary>
    /// Epoch seconds at which the clock starts; the hard age tests place their entry times relative
    /// to it.
    /// </summary>
    private const long Now = 1700001000;

    /// <summary>
    /// The order counts: the page link test opens the pages in this order and compares the opened
    /// addresses with this list as a sequence.
    /// </summary>
    private static readonly (string Variable, string Address)[] Pages =
    [
        (Urls.TermsOfServiceVariable, "https://legal.test/tos"),
        (Urls.PrivacyPolicyVariable, "https://legal.test/privacy"),
        (Urls.VelmorPrivacyPolicyVariable, "https://legal.test/velmor-privacy"),
        (Urls.LegalAdsVariable, "https://legal.test/ads"),
    ];

    private readonly FakeComplianceBackend backend = FakeComplianceBackend.Start();
    private readonly FakeInstrumentsBackend instruments = FakeInstrumentsBackend.Start();
    private readonly DebuggableDateTimeProvider clock = new() { UtcNow = DateTimeUtils.FromEpochSeconds(Now) };
    /// <summary>
    /// Stays null until a test starts a run, so Controller, Current, Settings and the helpers built
    /// on them can be used only after that.
    /// </summary>
    private ComplianceRun run = null!;
    /// <summary>
    /// Index into the back end's request list up to which requests are already accounted for; Boot,
    /// OpenAgain and NewRequests move it forward.
    /// </summary>
    private int requestsBefore;

    /// <summary>
    /// The clock, the country and the page addresses are in place before a test starts its run.
    /// BootHardAge replaces the country before its own boot.
    /// </summary>
    public CompliancePrivacySettingsTests()
    {
        DateTimeUtils.Provider = clock;
        ParentApi.Country = "US";
        foreach (var (variable, address) in Pages)
        {
            Environment.SetEnvironmentVariable(variable, address);
        }
    }

    /// <summary>
    /// Null when the run was started without the canvas template; the one test that does so reads
    /// the service's property directly instead.
    /// </summary>
    private ComplianceDialogController Controller => run.Service.DialogController!;

    private DialogType Current => Controller.CurrentDialogType;

    private PrivacySettingsDialog Settings => Dialog<PrivacySettingsDialog>(DialogType.PrivacySettings);

    /// <summary>
    /// Undoes the process-wide settings first, then stops the fakes, then lets the base class
    /// finish. The "refused" deletion case has already disposed the back end, so that Dispose must
    /// accept a second call.
    /// </summary>
    public override void Dispose()
    {
        foreach (var (variable, _) in Pages)
        {
            Environment.SetEnvironmentVariable(variable, null);
        }

        Logger.Global.ClearLevel();
        DateTimeUtils.ResetForTests();
        instruments.Dispose();
        backend.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Rows two and four differ only in the consent shown once, and that alone brings the GDPR part
    /// back. In row one the CCPA part appears although no answer is stored and its skip setting is
    /// on, because the player is in California.
    /// </summary>
    public static TheoryData<string, bool, ConsentStatus, ConsentStatus, bool, bool, bool, bool, bool> Openings => new()
    {
        // name, in California, GDPR, CCPA, consent shown once, skip GDPR setting, skip CCPA setting -> GDPR part, CCPA part
        { "California shows the CCPA part whatever the setting", true, ConsentStatus.NoResponse, ConsentStatus.NoResponse, false, false, true, false, true },
        { "elsewhere, never asked: both parts skipped", false, ConsentStatus.NoResponse, ConsentStatus.NoResponse, false, false, false, false, false },
        { "elsewhere with both answers: both parts", false, ConsentStatus.Accept, ConsentStatus.Deny, true, false, false, true, true },
        { "the consent shown once keeps the GDPR part", false, ConsentStatus.NoResponse, ConsentStatus.NoResponse, true, false, false, true, false },
        { "the settings skip what was answered", false, ConsentStatus.Deny, ConsentStatus.Accept, true, true, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Openings))]
    public void The_settings_open_after_the_location_with_the_parts_that_apply_and_the_spinner_holds_the_queue(
        string name, bool inCalifornia, ConsentStatus gdpr, ConsentStatus ccpa, bool shownOnce, bool skipGdpr, bool skipCcpa, bool gdprPart, bool ccpaPart)
    {
        // The name only labels the case in the test results.
        _ = name;
        instruments.InCalifornia = inCalifornia;
        Boot(store: db =>
        {
            db.SetInt(PersistencyDataPolicyConsentStatus, (int)gdpr, true);
            db.SetInt(PersistencyCcpaStatus, (int)ccpa, true);
            db.SetBool(PersistencyConsentShowedOnce, shownOnce, true);
        }, context: c => c.PutData(ContextKeys.KeySkipGdprConsentApproval, skipGdpr, true).PutData(ContextKeys.KeySkipCcpaConsentApproval, skipCcpa, true));

        // The location has to be known before the parts can be chosen, so the call turns the
        // spinner on at once and the dialog comes only after some frames.
        run.Service.ShowPrivacyPolicySettings();
        Assert.True(Controller.loadingIndicator!.ActiveSelf);
        // With a dialog waiting, Dequeue still gives None while the spinner is up. The queue is
        // then emptied so that this extra dialog can't appear in place of the settings.
        Controller.BuildQueue().Add(DialogType.Success);
        Assert.Equal(DialogType.None, Controller.Dequeue());
        Controller.BuildQueue().Clear();

        Host.StepUntil(() => Current == DialogType.PrivacySettings, "the settings");
        Assert.False(Controller.loadingIndicator.ActiveSelf);
        Assert.Equal((gdprPart, ccpaPart), (Settings.changeGDPRConsentStatusButton!.IsActiveAndEnabled, Settings.changeCCPAConsentButton!.IsActiveAndEnabled));
        Assert.Equal(["GET /ipAndLocation"], instruments.Location.Requests.Select(r => r.Method + " " + r.Path));
        // The opening step is normally filtered out by Funnel, so this check asks for all of them.
        Assert.Equal(["gdpr_funnel privacy_settings/visible"], Funnel(all: true));
        Assert.Empty(NewRequests());
    }

    /// <summary>
    /// Differs from the "never asked" row above, which stores NoResponse explicitly: here the keys
    /// are absent, so the service's own defaults decide.
    /// </summary>
    [Fact]
    public void Elsewhere_with_no_answer_and_no_shown_mark_stored_at_all_both_parts_are_skipped()
    {
        instruments.InCalifornia = false;
        Boot();
        // Guards the premise: if Boot ever began to seed one of these keys, the test would no
        // longer cover absent values.
        Assert.Equal((false, false, false), (run.Persistency.HasKey(PersistencyDataPolicyConsentStatus), run.Persistency.HasKey(PersistencyCcpaStatus),
            run.Persistency.HasKey(PersistencyConsentShowedOnce)));

        run.Service.ShowPrivacyPolicySettings();
        Host.StepUntil(() => Current == DialogType.PrivacySettings, "the settings");

        Assert.Equal((false, false), (Settings.changeGDPRConsentStatusButton!.IsActiveAndEnabled, Settings.changeCCPAConsentButton!.IsActiveAndEnabled));
    }

    [Fact]
    public void A_deletion_with_neither_the_terms_answer_nor_the_parent_id_stored_sends_them_as_not_accepted_and_none()
    {
        OpenSettings();
        // Boot stores the terms as accepted, so that answer has to be removed by hand; the parent
        // id isn't seeded at all.
        run.Persistency.Remove(PersistencyDataPolicyTermsOfServicesStatus);
        Assert.Equal((false, false), (run.Persistency.HasKey(PersistencyDataPolicyTermsOfServicesStatus), run.Persistency.HasKey(PersistencyComplianceKxIdValue)));

        DeleteFromSettings();
        Host.StepUntil(() => Current == DialogType.DeletedData, "the deleted data");

        // GetProperty throws on a missing name, so this also proves that "kxid" is sent as an
        // explicit null and not left out. ToString of a JSON false gives "False" with a capital.
        var body = backend.Requests.Last().JsonBody();
        Assert.Equal("/personal-data/delete", backend.Requests.Last().Path[FakeComplianceBackend.VersionPath.Length..]);
        Assert.Equal(("False", JsonValueKind.Null), (body.GetProperty("tosStatus").ToString(), body.GetProperty("kxid").ValueKind));
    }

    [Fact]
    public void Offline_the_settings_give_the_connection_error_at_once()
    {
        Boot();
        // Connectivity is cut only after the boot, so the boot checks themselves still run online.
        Offline();
        run.Service.ShowPrivacyPolicySettings();
        // No frame is stepped between the call and this check, so the error has to be shown within
        // the call, and the location service isn't asked.
        Assert.Equal(DialogType.Error, Current);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.Connection_Error_Title), Dialog<ErrorDialog>(DialogType.Error).errorTitle!.Text);
        Assert.Empty(instruments.Location.Requests);
    }

    /// <summary>
    /// Starts the run directly because Boot always asks for the real template and may read the
    /// current dialog, which needs a controller.
    /// </summary>
    [Fact]
    public void Offline_without_a_canvas_only_an_error_is_logged()
    {
        run = ComplianceRun.Start(Host, online: false, template: false);
        run.StepUntilBooted();
        run.Service.ShowPrivacyPolicySettings();

        Assert.Null(run.Service.DialogController);
        Assert.True(Log.Contains(LogChannel.Error, "Internet is not reachable and DialogController is not instantiating."));
    }

    /// <summary>
    /// A location service that answers with a failure leads to the general error title, unlike
    /// being offline, which gives the connection error title. The spinner must go down on this path
    /// too.
    /// </summary>
    [Fact]
    public void A_failed_location_lookup_gives_the_plain_error()
    {
        Boot();
        instruments.Location.On("GET", "/ipAndLocation", FakeAnswer.Status(500));
        run.Service.ShowPrivacyPolicySettings();
        Host.StepUntil(() => Current == DialogType.Error, "the error");

        Assert.Equal(Translator.Instance.GetPhrase(Phrase.Error_Title), Dialog<ErrorDialog>(DialogType.Error).errorTitle!.Text);
        Assert.False(Controller.loadingIndicator!.ActiveSelf);
    }

    /// <summary>
    /// Each row starts from one stored answer and flips it: from Accept, the change button stores
    /// Deny, posts "/consent/deny" and records "consent_off".
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Accept, ConsentStatus.Deny, "/consent/deny", "consent_off")]
    [InlineData(ConsentStatus.Deny, ConsentStatus.Accept, "/consent/accept", "consent_on")]
    public void The_GDPR_part_reports_only_a_change(ConsentStatus before, ConsentStatus after, string path, string step)
    {
        OpenSettings(db =>
        {
            // Settings are opened as in California, so the GDPR part needs the stored answer and
            // the shown mark to be there for its button to be pressed.
            db.SetInt(PersistencyDataPolicyConsentStatus, (int)before, true);
            db.SetBool(PersistencyConsentShowedOnce, true, true);
        });

        Press(Settings.changeGDPRConsentStatusButton);
        var consent = Dialog<ConsentDialog>(DialogType.GDPRConsent);
        Assert.Equal(DialogType.GDPRConsent, Current);
        Assert.Equal(Translator.Instance.GetPhrase(before == ConsentStatus.Accept ? Phrase.Consent_On : Phrase.Consent_Off), consent.consentStatusTitle!.Text);
        Press(consent.okButton);
        // Gives a report that shouldn't be sent a few frames to turn up before the checks for
        // none.
        Host.StepFrames(5);
        Assert.Equal(["gdpr_funnel consent_notice/visible", "gdpr_funnel change_consent_status/ok"], Funnel());
        Assert.Empty(NewRequests());
        Assert.Empty(run.GdprChanges);

        OpenAgain();
        Press(Settings.changeGDPRConsentStatusButton);
        // Remembers the number of writes so that the check below looks only at those caused by
        // this change.
        var writes = run.Persistency.Writes.Count;
        Press(consent.consentChangeStatusButton);
        Press(consent.okButton);
        Assert.Equal((int)after, run.Persistency.GetInt(PersistencyDataPolicyConsentStatus, -1));
        // Boot stored this flag as true. The change must write false first, and the report sets it
        // back to true; without that write the wait below would end at once and prove nothing.
        Assert.Contains((PersistencyConsentStatusSynced, "bool", (object?)false, true), run.Persistency.Writes.Skip(writes));
        Host.StepUntil(() => run.Persistency.GetBool(PersistencyConsentStatusSynced, false), "the report");

        // The list covers the whole test, so a single entry also confirms that pressing OK without
        // a change raised no event.
        Assert.Equal([after], run.GdprChanges);
        Assert.Equal([path], NewRequests());
        Assert.Equal(["gdpr_funnel consent_notice/visible", "gdpr_funnel change_consent_status/" + step, "gdpr_funnel change_consent_status/ok"], Funnel());
    }

    [Fact]
    public void A_CCPA_change_clears_both_flags_raises_its_event_and_reports_the_deny_with_device_ids()
    {
        OpenSettings(db =>
        {
            // Both flags start as true, so the wait below is meaningful only because the change
            // clears them and each report sets its own again.
            db.SetBool(PersistencyCcpaStatusSynced, true, true);
            db.SetBool(PersistencyCcpaStatusAdjustSynced, true, true);
        });
        var choice = Dialog<CCPAConsentDialog>(DialogType.CCPAConsent);
        var confirm = Dialog<CCPAConsentConfirmationDialog>(DialogType.CCPAConsentConfirmation);

        Press(Settings.changeCCPAConsentButton);
        Press(choice.okButton);
        Press(confirm.confirmButton);
        // Checked before waiting for the reports: the new status is persisted whether or not the
        // back end has answered yet.
        Assert.Equal((int)ConsentStatus.Deny, run.Persistency.GetInt(PersistencyCcpaStatus, -1));
        Host.StepUntil(() => run.Persistency.GetBool(PersistencyCcpaStatusSynced, false) && run.Persistency.GetBool(PersistencyCcpaStatusAdjustSynced, false), "both reports");

        Assert.Equal([((object?)run.Service, ConsentStatus.Deny)], run.CcpaChanges);
        // A deny makes two requests in this order, the status and then the device id deletion. The
        // accept further down makes only one.
        Assert.Equal(["/ccpa/deny", "/ccpa/adjust/delete"], NewRequests());
        Assert.Equal(
        [
            "gdpr_funnel ccpa_consent_notice/visible", "gdpr_funnel ccpa_consent_confirmation/visible",
            "gdpr_funnel change_ccpa_consent_status/consent_off", "gdpr_funnel ccpa_consent_notice/close",
        ], Funnel());

        // The second round starts from the stored Deny, so the same buttons now lead to Accept.
        OpenAgain();
        Press(Settings.changeCCPAConsentButton);
        Press(choice.okButton);
        Press(confirm.confirmButton);
        Host.StepUntil(() => run.Persistency.GetBool(PersistencyCcpaStatusSynced, false), "the accept");
        // The extra frames would let a device id deletion arrive if the accept wrongly caused one.
        Host.StepFrames(5);
        Assert.Equal(["/ccpa/accept"], NewRequests());
        Assert.Equal(ConsentStatus.Accept, run.CcpaChanges.Last().Status);
        Assert.Contains("gdpr_funnel change_ccpa_consent_status/consent_on", Funnel());
    }

    [Fact]
    public void Show_my_data_sends_the_address_then_its_code_and_a_new_code_asks_for_the_address_again()
    {
        OpenSettings();
        var showMyData = Dialog<ShowMyDataDialog>(DialogType.ShowMyData);
        var confirmation = Dialog<ConfirmationDialog>(DialogType.Confirmation);

        PressAndWait(Settings.showMyDataButton, DialogType.ShowMyData);
        Type(showMyData.emailInputField, "player@example.com");
        Press(showMyData.submitButton);
        Host.StepUntil(() => Current == DialogType.Confirmation, "the confirmation");

        // Asking for a new code leads back to the address dialog, not to a silent resend, so the
        // address is typed again and "/personal-data/show" is requested twice.
        PressAndWait(confirmation.requestNewCodeButton, DialogType.ShowMyData);
        Type(showMyData.emailInputField, "player@example.com");
        Press(showMyData.submitButton);
        Host.StepUntil(() => Current == DialogType.Confirmation, "the confirmation again");
        Type(confirmation.codeInputField, "123456");
        Press(confirmation.submitButton);
        Host.StepUntil(() => Current == DialogType.Success, "the success");

        Assert.Equal(["/personal-data/show", "/personal-data/show", "/personal-data/verify-email"], NewRequests());
        var verify = backend.Requests.Last().JsonBody();
        // The verification carries the address typed earlier along with the code, though the
        // confirmation dialog asks only for the code.
        Assert.Equal(("player@example.com", "123456", "English"),
            (verify.GetProperty("email").GetString(), verify.GetProperty("emailVerificationCode").GetString(), verify.GetProperty("language").GetString()));
        Assert.Equal(
        [
            "gdpr_funnel show_my_data/visible", "gdpr_funnel show_my_data/submit_email", "gdpr_funnel show_my_data/request_new_code",
            "gdpr_funnel show_my_data/visible", "gdpr_funnel show_my_data/submit_email", "gdpr_funnel show_my_data/submit_code",
        ], Funnel());
        Assert.False(Controller.loadingIndicator!.ActiveSelf);
    }

    /// <summary>
    /// The answer decides the next dialog: a verified address goes straight to Success, an
    /// unverified one to the code entry, and no address keeps the player on the address dialog with
    /// an error message.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true, DialogType.Success)]
    [InlineData("player@example.com", false, DialogType.Confirmation)]
    [InlineData(null, false, DialogType.ShowMyData)]
    public void Enter_code_without_an_address_asks_the_back_end_which_address_it_holds(string? stored, bool verified, DialogType shown)
    {
        backend.StoredEmail = stored;
        backend.EmailIsVerified = verified;
        OpenSettings();
        var showMyData = Dialog<ShowMyDataDialog>(DialogType.ShowMyData);
        PressAndWait(Settings.showMyDataButton, DialogType.ShowMyData);

        Press(showMyData.enterCodeButton);
        // The spinner is part of the condition because in the case without an address the expected
        // dialog is already on screen before the answer arrives.
        Host.StepUntil(() => Current == shown && !Controller.loadingIndicator!.ActiveSelf, "the answer");

        Assert.Equal(["/get-user-data"], NewRequests());
        // Index 0 is the step recorded when the address dialog became visible.
        Assert.Equal("gdpr_funnel show_my_data/enter_code", Funnel()[1]);
        if (shown == DialogType.ShowMyData)
        {
            Assert.True(showMyData.errorMessage!.IsActiveAndEnabled);
        }
        else if (shown == DialogType.Confirmation)
        {
            // The address the back end holds is the one the code is sent with.
            Type(Dialog<ConfirmationDialog>(DialogType.Confirmation).codeInputField, "42");
            Press(Dialog<ConfirmationDialog>(DialogType.Confirmation).submitButton);
            Host.StepUntil(() => Current == DialogType.Success, "the success");
            Assert.Equal("player@example.com", backend.Requests.Last().JsonBody().GetProperty("email").GetString());
        }
    }

    /// <summary>
    /// The values are raw JSON placed into the answer. Only true, or the text "TRUE", counts as
    /// verified; 1, "yes" and null lead to the code entry. An address that is a number, an object
    /// or an array counts as no address.
    /// </summary>
    [Theory]
    [InlineData("\"player@example.com\"", "true", DialogType.Success)]
    [InlineData("\"player@example.com\"", "\"TRUE\"", DialogType.Success)]
    [InlineData("\"player@example.com\"", "1", DialogType.Confirmation)]
    [InlineData("\"player@example.com\"", "\"yes\"", DialogType.Confirmation)]
    [InlineData("\"player@example.com\"", "null", DialogType.Confirmation)]
    [InlineData("\"\"", "true", DialogType.ShowMyData)]
    [InlineData("5", "true", DialogType.ShowMyData)]
    [InlineData("{\"a\":1}", "true", DialogType.ShowMyData)]
    [InlineData("[]", "false", DialogType.ShowMyData)]
    public void A_user_record_of_any_shape_leads_to_a_dialog_and_only_a_text_address_is_taken(string email, string verified, DialogType shown)
    {
        OpenSettings();
        const long stamp = 1700000100;
        // Replaces the fake's own answer with one that echoes the request and carries a matching
        // digest, so only the shape of the two email fields is under test and the answer isn't
        // refused for its signature.
        backend.Server.On("POST", "/v2/get-user-data", request =>
        {
            var body = request.JsonBody();
            // Keeps a JSON null as null, so the digest and the echoed record agree on it; other
            // values become text.
            string? Field(string name) => body.GetProperty(name).ValueKind == JsonValueKind.Null ? null : body.GetProperty(name).ToString();
            // The digest takes the values in the alphabetical order of their names, with the
            // timestamp as "responseTimestamp" between platform and sdkVersion. The email fields
            // aren't part of it, so they can take odd shapes without breaking it.
            var pieces = new object?[] { Field("appId"), Field("appVersion"), Field("language"), Field("platform"), stamp, Field("sdkVersion"), Field("userId") };
            var userdata = string.Join(",", new[] { "appId", "appVersion", "language", "platform", "sdkVersion", "userId" }
                .Select(k => "\"" + k + "\":" + JsonSerializer.Serialize(Field(k))));
            return FakeAnswer.Json("{\"responseTimestamp\":" + stamp + ",\"status\":\"ok\",\"header\":\"" + FakeStudioBackend.Digest(backend.SharedSecret, pieces)
                + "\",\"userdata\":{" + userdata + ",\"email\":" + email + ",\"emailIsVerified\":" + verified + "}}");
        });
        PressAndWait(Settings.showMyDataButton, DialogType.ShowMyData);
        // Drops what the boot and the opening logged, so the check for no errors covers only the
        // handling of this answer.
        Log.Clear();

        Press(Dialog<ShowMyDataDialog>(DialogType.ShowMyData).enterCodeButton);
        Host.StepUntil(() => Current == shown && !Controller.loadingIndicator!.ActiveSelf, "the answer");

        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Pairs each stored status with the raw JSON it must be sent as; no response is null, not
    /// false.
    /// </summary>
    public static TheoryData<ConsentStatus, string> GdprBodies => new()
    {
        { ConsentStatus.Accept, "true" },
        { ConsentStatus.Deny, "false" },
        { ConsentStatus.NoResponse, "null" },
    };

    [Theory]
    [MemberData(nameof(GdprBodies))]
    public void Deleting_reports_the_terms_first_then_resets_the_legal_state_calls_back_once_and_quits_after_ten_seconds(ConsentStatus gdpr, string gdprJson)
    {
        OpenSettings(db =>
        {
            db.SetInt(PersistencyDataPolicyConsentStatus, (int)gdpr, true);
            db.SetString(PersistencyComplianceKxIdValue, "kx-9", true);
        });
        // Cleared after the boot and not in the store callback, so the boot checks can't report
        // the terms first and "/accept" has to come from the deletion.
        run.Persistency.SetBool(PersistencyTermsOfServicesStatusSynced, false, true);
        // Leaves a dialog waiting, so that the check for an empty queue below proves the deletion
        // drops it.
        Controller.BuildQueue().Add(DialogType.Success);

        DeleteFromSettings();
        Host.StepUntil(() => Current == DialogType.DeletedData, "the deleted data");

        Assert.Equal(["/accept", "/personal-data/delete"], NewRequests());
        var body = backend.Requests.Last().JsonBody();
        // The terms go out as accepted, because the body is built from the state before the reset
        // checked next. The locale and the parent id come from the seeded values.
        Assert.Equal(("True", gdprJson, "en_US", "kx-9", "English"),
            (body.GetProperty("tosStatus").ToString(), body.GetProperty("gdprStatus").GetRawText(), body.GetProperty("locale").GetString(),
                body.GetProperty("kxid").GetString(), body.GetProperty("language").GetString()));
        // The fallback for the terms is true, the opposite of what is expected, so an absent key
        // would fail here: false must really be stored.
        Assert.Equal((false, (int)ConsentStatus.NoResponse),
            (run.Persistency.GetBool(PersistencyDataPolicyTermsOfServicesStatus, true), run.Persistency.GetInt(PersistencyDataPolicyConsentStatus, -1)));
        Assert.Equal(1, run.DeleteCallbacks);
        Assert.Empty(Controller.BuildQueue().Types);
        Assert.Equal(
        [
            "gdpr_funnel delete_my_data/visible", "gdpr_funnel delete_my_data/confirm_first", "gdpr_funnel delete_my_data/confirm_second",
        ], Funnel(all: true));

        // Brackets the ten-second limit: still running after 9.5 seconds, gone after 10.5.
        Host.StepSeconds(9.5);
        Assert.False(Host.Runtime.HasQuit);
        Host.StepSeconds(1);
        Assert.True(Host.Runtime.HasQuit);
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains(QuitLine, StringComparison.Ordinal)));
    }

    [Fact]
    public void Acknowledging_the_deletion_quits_at_once_and_only_once_even_without_a_delete_callback()
    {
        OpenSettings(deleteCallback: false);
        DeleteFromSettings();
        Host.StepUntil(() => Current == DialogType.DeletedData, "the deleted data");
        // The legal state is already reset when the dialog appears; pressing OK only brings the
        // quit forward.
        Assert.False(run.Persistency.GetBool(PersistencyDataPolicyTermsOfServicesStatus, true));

        Press(Dialog<DeletedDataDialog>(DialogType.DeletedData).okButton);

        // No seconds are stepped after the press, so the quit can't come from the ten-second
        // timer.
        Assert.True(Host.Runtime.HasQuit);
        Assert.Equal(0, run.DeleteCallbacks);
        Assert.Equal("gdpr_funnel delete_my_data/ok", Funnel().Last());
        Assert.Equal(1, Log.Entries.Count(e => e.Message.Contains(QuitLine, StringComparison.Ordinal)));
    }

    [Fact]
    public void From_the_hard_age_dialog_a_cancelled_deletion_returns_to_it_with_the_time_left_recomputed()
    {
        // The entry lies 1000 seconds back, so 86400 - 1000 = 85400 seconds are left. After the
        // clock moves by 300, 86400 - 1300 = 85100 are left.
        var entry = Now - 1000;
        BootHardAge(entry);
        var hardAge = Dialog<HardAgeDialog>(DialogType.AgeGateHardAge);
        Assert.Equal(86400L - 1000, hardAge.CooldownPeriodTimeLeft);

        PressDeleteAccountLink();
        Assert.Equal(DialogType.DeleteMyDataConfirmation, Current);
        // The clock moves while the confirmation covers the age dialog, so a value merely kept
        // from the first showing would be 300 too high.
        clock.UtcNow = DateTimeUtils.FromEpochSeconds(Now + 300);
        Press(Dialog<DeleteMyDataConfirmationDialog>(DialogType.DeleteMyDataConfirmation).cancelButton);

        Assert.Equal(DialogType.AgeGateHardAge, Current);
        Assert.Equal(86400L - 1300, hardAge.CooldownPeriodTimeLeft);
        // The link skips the first question and opens the confirmation directly, yet
        // "confirm_first" is still recorded.
        Assert.Equal(["uk_aadc_funnel hard_age_gate/click_delete_this_account", "gdpr_funnel delete_my_data/confirm_first"], Funnel(all: true).Where(f => !f.EndsWith("/visible", StringComparison.Ordinal)));
        Assert.Empty(NewRequests());
    }

    [Fact]
    public void A_terms_report_that_fails_sends_no_deletion_and_its_connection_error_returns_to_the_hard_age_dialog()
    {
        // The store callback runs after Boot's own values, so this false replaces the true that
        // Boot writes.
        BootHardAge(Now - 10, db => db.SetBool(PersistencyTermsOfServicesStatusSynced, false, true));
        backend.Break("/accept", FakeComplianceBackend.Fault.ServerError);
        PressDeleteAccountLink();
        Press(Dialog<DeleteMyDataConfirmationDialog>(DialogType.DeleteMyDataConfirmation).yesButton);
        Host.StepUntil(() => Current == DialogType.Error, "the error");

        // The terms must be reported before the deletion, so a failed "/accept" stops the sequence
        // and "/personal-data/delete" isn't requested.
        Assert.Equal(["/accept"], NewRequests());
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.Connection_Error_Title), Dialog<ErrorDialog>(DialogType.Error).errorTitle!.Text);
        Assert.Contains("Term Of Service Synchronization is not completed.", Log.Messages(LogChannel.Error).Last(), StringComparison.Ordinal);
        Press(Dialog<ErrorDialog>(DialogType.Error).okButton);
        Assert.Equal(DialogType.AgeGateHardAge, Current);
        // Nothing was deleted, so the accepted terms must still be stored and the callback must
        // not have run.
        Assert.True(run.Persistency.GetBool(PersistencyDataPolicyTermsOfServicesStatus, false));
        Assert.Equal(0, run.DeleteCallbacks);
    }

    /// <summary>
    /// Cuts the connection at three points: before the link, at the final confirmation, and at the
    /// first question of the settings. No request may leave in any of them.
    /// </summary>
    [Fact]
    public void Offline_in_the_middle_of_a_deletion_the_connection_error_returns_to_the_dialog_it_came_from()
    {
        BootHardAge(Now - 10);
        Offline();
        PressDeleteAccountLink();
        Assert.Equal(DialogType.Error, Current);
        Press(Dialog<ErrorDialog>(DialogType.Error).okButton);
        Assert.Equal(DialogType.AgeGateHardAge, Current);

        // Back online so that the link can reach the confirmation; the connection is then cut
        // again before the final yes.
        Host.Runtime.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        PressDeleteAccountLink();
        Offline();
        Press(Dialog<DeleteMyDataConfirmationDialog>(DialogType.DeleteMyDataConfirmation).yesButton);

        Assert.Equal(DialogType.Error, Current);
        Assert.Equal(Translator.Instance.GetPhrase(Phrase.Connection_Error_Title), Dialog<ErrorDialog>(DialogType.Error).errorTitle!.Text);
        Press(Dialog<ErrorDialog>(DialogType.Error).okButton);
        Assert.Equal(DialogType.AgeGateHardAge, Current);

        // Offline from the first question of the settings: the error comes on the next frame, in its place.
        Controller.HideDialog(true, false);
        Controller.ShowDialog(DialogType.DeleteMyData);
        PressAndWait(Dialog<DeleteMyDataDialog>(DialogType.DeleteMyData).yesButton, DialogType.Error);
        Assert.Empty(NewRequests());
    }

    /// <summary>
    /// Names and not Fault values, because "null" and "refused" are produced without one. A new
    /// name needs its own case in the switch below, or it falls into the default and behaves as
    /// "refused".
    /// </summary>
    public static TheoryData<string> Failures => new() { "wrong digest", "html", "null", "garbage", "server error", "refused" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Any_back_end_failure_of_a_deletion_ends_in_the_plain_error_with_nothing_persisted(string failure)
    {
        // Has to come before the switch: the boot needs a working back end, and the last case
        // shuts it down.
        OpenSettings();
        const string path = "/personal-data/delete";
        switch (failure)
        {
            case "wrong digest": backend.Break(path, FakeComplianceBackend.Fault.WrongDigest); break;
            case "html": backend.Break(path, FakeComplianceBackend.Fault.Html); break;
            case "garbage": backend.Break(path, FakeComplianceBackend.Fault.Garbage); break;
            case "server error": backend.Break(path, FakeComplianceBackend.Fault.ServerError); break;
            // On takes the full path with its version prefix, while Break is given the path
            // without it.
            case "null": backend.Server.On("POST", "/v2" + path, FakeAnswer.Json("null")); break;
            default: backend.Dispose(); break;
        }

        var writes = run.Persistency.Writes.Count;
        DeleteFromSettings();
        Host.StepUntil(() => Current == DialogType.Error && !Controller.loadingIndicator!.ActiveSelf, "the error");

        Assert.Equal(Translator.Instance.GetPhrase(Phrase.Error_Title), Dialog<ErrorDialog>(DialogType.Error).errorTitle!.Text);
        // Comparing the number of writes shows that not even an unchanged value was written again.
        Assert.Equal(writes, run.Persistency.Writes.Count);
        Assert.Equal(0, run.DeleteCallbacks);
        // Yes was pressed, yet the step is missing: "confirm_second" stands for a completed
        // deletion, not for the press.
        Assert.DoesNotContain("gdpr_funnel delete_my_data/confirm_second", Funnel());
        Press(Dialog<ErrorDialog>(DialogType.Error).okButton);
        // Longer than the ten seconds after which a successful deletion quits.
        Host.StepSeconds(11);
        Assert.False(Host.Runtime.HasQuit);
    }

    [Fact]
    public void Each_page_link_opens_its_address_and_the_terms_link_also_reports_its_funnel_step()
    {
        OpenSettings();
        Press(Settings.termsOfServiceButton);
        Assert.Equal(["gdpr_funnel tos_notice/terms_of_services"], Funnel());
        OpenAgain();
        // Despite its name, this button opens the privacy policy page, the second address in
        // Pages.
        Press(Settings.privacySettingsButton);
        // These two pages are requested from the controller directly, with the dialog type as the
        // argument, and not through a button.
        Controller.HandleVelmorPrivacyPolicyOpenRequest(DialogType.PrivacySettings);
        Controller.HandleLegalAdsOpenRequest(DialogType.DeleteMyData);

        Assert.Equal(Pages.Select(p => p.Address), Host.Host.OpenedPages);
        // The events were cleared by OpenAgain, so this covers the last three pages: only the
        // terms link records a step.
        Assert.Empty(Funnel());
    }

    /// <summary>
    /// Seeds a player who has accepted and synced everything, so the boot has nothing left to ask
    /// or report, then waits for the boot to end. Tests change that state through the store
    /// callback.
    /// </summary>
    private void Boot(Action<IPersistencyService>? store = null, Action<ContextDataBuilder>? context = null, bool deleteCallback = true)
    {
        Logger.Global.Level = LogLevel.Info;
        run = ComplianceRun.Start(Host, online: true, realTemplate: true, deleteCallback: deleteCallback, context: context, store: db =>
        {
            db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
            db.SetString(PersistencyOriginalLocale, "en_US", false);
            db.SetBool(PersistencyTermsOfServicesStatusSynced, true, true);
            db.SetBool(PersistencyLegalVersionSyncedWithServerOnce, true, true);
            db.SetBool(PersistencyConsentStatusSynced, true, true);
            db.SetBool(PersistencyAgeGateSynced, true, true);
            // Taken from the fake itself, so that the accepted version always matches the one it
            // serves.
            db.SetString(PersistencyAcceptedLegalVersions, "[\"" + backend.LegalVersion + "\"]", true);
            // Runs last so that a test's values win over the defaults above.
            store?.Invoke(db);
        });
        // The boot ends either with its event or with a dialog, as in the hard age case. The
        // events are tested first, so the controller is read only while there are none.
        Host.StepUntil(() => run.BootEvents.Count > 0 || Current != DialogType.None, "the boot checks");
        // From here on, only requests made after the boot count as new.
        requestsBefore = backend.Requests.Count;
        run.Analytics.Events.Clear();
    }

    private void BootHardAge(long entry, Action<IPersistencyService>? store = null)
    {
        // Set before Boot, because the age gate is decided during the boot; the stored country is
        // the same one in lower case.
        ParentApi.Country = "GB";
        Boot(db =>
        {
            db.SetString(PersistencyAgeGateAge, "13-17", true);
            db.SetLong(PersistencyAgeGateEntryUtcDate, entry, true);
            db.SetString(PersistencyAgeGateCountry, "gb", true);
            store?.Invoke(db);
        });
        Assert.Equal(DialogType.AgeGateHardAge, Current);
    }

    private void OpenSettings(Action<IPersistencyService>? store = null, bool deleteCallback = true)
    {
        // Being in California keeps the CCPA button available without a stored answer, so tests
        // can press it with no further setup.
        instruments.InCalifornia = true;
        Boot(store, deleteCallback: deleteCallback);
        OpenAgain();
        // Also drops the step recorded by the opening itself, so even Funnel with all steps starts
        // empty.
        run.Analytics.Events.Clear();
    }

    private void OpenAgain()
    {
        // The mark is set before the settings are requested, so anything the opening sends to the
        // compliance back end counts as new.
        requestsBefore = backend.Requests.Count;
        run.Analytics.Events.Clear();
        run.Service.ShowPrivacyPolicySettings();
        Host.StepUntil(() => Current == DialogType.PrivacySettings, "the settings");
    }

    private void DeleteFromSettings()
    {
        Press(Settings.deleteMyDataButton);
        PressAndWait(Dialog<DeleteMyDataDialog>(DialogType.DeleteMyData).yesButton, DialogType.DeleteMyDataConfirmation);
        // Doesn't wait for a result, because callers expect different endings: the deleted data
        // dialog or an error.
        Press(Dialog<DeleteMyDataConfirmationDialog>(DialogType.DeleteMyDataConfirmation).yesButton);
    }

    /// <summary>Presses a button whose answer shows its dialog on a later frame.</summary>
    private void PressAndWait(UiSelectable? button, DialogType next)
    {
        Press(button);
        Host.StepUntil(() => Current == next, next.ToString());
    }

    /// <summary>
    /// Finds the dialog in the scene whether or not it is shown, which lets tests fetch several
    /// dialogs before opening them. A wrong type gives null and fails at its first use.
    /// </summary>
    private T Dialog<T>(DialogType type)
        where T : CanvasAwareDialog => Controller.GetSceneObject(type)!.GetBehaviour<T>()!;

    /// <summary>Presses a button on screen at its centre, then lets the press and the release run.</summary>
    private void Press(UiSelectable? button)
    {
        Assert.NotNull(button);
        // Fails with the button's name, which is easier to trace than a press that silently hits
        // nothing.
        Assert.True(button!.IsActiveAndEnabled, button.Name + " is not on screen.");
        DialogPointer.Press(Host, button);
    }

    /// <summary>Focuses a text input with the pointer and types into it.</summary>
    private void Type(UiInputField? field, string text)
    {
        // The field must have focus before the text is queued, and the frames afterwards let the
        // input be taken in.
        Press(field);
        Host.Runtime.Input.QueueText(text);
        Host.StepFrames(2);
    }

    /// <summary>
    /// The link is part of a text and not a button, so its position is looked up by the link id and
    /// tapped there.
    /// </summary>
    private void PressDeleteAccountLink() =>
        DialogPointer.Tap(Host, DialogPointer.LinkPoint(Dialog<HardAgeDialog>(DialogType.AgeGateHardAge).hardAgeDeleteAccountAndInformal!, "ageGateDeleteAccountLink"));

    private void Offline() => Host.Runtime.App.InternetReachability = NetworkReachability.NotReachable;

    /// <summary>The compliance back-end paths asked since the last mark, without "/v2".</summary>
    private string[] NewRequests()
    {
        // Cuts the prefix by length: "/v2/accept" becomes "/accept".
        var paths = backend.Requests.Skip(requestsBefore).Select(r => r.Path[FakeComplianceBackend.VersionPath.Length..]).ToArray();
        // Moves the mark, so a second call returns only later requests; keep the result if it is
        // needed twice.
        requestsBefore = backend.Requests.Count;
        return paths;
    }

    /// <summary>The funnel steps since the last call, "event type/step" ("screen/type" for the age gate); the settings' own "visible" left out unless all.</summary>
    private List<string> Funnel(bool all = false)
    {
        // The age gate event is keyed by screen and type, giving "uk_aadc_funnel
        // hard_age_gate/click_delete_this_account". The others are keyed by type and step, giving
        // "gdpr_funnel show_my_data/visible".
        var lines = run.Analytics.Events.Select(e => e.Name == Funnels.AgeGateEvent
                ? e.Name + " " + e.Payload![Funnels.Screen] + "/" + e.Payload[Funnels.Type]
                : e.Name + " " + e.Payload![Funnels.Type] + "/" + e.Payload[Funnels.Step])
            .Where(l => all || l != "gdpr_funnel privacy_settings/visible")
            .ToList();
        // The list above is built in full before this line; a lazy query would be evaluated after
        // the clearing and come out empty.
        run.Analytics.Events.Clear();
        return lines;
    }
}
