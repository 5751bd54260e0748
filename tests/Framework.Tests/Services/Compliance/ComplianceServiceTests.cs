/*
 * Checks the compliance service from its start to a later resume: which dialogs it queues for a
 * given locale and stored state, what it writes, which analytics it sends and when its boot event
 * comes. Each test prepares stored state through a callback, starts a ComplianceRun, answers
 * dialogs through the fake canvas and steps the host frame by frame. The helpers at the end build
 * the usual stored states, and BootCaseTable holds the starts that share one test body. Frames
 * matter throughout, since queueing happens while the service loads but the boot event comes only
 * when the host is stepped.
 */
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Compliance.UI;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.UI;
using Velmora.Framework.Services.Persistence;
using Xunit;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;
using static Velmora.Framework.Services.Compliance.UI.ComplianceDialogController;
using Funnel = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Analytics;

namespace Tumbra.Framework.Tests.Services.Compliance;

public sealed class ComplianceServiceTests : EngineFrameworkTest
{
    /// <summary>
    /// The text the service stores when a consent is given, names in this order. Stored as the
    /// player's last list, it counts as unchanged, so the consent is not asked again.
    /// </summary>
    private const string NetworkList = "{\"localNetworkList\":[\"Tessar\",\"Orvane\",\"Quillon\"]}";

    /// <summary>
    /// Nothing is stored and the locale is the default en_US, so each getter has to fall back to
    /// its own default.
    /// </summary>
    [Fact]
    public void A_fresh_install_reads_every_status_as_no_response_and_every_flag_as_false()
    {
        var run = ComplianceRun.Start(Host);
        var s = run.Service;

        Assert.Equal(
            (ConsentStatus.NoResponse, ConsentStatus.NoResponse, ConsentStatus.NoResponse, false, false, false, false, false),
            (s.GetGDPRConsentStatus(), s.GetCCPAConsentStatus(), s.GetCurrentComplianceConsentStatus(), s.IsCCPADenied(), s.IsAgeGateApplies(),
                s.IsSubjectToHardAgeGate(), s.IsGDPRApplies(), s.IsAnyComplianceApplies()));
        // This value comes from the context that ComplianceRun.Start builds, not from a default of
        // the service.
        Assert.Equal(1f, run.Service.RollbackTimeScale);
    }

    /// <summary>
    /// The region is what follows an underscore, in either letter case: "fr_fr" counts as France.
    /// "de" has no region, and "en-GB" uses a hyphen, so both count as outside. The rule is checked
    /// on the helper and again through a started service, which has to agree.
    /// </summary>
    [Theory]
    [InlineData("de_DE", true)]
    [InlineData("en_GB", true)]
    [InlineData("de_CH", true)]
    [InlineData("fr_fr", true)]
    [InlineData("en_US", false)]
    [InlineData("de", false)]
    [InlineData("en-GB", false)]
    public void The_GDPR_applies_to_a_locale_whose_region_is_european(string locale, bool expected)
    {
        Assert.Equal(expected, Velmora.Framework.Services.Compliance.Util.IsEEAUser(locale));
        Assert.Equal(expected, ComplianceRun.Start(Host, locale).Service.IsGDPRApplies());
    }

    [Fact]
    public void An_empty_locale_is_refused_and_the_region_list_is_a_fresh_copy()
    {
        var error = Assert.Throws<ArgumentException>(() => Velmora.Framework.Services.Compliance.Util.IsEEAUser(string.Empty));
        Assert.Equal("currentLocale", error.ParamName);
        Assert.StartsWith("Locale is not a valid string.", error.Message, StringComparison.Ordinal);

        // Writing into the returned array must not reach the list itself: after "XX" is put at
        // index 0, the next read still begins with BE, ends with CH and has 32 entries.
        Velmora.Framework.Services.Compliance.Util.EEACountries[0] = "XX";
        Assert.Equal(32, Velmora.Framework.Services.Compliance.Util.EEACountries.Length);
        Assert.Equal(("BE", "CH"), (Velmora.Framework.Services.Compliance.Util.EEACountries[0], Velmora.Framework.Services.Compliance.Util.EEACountries[^1]));
    }

    /// <summary>
    /// A CCPA deny wins whatever the region, so en_US with deny and a GDPR accept gives Deny.
    /// Without a deny, the GDPR status counts only where the GDPR applies: the same two accepts
    /// give Accept in de_DE but NoResponse in en_US, where no regulation applies either.
    /// </summary>
    [Theory]
    [InlineData("de_DE", ConsentStatus.Deny, ConsentStatus.Accept, ConsentStatus.Deny, true)]
    [InlineData("de_DE", ConsentStatus.Accept, ConsentStatus.Accept, ConsentStatus.Accept, true)]
    [InlineData("de_DE", ConsentStatus.NoResponse, ConsentStatus.NoResponse, ConsentStatus.NoResponse, true)]
    [InlineData("en_US", ConsentStatus.Deny, ConsentStatus.Accept, ConsentStatus.Deny, true)]
    [InlineData("en_US", ConsentStatus.Accept, ConsentStatus.Accept, ConsentStatus.NoResponse, false)]
    public void The_current_consent_is_a_CCPA_deny_first_then_the_GDPR_status_in_europe(
        string locale, ConsentStatus ccpa, ConsentStatus gdpr, ConsentStatus expected, bool anyApplies)
    {
        var run = ComplianceRun.Start(Host, locale, store: db =>
        {
            db.SetInt(PersistencyCcpaStatus, (int)ccpa, true);
            db.SetInt(PersistencyDataPolicyConsentStatus, (int)gdpr, true);
        });

        Assert.Equal((expected, anyApplies), (run.Service.GetCurrentComplianceConsentStatus(), run.Service.IsAnyComplianceApplies()));
    }

