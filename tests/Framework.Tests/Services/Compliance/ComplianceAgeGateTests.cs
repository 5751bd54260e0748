/*
 * Drives the age gate of the compliance service through complete runs and checks dialogs, stored
 * values, analytics, opened pages and log lines. Most tests start a ComplianceRun on the shared
 * Host, with a chosen locale and either a location lookup or seeded storage, then answer the
 * dialogs in order. The lookup answer and the environment variables must be set before the run
 * starts, because the start already reads them. Time comes from one debuggable clock installed in
 * the static DateTimeUtils.Provider, so cool-down arithmetic is exact. The last test needs no run
 * and checks only how an entry time is formatted.
 */
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Compliance.UI;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.User;
using Velmora.Framework.Core.Services.Base;
using Xunit;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;
using Funnel = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;

namespace Tumbra.Framework.Tests.Services.Compliance;

public sealed class ComplianceAgeGateTests : SuiteGatewayTest
{
    /// <summary>
    /// Fixed noon in UTC, which is 1772366400 in epoch seconds. Expected cool-down values are
    /// worked out from it, so moving it changes the traced numbers in the tests below.
    /// </summary>
    private static readonly DateTime T0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Both readings start at the same instant, but a test that moves time on sets UtcNow alone.
    /// </summary>
    private readonly DebuggableDateTimeProvider clock = new() { UtcNow = T0, Now = T0 };

    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts again at T0 even if the one
    /// before moved its clock. The provider is static and has to be in place before a run reads the
    /// time.
    /// </summary>
    public ComplianceAgeGateTests() => DateTimeUtils.Provider = clock;

    /// <summary>
    /// Follows the dialogs on the fake canvas, where an answer is given by calling the controller
    /// directly, and inspects the options each dialog was opened with.
    /// </summary>
    [Fact]
    public void A_first_UK_start_online_shows_the_notice_the_four_brackets_and_the_consent()
    {
        ParentApi.Country = "gb";
        using var backend = FakeComplianceBackend.Start();
        var run = ComplianceRun.Start(Host, "en_GB", online: true);
        // The lookup is answered while frames pass, so the dialogs are not there straight after
        // the start and the host has to be stepped.
        Host.StepUntil(() => run.Shown().Count > 0, "the first dialog");

        // All three dialogs are listed before the first is answered, so the order is settled by
        // the start and not by the answers.
        Assert.Equal([DialogType.Notice, DialogType.AgeGateAgeCollection, DialogType.GDPRConsent], run.Shown());
        var notice = run.Canvas!.Dialog(DialogType.Notice).ShownWith.Single()!;
        // A player with nothing stored is neither a returning player nor one whose accepted terms
        // have since changed, so both flags must be present and false.
        Assert.Equal(false, notice[DialogOptions.ExistingPlayerFirstTimeAfterKelvane]);
        Assert.Equal(false, notice[DialogOptions.IsLegalAmendedSinceClientAccepts]);
        run.Canvas.Dialog(DialogType.Notice).Answer(c => c.HideDialogWithTermsOfServiceResult(true));
        Host.Step();
        var brackets = run.Canvas.Dialog(DialogType.AgeGateAgeCollection).ShownWith.Single()!;
        Assert.Equal(["13-17", "18-34", "35-49", "50+"], (string[])brackets[DialogOptions.AgeGateAgeCollectionOptions]);
        run.Canvas.Dialog(DialogType.AgeGateAgeCollection).Answer(c => c.HideDialogWithAgeCollectionResult("35-49"));
        Host.Step();
        Assert.Equal(true, run.Canvas.Dialog(DialogType.GDPRConsent).ShownWith.Single()![DialogOptions.ShowWithAllowDeny]);
        Assert.Equal("gb", run.Persistency.GetString(PersistencyAgeGateCountry, null));
    }

    /// <summary>
    /// Covers the same path as the test before, but with the real dialog template and pointer
    /// presses, so it also needs the buttons to be on screen and wired to the controller.
    /// </summary>
    [Fact]
    public void The_first_UK_start_is_answered_dialog_by_dialog_with_the_pointer_and_then_completes()
    {
        ParentApi.Country = "gb";
        using var backend = FakeComplianceBackend.Start();
        var run = ComplianceRun.Start(Host, "en_GB", online: true, realTemplate: true);
        var controller = run.Service.DialogController!;
        Host.StepUntil(() => controller.CurrentDialogType != DialogType.None, "the first dialog");
        Host.Step();

        Assert.Equal(DialogType.Notice, controller.CurrentDialogType);
        DialogPointer.Press(Host, Dialog<NoticeDialog>(controller, DialogType.Notice).acceptButton!);

        Assert.Equal(DialogType.AgeGateAgeCollection, controller.CurrentDialogType);
        Host.Step();
        var ages = Dialog<AgeCollectionDialog>(controller, DialogType.AgeGateAgeCollection);
        // Index 2 is the third bracket. With the options 13-17, 18-34, 35-49 and 50+, it is the
        // button that leads to the stored "35-49" checked at the end.
        DialogPointer.Press(Host, ages.AgeButtons[2]);
        DialogPointer.Press(Host, ages.ageCollectionButtonContinue!);

        Assert.Equal(DialogType.GDPRConsent, controller.CurrentDialogType);
        Host.Step();
        var consent = Dialog<ConsentDialog>(controller, DialogType.GDPRConsent);
        Assert.True(consent.footerAllowDeny!.ActiveInHierarchy);
        // The last press is a plain tap with two explicit steps, so that the frame in which the
        // dialog has gone can be recorded before the boot event arrives.
        Host.Host.Tap(DialogPointer.CentreOf(consent.acceptButton!.SceneObject));
        Host.Step();
        Host.Step();
        var answered = Host.Runtime.Clock.FrameCount;
        Assert.Equal(DialogType.None, controller.CurrentDialogType);
        Assert.Empty(run.BootEvents);

        Host.StepUntil(() => run.BootEvents.Count > 0, "the boot event");
        // The boot event comes exactly one frame after the dialogs have closed: if they are gone
        // at frame 120, it must carry frame 121. An event raised in the closing frame itself would
        // already have failed the empty check above.
        Assert.Equal(answered + 1, run.BootEvents.Single().Frame);
        Assert.Equal(ConsentStatus.Accept, run.BootEvents.Single().Status);
        Assert.Equal("35-49", run.Persistency.GetString(PersistencyAgeGateAge, null));
        Assert.True(run.Persistency.GetBool(PersistencyDataPolicyTermsOfServicesStatus, false));
    }

    /// <summary>
    /// A type without a scene object throws here. A scene object without the behaviour yields null,
    /// which fails only at the caller's first use.
    /// </summary>
    private static T Dialog<T>(ComplianceDialogController controller, DialogType type)
        where T : CanvasAwareDialog => controller.GetSceneObject(type)!.GetBehaviour<T>()!;

    /// <summary>
    /// The second column is either a country code or one of the words "offline", "slow" and
    /// "error", which the test turns into a fault. A null stored answer means that the key is not
    /// written at all, which differs from a stored false.
    /// </summary>
    public static TheoryData<string, string, bool?, bool?> LocationCases => new()
    {
        // name, fault, stored answer, expected answer (null: the failure callback)
        { "GB with a blank applies", "GB ", null, true },
        { "ie does not apply", "ie", null, false },
        { "an absent code does not apply", "", null, false },
        { "offline: the stored answer", "offline", true, true },
        { "offline with nothing stored: failure", "offline", null, null },
        { "a lookup over the 3-s time-out: the stored answer", "slow", false, false },
        { "a server error with nothing stored: failure", "error", null, null },
    };