    /// <summary>
    /// The first row stores no subject flag, which must read as false. The last two rows separate
    /// the two answers: "18-34" with a false flag gives neither, and "50+" with a true flag applies
    /// the age gate without the hard one.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, false)]
    [InlineData(true, "13-17", true, true)]
    [InlineData(false, "18-34", false, false)]
    [InlineData(true, "50+", true, false)]
    public void Without_a_location_answer_in_this_run_the_age_gate_reads_the_stored_answer(bool? subject, string? age, bool applies, bool hardAge)
    {
        var run = ComplianceRun.Start(Host, store: db =>
        {
            if (subject.HasValue)
            {
                db.SetBool(PersistencyAgeGateIsSubject, subject.Value, true);
            }

            db.SetString(PersistencyAgeGateAge, age, true);
        });

        Assert.Equal((applies, hardAge), (run.Service.IsAgeGateApplies(), run.Service.IsSubjectToHardAgeGate()));
    }

    /// <summary>
    /// The stored subject flag adds the age question between the notice and the consent. Loading
    /// writes just the two locale keys, both without a flush.
    /// </summary>
    [Fact]
    public void A_first_start_in_the_UK_writes_each_key_with_its_kind_and_flush_flag()
    {
        var run = ComplianceRun.Start(Host, "en_GB", store: db => db.SetBool(PersistencyAgeGateIsSubject, true, true));

        Assert.Equal([DialogType.Notice, DialogType.AgeGateAgeCollection, DialogType.GDPRConsent], run.Shown());
        Assert.Equal(["data_policy_original_locale string en_GB", "data_policy_last_locale string en_GB"], run.Persistency.ComplianceWrites());

        run.Canvas!.Dialog(DialogType.Notice).Answer(c => c.HideDialogWithTermsOfServiceResult(true));
        run.Canvas.Dialog(DialogType.AgeGateAgeCollection).Answer(c => c.HideDialog(false, false));
        // Drops the writes of the first two dialogs, so the list below holds only what answering
        // the consent stores.
        run.Persistency.Writes.Clear();
        run.Canvas.Dialog(DialogType.GDPRConsent).Answer(c => c.HideDialogWithConsentResult(true));

        // Order, kind and flush are all part of the check. The status and its synced flag are
        // flushed; the shown mark, the network list and the version are not.
        Assert.Equal(
        [
            "data_policy_consent_status int 1 flush",
            "consent_status_synced bool false flush",
            "data_policy_consent_showed_once bool true",
            "consent_last_read_ad_network_list string " + NetworkList,
            "consent_last_controlled_app_version_network_list string 1.0.0",
        ], run.Persistency.ComplianceWrites().Select(w => w.TrimEnd()));
        Assert.Equal([ConsentStatus.Accept], run.GdprChanges);
        run.StepUntilBooted();
        Assert.Equal([ConsentStatus.Accept], run.BootEvents.Select(e => e.Status));
    }

    /// <summary>
    /// Hands out only the names, so each case is listed by its description and the test looks up
    /// the rest in the table.
    /// </summary>
    public static TheoryData<string> BootCases => new(BootCaseTable.Keys);