    /// <summary>
    /// Checks the order of sources: a lookup that succeeds decides, a failed one falls back to the
    /// stored answer, and with nothing stored the failure callback runs.
    /// </summary>
    [Theory]
    [MemberData(nameof(LocationCases))]
    public void The_location_check_answers_from_the_lookup_else_from_the_stored_answer(string name, string country, bool? stored, bool? expected)
    {
        // The name only labels the case in the test report, and the discard marks the parameter as
        // unused on purpose.
        _ = name;
        ParentApi.Country = country;
        if (country == "slow")
        {
            // The late answer says GB, which would mean true, while the stored answer is false.
            // Getting false therefore proves that the time-out at 3 seconds won over the reply at
            // 4.
            ParentApi.Country = "GB";
            ParentApi.LocationAnswer = FakeAnswer.Json("{\"countryCode\":\"GB\"}").After(TimeSpan.FromSeconds(4));
        }
        else if (country == "error")
        {
            ParentApi.LocationAnswer = FakeAnswer.Status(500);
        }

        var run = ComplianceRun.Start(Host, "en_US", online: country != "offline", template: false,
            store: db => { if (stored is { } s) db.SetBool(PersistencyAgeGateIsSubject, s, true); });
        // Boot is finished first, so the request count taken next separates what the start asked
        // for from what the explicit check asks for.
        run.StepUntilBooted();
        var requestsBefore = ParentApi.Requests.Count;

        bool? answer = null;
        var failed = false;
        run.Service.checkIfAgeGateApplies(a => answer = a, () => failed = true);
        // Waits for either callback, since a failure leaves the answer null and waiting for the
        // answer alone would not end in those cases.
        Host.StepUntil(() => answer != null || failed, "the location answer");

        // For a failure case expected is null, so this line also proves that the success callback
        // did not run.
        Assert.Equal(expected, answer);
        Assert.Equal(expected == null, failed);
        if (stored != null && (country is "offline" or "slow"))
        {
            Assert.True(Log.Contains("Failed Age Gate Location API. Using local cache value"));
        }

        // The fault cases end here. Only lookups that succeeded go on, which is why expected can
        // be read without a null check below.
        if (country is "offline" or "slow" or "error")
        {
            return;
        }

        // A second check in the run makes no request.
        Assert.Equal(requestsBefore + 1, ParentApi.Requests.Count);
        bool? second = null;
        run.Service.checkIfAgeGateApplies(a => second = a, () => { });
        // No frame is stepped between the call and this check, so the remembered answer has to
        // arrive inside the call itself.
        Assert.Equal(expected, second);
        Assert.Equal(requestsBefore + 1, ParentApi.Requests.Count);
        // The code is stored trimmed and in lower case, so "GB " from the lookup becomes "gb".
        Assert.Equal(country.Trim().ToLowerInvariant(), run.Persistency.GetString(PersistencyAgeGateCountry, null));

        // Once this run has its answer, the query reads it rather than what is stored.
        run.Persistency.SetBool(PersistencyAgeGateIsSubject, !expected!.Value, true);
        Assert.Equal(expected, run.Service.IsAgeGateApplies());
    }

    /// <summary>
    /// Both addresses point where nothing answers, so the lookup fails with no stored answer to
    /// fall back on.
    /// </summary>
    [Fact]
    public void With_the_back_ends_refused_a_first_start_passes_as_not_applying_and_stores_no_answer()
    {
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, FakeStudioBackend.UnusedBaseUrl());
        System.Environment.SetEnvironmentVariable(FakeComplianceBackend.UrlVariable, FakeStudioBackend.UnusedBaseUrl());
        try
        {
            var run = ComplianceRun.Start(Host, "en_GB", online: true);
            Host.StepUntil(() => run.Shown().Count > 0, "the notice");
            Assert.DoesNotContain(DialogType.AgeGateAgeCollection, run.Shown());
            // The verification is raised although no age was asked, so a player is not held up by
            // a failed lookup.
            Assert.Equal(1, run.AgeGateVerifications);
            // A failed lookup must not be stored as a "no", or later starts would take it for a
            // real answer.
            Assert.False(run.Persistency.HasKey(PersistencyAgeGateIsSubject));
            Assert.True(Log.Contains("Failed Age Gate Location API."));
        }
        finally
        {
            System.Environment.SetEnvironmentVariable(FakeComplianceBackend.UrlVariable, null);
        }
    }

    /// <summary>
    /// An empty warning means that the page is expected to open. A null setting leaves the variable
    /// unset, and the other two cases use schemes that are refused with a warning.
    /// </summary>
    [Theory]
    [InlineData("https://support.test/help?from=game", "")]
    [InlineData(null, "No address is set for the page SupportUrl in this deployment; nothing opens.")]
    [InlineData("javascript:alert(1)", "The page SupportUrl was not opened")]
    [InlineData("file:///etc/passwd", "The page SupportUrl was not opened")]
    public void The_support_link_opens_the_deployment_page_and_nothing_else(string? setting, string warning)
    {
        System.Environment.SetEnvironmentVariable(Urls.SupportUrlVariable, setting);
        try
        {
            var run = ComplianceRun.Start(Host, "en_GB");
            run.Canvas!.Controller.HandleCustomerSupport(DialogType.AgeGateHardAge);

            Assert.Equal(warning.Length == 0 ? [setting!] : [], Host.Host.OpenedPages);
            // When the page should open, the search falls back to the words the refusals share, so
            // the line then proves that no refusal was logged.
            Assert.Equal(warning.Length > 0, Log.Contains(warning.Length > 0 ? warning : "The page SupportUrl"));
        }
        finally
        {
            // Environment variables belong to the whole process, so the value is cleared even when
            // an assertion throws; otherwise later tests would inherit it.
            System.Environment.SetEnvironmentVariable(Urls.SupportUrlVariable, null);
        }
    }

    [Fact]
    public void Two_adult_answers_in_one_run_raise_the_verification_once()
    {
        // The seed settles the terms, the locale, the consent and the last read network list, and
        // marks the player as subject to the gate. Only the age is missing, so the age question is
        // the only dialog left.
        var run = ComplianceRun.Start(Host, "en_GB", store: db =>
        {
            db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
            db.SetString(PersistencyOriginalLocale, "en_GB", false);
            db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.Accept, true);
            db.SetBool(PersistencyConsentShowedOnce, true, false);
            db.SetString(PersistencyConsentLastReadAdNetworkList, "{\"localNetworkList\":[\"Tessar\",\"Orvane\",\"Quillon\"]}", false);
            db.SetBool(PersistencyAgeGateIsSubject, true, true);
        });
        Assert.Equal([DialogType.AgeGateAgeCollection], run.Shown());

        run.Canvas!.Dialog(DialogType.AgeGateAgeCollection).Answer(c => c.HideDialogWithAgeCollectionResult("35-49"));
        Assert.Equal(1, run.AgeGateVerifications);
        // The dialog is opened again by hand to get a second answer in the same run. The new age
        // replaces the old one, but the verification count stays at 1.
        run.Service.DialogController!.ShowDialog(DialogType.AgeGateAgeCollection, run.Service.getDialogOptions(DialogType.AgeGateAgeCollection));
        run.Canvas.Dialog(DialogType.AgeGateAgeCollection).Answer(c => c.HideDialogWithAgeCollectionResult("50+"));

        Assert.Equal("50+", run.Persistency.GetString(PersistencyAgeGateAge, null));
        Assert.Equal(1, run.AgeGateVerifications);
    }

    /// <summary>
    /// Stores a bracket but no entry time, so the remaining time is counted from epoch second 0.
    /// </summary>
    [Fact]
    public void A_stored_hard_age_bracket_without_an_entry_time_counts_its_day_from_the_epoch_so_it_is_long_over()
    {
        var run = ComplianceRun.Start(Host, "en_GB", store: db =>
        {
            db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
            db.SetString(PersistencyOriginalLocale, "en_GB", false);
            db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.Accept, true);
            db.SetBool(PersistencyConsentShowedOnce, true, false);
            db.SetString(PersistencyConsentLastReadAdNetworkList, "{\"localNetworkList\":[\"Tessar\",\"Orvane\",\"Quillon\"]}", false);
            db.SetBool(PersistencyAgeGateIsSubject, true, true);
            db.SetString(PersistencyAgeGateAge, "13-17", true);
        });
        Assert.False(run.Persistency.HasKey(PersistencyAgeGateEntryUtcDate));

        Assert.Equal([DialogType.AgeGateHardAge], run.Shown());
        var hard = run.Canvas!.Dialog(DialogType.AgeGateHardAge).ShownWith.Single()!;
        // Traced: 86400 - 1772366400 = -1772280000. The remainder is passed on as a negative
        // number and not cut off at zero, and the hard-age dialog is still shown.
        Assert.Equal(86400L - new DateTimeOffset(T0).ToUnixTimeSeconds(), (long)hard[DialogOptions.AgeGateAgeCooldownPeriodTimeLeft]);
        Assert.Equal(0, run.AgeGateVerifications);
    }

    /// <summary>
    /// Walks one player through two youngest-bracket answers and one adult answer in a single run,
    /// then compares the whole analytics trail.
    /// </summary>
    [Fact]
    public void Age_answers_hold_a_hard_aged_player_for_a_day_and_an_adult_answer_verifies_once()
    {
        System.Environment.SetEnvironmentVariable(Urls.SupportUrlVariable, "https://support.test/help");
        try
        {
            var run = ComplianceRun.Start(Host, "en_GB", store: db =>
            {
                db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
                db.SetString(PersistencyOriginalLocale, "en_GB", false);
                db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.Accept, true);
                db.SetBool(PersistencyConsentShowedOnce, true, false);
                db.SetString(PersistencyConsentLastReadAdNetworkList, "{\"localNetworkList\":[\"Tessar\",\"Orvane\",\"Quillon\"]}", false);
                db.SetBool(PersistencyAgeGateIsSubject, true, true);
            });
            Assert.Equal([DialogType.AgeGateAgeCollection], run.Shown());
            var userId = ServiceLocator.Instance.GetService<IUserService>().GetUserId();

            // Selecting a bracket and confirming it are separate steps. This call accounts for the
            // only enter_age entry in the trail; the later answers skip it and leave just a
            // continue entry.
            run.Canvas!.Controller.HandleAgeSelected("13-17");
            run.Canvas.Dialog(DialogType.AgeGateAgeCollection).Answer(c => c.HideDialogWithAgeCollectionResult("13-17"));
            Assert.Equal(DialogType.AgeGateHardAge, run.Service.DialogController!.CurrentDialogType);
            // The hard-age dialog opens more than once in this run, so the latest set of options
            // is the one to read.
            var hard = run.Canvas.Dialog(DialogType.AgeGateHardAge).ShownWith.Last()!;
            Assert.Equal((86400L, userId), ((long)hard[DialogOptions.AgeGateAgeCooldownPeriodTimeLeft], (string)hard[DialogOptions.AgeGateAgeUser]));
            Assert.Equal(0, run.AgeGateVerifications);

            run.Canvas.Controller.HandleCustomerSupport(DialogType.AgeGateHardAge);
            Assert.Equal(["https://support.test/help"], Host.Host.OpenedPages);

            // A day later the cool-down is over; answering the youngest bracket again restarts it.
            clock.UtcNow = T0.AddDays(1);
            run.Canvas.Controller.HandleHardAgeExpired();
            run.Canvas.Dialog(DialogType.AgeGateHardAge).Answer(c => c.HideDialogWithUpdateAgeRequest());
            Assert.Equal(DialogType.AgeGateAgeCollection, run.Service.DialogController.CurrentDialogType);
            run.Canvas.Dialog(DialogType.AgeGateAgeCollection).Answer(c => c.HideDialogWithAgeCollectionResult("13-17"));
            // Had the first entry time been kept, 86400 - 86400 would leave 0. A full day shows
            // that the second answer stored a new entry time.
            hard = run.Canvas.Dialog(DialogType.AgeGateHardAge).ShownWith.Last()!;
            Assert.Equal(86400L, (long)hard[DialogOptions.AgeGateAgeCooldownPeriodTimeLeft]);
            Assert.Equal(DateTimeUtils.GetCurrentEpochSeconds(), run.Persistency.GetLong(PersistencyAgeGateEntryUtcDate, 0));

            run.Canvas.Dialog(DialogType.AgeGateHardAge).Answer(c => c.HideDialogWithUpdateAgeRequest());
            // The flag is set by hand so that the next answer has something to clear. The later
            // read uses true as its default, so it passes only if false was really written.
            run.Persistency.SetBool(PersistencyAgeGateSynced, true, false);
            run.Canvas.Dialog(DialogType.AgeGateAgeCollection).Answer(c => c.HideDialogWithAgeCollectionResult("50+"));
            Assert.Equal("50+", run.Persistency.GetString(PersistencyAgeGateAge, null));
            Assert.False(run.Persistency.GetBool(PersistencyAgeGateSynced, true));
            Assert.Equal(1, run.AgeGateVerifications);
            Assert.True(run.Service.IsAgeGateVerified());

            // Keeps only events that carry a screen and drops the visible steps, leaving what the
            // player did. An event without an age would print "-", and the expected list has none.
            var steps = run.Analytics.Events.Where(e => e.Payload!.ContainsKey(Funnel.Screen) && e.Payload[Funnel.Type] != Funnel.StepVisible)
                .Select(e => e.Payload![Funnel.Screen] + " " + e.Payload[Funnel.Type] + " " + (e.Payload.TryGetValue(Funnel.AgeInput, out var age) ? age : "-"))
                .ToList();
            Assert.Equal(
            [
                "age_verification_required enter_age 13-17",
                "age_verification_required continue 13-17",
                "hard_age_gate click_contact_kelvane_cs 13-17",
                "hard_age_gate update_age 13-17",
                "age_verification_required continue 13-17",
                "hard_age_gate update_age 13-17",
                "age_verification_required continue 50+",
            ], steps);
            Assert.Contains(run.Analytics.Events, e => e.Payload!.TryGetValue(Funnel.Screen, out var screen) && screen == "age_gate_expired" && e.Payload[Funnel.Type] == Funnel.StepVisible);
        }
        finally
        {
            System.Environment.SetEnvironmentVariable(Urls.SupportUrlVariable, null);
        }
    }

    /// <summary>
    /// Formats epoch second 0 in two zones. One hour ahead gives 01:00 on 1 January 1970, and five
    /// hours behind gives 19:00 on the day before, so the date must shift with the offset. The
    /// zones are built without daylight saving, so the result does not depend on the machine.
    /// </summary>
    [Fact]
    public void The_entry_time_of_the_report_is_the_local_time_of_the_device_with_its_offset()
    {
        DateTimeUtils.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1");
        Assert.Equal("1970-01-01T01:00:00.000+01:00", new LocalAgeGateData("18-34", 0, "gb").EntryLocalDateRfc3339Format);
        DateTimeUtils.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC-5", TimeSpan.FromHours(-5), "UTC-5", "UTC-5");
        Assert.Equal("1969-12-31T19:00:00.000-05:00", new LocalAgeGateData("18-34", 0, "gb").EntryLocalDateRfc3339Format);
    }
}