    /// <summary>
    /// One start per entry: locale and stored state go in; the expected queue, the age-gate count
    /// and optional checks come out. Queue and Verified describe the moment right after loading,
    /// before any frame is stepped. To add a case, add an entry; BootCases picks up its key.
    /// </summary>
    private static readonly Dictionary<string, BootCase> BootCaseTable = new()
    {
        ["nothing to ask: the age gate is verified and the event follows a frame later"] = new(
            "en_US", Returning("en_US"), Queue: [], Verified: 1),
        ["terms accepted before the locale was kept: the notice as an existing player, to be reported again"] = new(
            "en_US", db => db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true),
            Queue: [DialogType.Notice], Verified: 1, HeadOptions: "existing True, amended False",
            Writes: ["terms_of_services_status_synced bool false flush"]),
        ["a European first start: the notice, then the consent"] = new(
            "de_DE", null, Queue: [DialogType.Notice, DialogType.GDPRConsent], Verified: 1, HeadOptions: "existing False, amended False"),
        ["consent skipped by the context: nothing is asked"] = new(
            "de_DE", Returning("de_DE"), Queue: [], Verified: 1, Context: c => c.PutData(ComplianceServiceConsts.Context.KeySkipGdprConsentApproval, true, true)),
        ["the network list of the consent is the build's in another order: nothing, the version is stored"] = new(
            "de_DE", Consented("{\"localNetworkList\":[\"Quillon\",\"Tessar\",\"Orvane\"]}"), Queue: [], Verified: 1,
            Writes: ["consent_last_controlled_app_version_network_list string 1.0.0"]),
        ["the network list changed since the consent: asked again"] = new(
            "de_DE", Consented("{\"localNetworkList\":[\"Tessar\",\"Orvane\"]}"), Queue: [DialogType.GDPRConsent], Verified: 1),
        ["never answered but shown once, the same network list: not asked again"] = new(
            "de_DE", db =>
            {
                // No consent status is stored here, so the shown mark together with the unchanged
                // list is what keeps the consent from being asked.
                Returning("de_DE")(db);
                db.SetBool(PersistencyConsentShowedOnce, true, false);
                db.SetString(PersistencyConsentLastReadAdNetworkList, "{\"localNetworkList\":[\"Tessar\",\"Orvane\",\"Quillon\"]}", false);
            }, Queue: [], Verified: 1),
        ["answered with no shown mark stored, the same network list: not asked again"] = new(
            "de_DE", db =>
            {
                // The reverse of the case above: a status is stored but no shown mark. With the
                // list unchanged, a Deny is an answer like any other and is not asked again.
                Returning("de_DE")(db);
                db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.Deny, true);
                db.SetString(PersistencyConsentLastReadAdNetworkList, "{\"localNetworkList\":[\"Tessar\",\"Orvane\",\"Quillon\"]}", false);
            }, Queue: [], Verified: 1),
        ["the list was compared in this version already: not again"] = new(
            "de_DE", db =>
            {
                // An empty stored list differs from the build's and would lead to a new question.
                // The stored version equals the running one, 1.0.0, so the comparison is not made
                // and the queue stays empty.
                Consented("{\"localNetworkList\":[]}")(db);
                db.SetString(PersistencyConsentLastCheckedAppVersionNetworkList, "1.0.0", false);
            }, Queue: [], Verified: 1),
        ["an unparsable stored network list is set aside and counts as changed"] = new(
            "de_DE", Consented("{not json"), Queue: [DialogType.GDPRConsent], Verified: 1, AsideKey: PersistencyConsentLastReadAdNetworkList),
        ["a non-array list of accepted versions is set aside and read as empty"] = new(
            "en_US", db =>
            {
                // The stored text is valid JSON but an object, not an array. It is kept under the
                // aside key, and the start goes on as for a player with no accepted versions.
                Returning("en_US")(db);
                db.SetString(PersistencyAcceptedLegalVersions, "{\"v\":1}", true);
            }, Queue: [], Verified: 1, AsideKey: PersistencyAcceptedLegalVersions),
        ["a stored hard-age bracket in the UK: the hard-age dialog, not verified"] = new(
            "en_GB", UkPlayer("13-17"), Queue: [DialogType.AgeGateHardAge], Verified: 0),
        ["a stored adult bracket in the UK: nothing, verified"] = new(
            "en_GB", UkPlayer("18-34"), Queue: [], Verified: 1),
        ["no canvas template: the checks complete at once"] = new(
            "de_DE", null, Queue: [], Verified: 0, Template: false),
        ["a template without the age-collection dialog: the entry is skipped and the checks still end"] = new(
            "en_GB", db =>
            {
                // Terms and consent are settled, so the age question is the only one left. Its
                // dialog is taken out of the template, which leaves the queue empty, and the age
                // gate stays unverified because nobody answered.
                Returning("en_GB")(db);
                db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.Accept, true);
                db.SetBool(PersistencyConsentShowedOnce, true, false);
                db.SetString(PersistencyConsentLastReadAdNetworkList, NetworkList, false);
                db.SetBool(PersistencyAgeGateIsSubject, true, true);
            }, Queue: [], Verified: 0, Without: [DialogType.AgeGateAgeCollection]),
    };

    /// <summary>
    /// Starts the case, compares what loading alone produced, answers the dialogs one per frame and
    /// then checks the single boot event: its frame, its SDK version and its GDPR status.
    /// </summary>
    [Theory]
    [MemberData(nameof(BootCases))]
    public void Each_start_queues_its_dialogs_and_ends_in_exactly_one_boot_event_a_frame_after_the_checks(string name)
    {
        var c = BootCaseTable[name];
        var run = ComplianceRun.Start(Host, c.Locale, template: c.Template, without: c.Without, store: c.Store, context: c.Context);

        // Both are read before the first step, so the queue and the verification have to come from
        // loading itself.
        Assert.Equal(c.Queue, run.Shown());
        Assert.Equal(c.Verified, run.AgeGateVerifications);
        if (c.HeadOptions != null)
        {
            // Single also shows that the first dialog was put on screen once, with one set of
            // options.
            var options = run.Canvas!.Dialog(c.Queue[0]).ShownWith.Single()!;
            Assert.Equal(c.HeadOptions, "existing " + options[DialogOptions.ExistingPlayerFirstTimeAfterKelvane] + ", amended " + options[DialogOptions.IsLegalAmendedSinceClientAccepts]);
        }

        foreach (var write in c.Writes ?? [])
        {
            Assert.Contains(write, run.Persistency.ComplianceWrites());
        }

        // A value that can't be read has to survive under its key plus the suffix, and the log has
        // to name the key.
        if (c.AsideKey != null)
        {
            Assert.True(run.Persistency.HasKey(c.AsideKey + StoredRecordReader.UnreadableSuffix));
            Assert.True(Log.Contains("\"" + c.AsideKey + "\""));
        }

        // The player answers whatever is on screen, each dialog in turn.
        var completedAt = run.StartFrame;
        // A missing controller ends the loop at once, as in the case without a template;
        // completedAt then stays at the start frame. With two dialogs and a start at frame 10, the
        // answers fall in frames 11 and 12 and the event is due in 13.
        while (run.Service.DialogController?.CurrentDialogType is { } type && type != DialogType.None)
        {
            // The boot event must not come while a dialog is still open.
            Assert.Empty(run.BootEvents);
            run.Host.Step();
            completedAt = run.Host.Runtime.Clock.FrameCount;
            run.Canvas!.Dialog(type).Answer(ctl => ctl.HideDialog(false, false));
        }

        run.StepUntilBooted();
        // Three more frames give a second event time to show up before Single counts them.
        run.Host.StepFrames(3);
        var boot = Assert.Single(run.BootEvents);
        Assert.Equal((completedAt + 1, SdkVersion), (boot.Frame, boot.SdkVersion));
        Assert.Equal(run.Service.GetGDPRConsentStatus(), boot.Status);
        // The original locale is the start's own in each case, whether it was stored beforehand or
        // written during this start.
        Assert.Equal(c.Locale, run.Persistency.GetString(PersistencyOriginalLocale, null));
    }

    /// <summary>
    /// On a first start the consent is asked and answered as usual, but no list is stored. For a
    /// returning player the stored list holds only "Tessar", which would count as changed next to
    /// the build's list; with no list to compare, nothing is asked.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_network_list_resource_a_consent_is_not_asked_again_and_a_new_one_stores_no_list(bool firstStart)
    {
        // The build's resources, all but the network list.
        using var resources = new Tumbra.TestSupport.TempFolder("tumbra-resources");
        // Links the entries instead of copying them, so the host sees the same resources except
        // the one left out.
        foreach (var entry in Directory.EnumerateFileSystemEntries(Host.Runtime.Resources.RootPath))
        {
            if (Path.GetFileName(entry) != "NetworkList.txt")
            {
                File.CreateSymbolicLink(Path.Combine(resources.Path, Path.GetFileName(entry)), entry);
            }
        }

        // A separate host, because the resource path is given at construction. It is declared
        // after the folder, so it is disposed first and the folder outlives it.
        using var host = new Tumbra.TestSupport.TestHost(resourcesPath: resources.Path);
        var run = ComplianceRun.Start(host, "de_DE", store: firstStart ? null : Consented("{\"localNetworkList\":[\"Tessar\"]}"));

        Assert.Equal(firstStart ? [DialogType.Notice, DialogType.GDPRConsent] : [], run.Shown());
        if (firstStart)
        {
            run.Canvas!.Dialog(DialogType.Notice).Answer(c => c.HideDialogWithTermsOfServiceResult(true));
            host.Step();
            run.Canvas.Dialog(DialogType.GDPRConsent).Answer(c => c.HideDialogWithConsentResult(true));
            Assert.Equal(ConsentStatus.Accept, run.Service.GetGDPRConsentStatus());
            Assert.DoesNotContain(run.Persistency.Writes, w => w.Key == PersistencyConsentLastReadAdNetworkList);
        }

        run.StepUntilBooted();
        Assert.Single(run.BootEvents);
        Assert.True(Log.Contains(Tumbra.Engine.LogChannel.Error, "The resource \"NetworkList\" is missing"));
    }

    /// <summary>
    /// The window is made landscape before the start, which has to give the 1920 by 1080 layout.
    /// The sorting order is passed as an int, and a value that is not a short is refused with a log
    /// entry, leaving short.MaxValue.
    /// </summary>
    [Fact]
    public void The_canvas_is_laid_out_for_the_orientation_of_the_start_and_keeps_a_sorting_order_of_the_right_type()
    {
        Host.Host.Resize(1280, 720);
        var run = ComplianceRun.Start(Host, context: c => c.PutData(ComplianceServiceConsts.Context.KeyUiCanvasSortingOrder, 12, true));
        Assert.Equal(new System.Numerics.Vector2(1920, 1080), run.Canvas!.MainCanvas.GetBehaviour<Tumbra.Engine.Canvas>()!.ReferenceResolution);
        Assert.Equal(short.MaxValue, run.Service.DialogController!._sortingOrder);
        Assert.True(Log.Contains("Context data to override Sorting Order is not in data type short."));
    }

    /// <summary>
    /// Without a resize the host starts in portrait. The cast matters: the same 12 as an int would
    /// be refused.
    /// </summary>
    [Fact]
    public void A_portrait_start_uses_the_portrait_layout_and_a_short_sorting_order_is_taken()
    {
        var run = ComplianceRun.Start(Host, context: c => c.PutData(ComplianceServiceConsts.Context.KeyUiCanvasSortingOrder, (short)12, true));
        Assert.Equal(new System.Numerics.Vector2(1080, 1920), run.Canvas!.MainCanvas.GetBehaviour<Tumbra.Engine.Canvas>()!.ReferenceResolution);
        Assert.Equal((short)12, run.Service.DialogController!._sortingOrder);
    }

    /// <summary>
    /// A null fault leaves the backend answering normally. Its version 1706486400 is not among the
    /// stored ones, which hold just 1700000000, so the terms count as amended. Either fault must
    /// let the start finish as if nothing had changed.
    /// </summary>
    [Theory]
    [InlineData("a new version: the amended notice, and accepting keeps it", null, true)]
    [InlineData("the back end answers garbage: not amended", FakeComplianceBackend.Fault.Garbage, false)]
    [InlineData("the back end fails: not amended", FakeComplianceBackend.Fault.ServerError, false)]
    public void Once_synced_the_legal_version_of_the_back_end_decides_whether_the_terms_were_amended(string name, FakeComplianceBackend.Fault? fault, bool amended)
    {
        _ = name;
        using var backend = FakeComplianceBackend.Start();
        if (fault is { } f)
        {
            backend.Break("/legal/amended", f);
        }

        var run = StartSynced(backend);
        // The answer comes over the network, so the number of frames is not fixed. Waiting for
        // either an event or a dialog lets an unexpected result fail in the checks below instead
        // of timing out here.
        Host.StepUntil(() => run.BootEvents.Count > 0 || run.Shown().Count > 0, "the legal answer");

        var request = Assert.Single(backend.Requests, r => r.Path == "/v2/legal/amended");
        Assert.Equal("English", request.JsonBody().GetProperty("language").GetString());
        if (!amended)
        {
            run.StepUntilBooted();
            Assert.Empty(run.Shown());
            Assert.Single(run.BootEvents);
            return;
        }

        var options = run.Canvas!.Dialog(DialogType.Notice).ShownWith.Single()!;
        Assert.Equal(true, options[DialogOptions.IsLegalAmendedSinceClientAccepts]);
        // The default passed is true, so a false result proves that the flag was stored as false
        // and is not just missing. The check after accepting uses the opposite default for the
        // same reason.
        Assert.False(run.Persistency.GetBool(PersistencyDataPolicyTermsOfServicesStatus, true));
        run.Canvas.Dialog(DialogType.Notice).Answer(c => c.HideDialogWithTermsOfServiceResult(true));
        // The accepted version is added behind the older one, which is kept.
        Assert.Equal("[\"1700000000\",\"1706486400\"]", run.Persistency.GetString(PersistencyAcceptedLegalVersions, null));
        Assert.True(run.Persistency.GetBool(PersistencyDataPolicyTermsOfServicesStatus, false));
        var accept = run.Analytics.Events.Single(e => e.Payload![Funnel.Step] == "accept").Payload!;
        Assert.Equal(["type", "step", "sdk_version", "legal_version"], accept.Keys);
        Assert.Equal("1706486400", accept[Funnel.LegalVersion]);
        run.StepUntilBooted();
        Assert.Single(run.BootEvents);
    }

    /// <summary>
    /// The answer is held back for four seconds, longer than the service waits. The boot event then
    /// has to come with no dialog shown, although the same answer in time would bring up the
    /// notice.
    /// </summary>
    [Fact]
    public void A_legal_answer_later_than_the_short_time_out_counts_as_not_amended()
    {
        using var backend = FakeComplianceBackend.Start();
        backend.Delay("/legal/amended", TimeSpan.FromSeconds(4));
        var run = StartSynced(backend);

        run.StepUntilBooted();
        Assert.Empty(run.Shown());
        Assert.Single(run.BootEvents);
    }

    /// <summary>
    /// The synced mark is stored, so being offline is what keeps the request from being sent. The
    /// boot event must still arrive.
    /// </summary>
    [Fact]
    public void Offline_the_legal_version_is_not_asked_for()
    {
        using var backend = FakeComplianceBackend.Start();
        var run = ComplianceRun.Start(Host, online: false, store: db =>
        {
            Returning("en_US")(db);
            db.SetBool(PersistencyLegalVersionSyncedWithServerOnce, true, true);
        });

        run.StepUntilBooted();
        Assert.Empty(backend.Requests);
        Assert.Single(run.BootEvents);
    }

    /// <summary>
    /// The first three events come from the start and the accepted notice, which brings up the age
    /// question.
    /// </summary>
    [Fact]
    public void Funnel_payloads_carry_their_keys_in_order_and_only_the_ages_there_are()
    {
        var run = ComplianceRun.Start(Host, "en_GB", store: db => db.SetBool(PersistencyAgeGateIsSubject, true, true));
        run.Canvas!.Dialog(DialogType.Notice).Answer(c => c.HideDialogWithTermsOfServiceResult(true));

        Assert.Equal(
        [
            "gdpr_funnel type=tos_notice step=visible sdk_version=4.10.0",
            "gdpr_funnel type=tos_notice step=accept sdk_version=4.10.0",
            "uk_aadc_funnel screen=age_verification_required type=visible",
        ], run.Analytics.Events.Select(Describe));

        // Three sources of the age in turn: none, so the key is left out; the stored 35-49, used
        // when null is passed; and a passed 18-34, which wins over the stored one.
        run.Service.SendAgeGateAnalyticsEvent("hard_age_gate", "update_age", null);
        run.Persistency.SetString(PersistencyAgeGateAge, "35-49", true);
        run.Service.SendAgeGateAnalyticsEvent("hard_age_gate", "update_age", null);
        run.Service.SendAgeGateAnalyticsEvent("age_verification_required", "enter_age", "18-34");
        Assert.Equal(
        [
            "uk_aadc_funnel screen=hard_age_gate type=update_age",
            "uk_aadc_funnel screen=hard_age_gate type=update_age age_input=35-49",
            "uk_aadc_funnel screen=age_verification_required type=enter_age age_input=18-34",
        ], run.Analytics.Events.Skip(3).Select(Describe));
    }

    /// <summary>
    /// A returning en_US player has an empty queue, so any event comes from the ShowDialog call.
    /// The stored age is there for the hard-age row, whose event carries it; a null expectation
    /// means that nothing is sent.
    /// </summary>
    [Theory]
    [InlineData(DialogType.CCPAConsent, "gdpr_funnel type=ccpa_consent_notice step=visible sdk_version=4.10.0")]
    [InlineData(DialogType.CCPAConsentConfirmation, "gdpr_funnel type=ccpa_consent_confirmation step=visible sdk_version=4.10.0")]
    [InlineData(DialogType.GDPRConsent, "gdpr_funnel type=consent_notice step=visible sdk_version=4.10.0")]
    [InlineData(DialogType.PrivacySettings, "gdpr_funnel type=privacy_settings step=visible sdk_version=4.10.0")]
    [InlineData(DialogType.ShowMyData, "gdpr_funnel type=show_my_data step=visible sdk_version=4.10.0")]
    [InlineData(DialogType.DeleteMyData, "gdpr_funnel type=delete_my_data step=visible sdk_version=4.10.0")]
    [InlineData(DialogType.AgeGateHardAge, "uk_aadc_funnel screen=hard_age_gate type=visible age_input=13-17")]
    [InlineData(DialogType.Success, null)]
    [InlineData(DialogType.Confirmation, null)]
    [InlineData(DialogType.DeletedData, null)]
    [InlineData(DialogType.Error, null)]
    [InlineData(DialogType.PolicyChange, null)]
    [InlineData(DialogType.PolicyChangeTest, null)]
    public void Showing_a_dialog_sends_its_visible_step_or_nothing(DialogType type, string? expected)
    {
        var run = ComplianceRun.Start(Host, store: db =>
        {
            Returning("en_US")(db);
            db.SetString(PersistencyAgeGateAge, "13-17", true);
        });
        run.Service.DialogController!.ShowDialog(type);

        Assert.Equal(expected == null ? [] : [expected], run.Analytics.Events.Select(Describe));
    }

    [Fact]
    public void The_hard_age_dialog_in_its_expired_state_reports_the_expired_screen()
    {
        // A cool-down of 0 shows the update-age button at once.
        var run = ComplianceRun.Start(Host, store: Returning("en_US"), realTemplate: true);
        // A time left of zero, passed as a long, puts the dialog in its expired state, so the
        // screen is reported as age_gate_expired instead of hard_age_gate. No age is stored, so
        // age_input is missing.
        run.Service.DialogController!.ShowDialog(DialogType.AgeGateHardAge, new() { [DialogOptions.AgeGateAgeCooldownPeriodTimeLeft] = 0L });

        Assert.Equal(["uk_aadc_funnel screen=age_gate_expired type=visible"], run.Analytics.Events.Select(Describe));
    }

    /// <summary>
    /// The first argument of HideDialog tells whether the player closed the dialog. Both conditions
    /// are needed: a notice closed by the player sends nothing, and neither do settings closed by
    /// code.
    /// </summary>
    [Theory]
    [InlineData(DialogType.PrivacySettings, true, "gdpr_funnel type=privacy_settings step=close sdk_version=4.10.0")]
    [InlineData(DialogType.Error, true, "gdpr_funnel type=error step=close sdk_version=4.10.0")]
    [InlineData(DialogType.PrivacySettings, false, null)]
    [InlineData(DialogType.Error, false, null)]
    [InlineData(DialogType.Notice, true, null)]
    public void Only_a_player_closing_the_settings_or_an_error_sends_close(DialogType type, bool byPlayer, string? expected)
    {
        var run = ComplianceRun.Start(Host, store: Returning("en_US"));
        run.Service.DialogController!.ShowDialog(type);
        // Removes the visible step that showing the dialog has just sent, so that only events from
        // hiding it are compared.
        run.Analytics.Events.Clear();
        run.Service.DialogController.HideDialog(byPlayer, true);

        Assert.Equal(expected == null ? [] : [expected], run.Analytics.Events.Select(Describe));
    }

    /// <summary>
    /// Resuming with the same locale shows nothing. After the change to de_DE the original locale
    /// stays en_US and only the last one moves, and the consent is the single dialog asked for.
    /// Answering it must raise the consent event but neither a second boot event nor a second
    /// verification.
    /// </summary>
    [Fact]
    public void A_new_european_locale_on_resume_asks_only_for_the_consent_and_never_ends_the_boot_checks_again()
    {
        var run = ComplianceRun.Start(Host, "en_US", store: Returning("en_US"));
        run.StepUntilBooted();

        Resume(run, "en_US");
        Assert.Empty(run.Shown());

        Resume(run, "de_DE");
        Assert.Equal([DialogType.GDPRConsent], run.Shown());
        Assert.Equal(("en_US", "de_DE"), (run.Persistency.GetString(PersistencyOriginalLocale, null), run.Persistency.GetString(PersistencyLastLocale, null)));
        Assert.True(run.Service.IsGDPRApplies());

        run.Canvas!.Dialog(DialogType.GDPRConsent).Answer(c => c.HideDialogWithConsentResult(false));
        run.Host.StepFrames(3);
        Assert.Single(run.BootEvents);
        Assert.Equal([ConsentStatus.Deny], run.GdprChanges);
        Assert.Equal(1, run.AgeGateVerifications);
    }

    /// <summary>
    /// The stored Accept does not stop the question here: with the shown mark missing, the resume
    /// check stays active and a move to a European locale queues the consent.
    /// </summary>
    [Fact]
    public void A_consent_answered_with_no_shown_mark_stored_keeps_the_resume_check_and_is_asked_again_in_europe()
    {
        var run = ComplianceRun.Start(Host, "en_US", store: db =>
        {
            Returning("en_US")(db);
            db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.Accept, true);
        });
        run.StepUntilBooted();
        Assert.False(run.Persistency.HasKey(PersistencyConsentShowedOnce));

        Resume(run, "de_DE");

        Assert.Equal([DialogType.GDPRConsent], run.Shown());
    }

    [Fact]
    public void A_locale_change_on_resume_does_not_pass_a_hard_aged_player_through_the_age_gate()
    {
        // The consent stays open (skipped), so the resume listener is on; the hard-age entry is skipped by the template.
        var run = ComplianceRun.Start(Host, "en_GB", without: [DialogType.AgeGateHardAge], store: db =>
        {
            UkPlayer("13-17")(db);
            db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.NoResponse, true);
            db.SetBool(PersistencyConsentShowedOnce, false, false);
        }, context: c => c.PutData(ComplianceServiceConsts.Context.KeySkipGdprConsentApproval, true, true));
        run.StepUntilBooted();

        // Two changes in a row, so the listener has to keep working after the first. The last
        // locale follows to fr_FR while the verification count stays 0.
        Resume(run, "de_DE");
        Resume(run, "fr_FR");

        Assert.Equal(0, run.AgeGateVerifications);
        Assert.False(run.Service.IsAgeGateVerified());
        Assert.Equal("fr_FR", run.Persistency.GetString(PersistencyLastLocale, null));
        Assert.Empty(run.Shown());
    }

    /// <summary>
    /// The log is cleared after the boot, so the check for warnings covers the resume alone. The
    /// new locale has to be stored even though there is no canvas to ask on.
    /// </summary>
    [Fact]
    public void Without_a_canvas_a_new_locale_on_resume_is_stored_and_nothing_is_shown()
    {
        var run = ComplianceRun.Start(Host, "en_US", template: false);
        run.StepUntilBooted();
        Log.Clear();

        Resume(run, "fr_FR");

        Assert.Equal(("en_US", "fr_FR"), (run.Persistency.GetString(PersistencyOriginalLocale, null), run.Persistency.GetString(PersistencyLastLocale, null)));
        Assert.Empty(Log.Entries.Where(e => e.Channel >= Tumbra.Engine.LogChannel.Warning).Select(e => e.Message));
        Assert.Single(run.BootEvents);
    }

    /// <summary>
    /// The empty id answers false and stores nothing. The second id answers true although the first
    /// one is kept, so true does not mean that the value passed was stored; the single write of
    /// kx-1 shows it.
    /// </summary>
    [Fact]
    public void The_first_parent_company_id_is_kept_and_an_empty_one_is_refused()
    {
        var run = ComplianceRun.Start(Host, store: Returning("en_US"));
        var answers = new List<bool>();

        run.Service.SetKxIdAndSyncConsentIfNecessary(string.Empty, answers.Add);
        run.Service.SetKxIdAndSyncConsentIfNecessary("kx-1", answers.Add);
        run.Service.SetKxIdAndSyncConsentIfNecessary("kx-2", answers.Add);

        Assert.Equal([false, true, true], answers);
        Assert.Equal(["compliance_kxid_value string kx-1 flush"], run.Persistency.ComplianceWrites().Where(w => w.StartsWith("compliance_kxid", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The service is never loaded here, so there is no dialog controller and no subscriber when
    /// Destroy runs.
    /// </summary>
    [Fact]
    public void Destroy_before_any_dialog_and_events_that_were_never_added_do_nothing()
    {
        var service = new ComplianceService();
        EventHandler<ComplianceEventArgs> handler = (_, _) => { };
        service.OnBootChecksCompleted -= handler;
        service.Destroy();
        Assert.Null(service.DialogController);
    }

    /// <summary>
    /// A returning player who is online, has the synced mark and has accepted version 1700000000,
    /// which together make the start ask for the legal version. The caller starts the fake backend
    /// first, with its faults or delays already set.
    /// </summary>
    private ComplianceRun StartSynced(FakeComplianceBackend backend) =>
        ComplianceRun.Start(Host, online: true, store: db =>
        {
            Returning("en_US")(db);
            db.SetBool(PersistencyLegalVersionSyncedWithServerOnce, true, true);
            db.SetString(PersistencyAcceptedLegalVersions, "[\"1700000000\"]", true);
            _ = backend;
        });

    /// <summary>
    /// The locale changes while the application is paused, as when a player switches it in the
    /// system settings. The step after the resume gives the service a frame to react before the
    /// test looks.
    /// </summary>
    private static void Resume(ComplianceRun run, string locale)
    {
        run.Host.Host.Pause();
        run.Host.Step();
        run.Host.Runtime.App.SystemLocale = locale;
        run.Host.Host.Resume();
        run.Host.Step();
    }

    /// <summary>
    /// Flattens an event to one line, so that the order of its keys is compared too: a name with
    /// type=a and step=b becomes "name type=a step=b". The payload must not be null.
    /// </summary>
    private static string Describe((string Name, Dictionary<string, string>? Payload) e) =>
        e.Name + " " + string.Join(" ", e.Payload!.Select(p => p.Key + "=" + p.Value));

    /// <summary>
    /// A player who accepted the terms and whose original locale is known. Both are needed, since
    /// accepted terms without a locale bring the notice back. No consent is stored, so a European
    /// locale would still be asked for one.
    /// </summary>
    private static Action<IPersistencyService> Returning(string locale) => db =>
    {
        db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
        db.SetString(PersistencyOriginalLocale, locale, false);
    };

    /// <summary>
    /// A German player with a given consent and the list it was given for. No checked version is
    /// stored, so the start does compare storedList with the build's list.
    /// </summary>
    private static Action<IPersistencyService> Consented(string storedList) => db =>
    {
        db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
        db.SetString(PersistencyOriginalLocale, "de_DE", false);
        db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.Accept, true);
        db.SetBool(PersistencyConsentShowedOnce, true, false);
        db.SetString(PersistencyConsentLastReadAdNetworkList, storedList, false);
    };

    /// <summary>
    /// Terms, consent and network list are all settled, which leaves the age bracket to decide the
    /// start: "13-17" brings the hard-age dialog, "18-34" nothing.
    /// </summary>
    private static Action<IPersistencyService> UkPlayer(string age) => db =>
    {
        db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
        db.SetString(PersistencyOriginalLocale, "en_GB", false);
        db.SetInt(PersistencyDataPolicyConsentStatus, (int)ConsentStatus.Accept, true);
        db.SetBool(PersistencyConsentShowedOnce, true, false);
        db.SetString(PersistencyConsentLastReadAdNetworkList, NetworkList, false);
        db.SetBool(PersistencyAgeGateIsSubject, true, true);
        db.SetString(PersistencyAgeGateAge, age, true);
    };

    /// <summary>
    /// The optional members are extra checks or settings: a null HeadOptions, Writes or AsideKey
    /// skips its check, and Writes names lines that must be present, not the full list. HeadOptions
    /// needs a non-empty Queue, because it is read from the first dialog in it.
    /// </summary>
    private sealed record BootCase(
        string Locale,
        Action<IPersistencyService>? Store,
        DialogType[] Queue,
        int Verified,
        string? HeadOptions = null,
        string[]? Writes = null,
        string? AsideKey = null,
        bool Template = true,
        DialogType[]? Without = null,
        Action<ContextDataBuilder>? Context = null);
}
