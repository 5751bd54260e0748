/*
 * Runs the compliance service against a fake back end and checks which consent, terms and age
 * reports it sends, what their bodies hold and how the answers change the stored flags. Most tests
 * boot a returning player through StartQuiet, call one sync method, step the host until a flag, an
 * answer or a log line appears, and then read the recorded requests. Stored values are the shared
 * state: they decide whether a report goes out, and a synced flag that turns true stops it from
 * going out again. Expected paths in the tables lack the "/v2" prefix that the recorded requests
 * carry, so each comparison adds or strips it.
 */
using System.Text.Json;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.User;
using Xunit;
using static Velmora.Framework.Services.Compliance.ComplianceServiceConsts;

namespace Tumbra.Framework.Tests.Services.Compliance;

public sealed class ComplianceSyncTests : SuiteGatewayTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the request list starts
    /// empty and counts such as Assert.Single cover one case only.
    /// </summary>
    private readonly FakeComplianceBackend backend = FakeComplianceBackend.Start();

    public override void Dispose()
    {
        // The logger is global and outlives the test, so the Debug level set by the legal version
        // test has to be cleared here or it would leak into later tests.
        Velmora.Framework.Logging.Logger.Global.ClearLevel();
        backend.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Only the names go to xUnit, because the rows hold delegates that it can't serialise; each
    /// test looks its row up again by name. The property is computed on each read, so it doesn't
    /// matter that the static table is initialised further down.
    /// </summary>
    public static TheoryData<string> ReportCases => new(ReportTable.Keys);

    // name → what is stored, the report, its path and the body fields it must carry ("<null>" for JSON null).
    private static readonly Dictionary<string, (Action<IPersistencyService> Store, Action<ComplianceService> Send, string Path, string[] Fields)> ReportTable = new()
    {
        ["terms"] = (_ => { }, s => s.ensureTermsOfServiceSynced(null), "/accept", ["language=English"]),
        ["GDPR accept before the parent id"] = (db => db.SetInt(PersistencyDataPolicyConsentStatus, 1, true), s => s.syncGDPRStatusIfNecessary(null),
            "/consent/accept", ["language=English", "locale=en_US", "kxid=<null>"]),
        ["GDPR deny with the parent id"] = (db =>
        {
            // The stored number picks the path: 1 leads to an accept report and 2 to a deny
            // report, for the GDPR and the CCPA alike.
            db.SetInt(PersistencyDataPolicyConsentStatus, 2, true);
            db.SetString(PersistencyComplianceKxIdValue, "kx-7", true);
        }, s => s.syncGDPRStatusIfNecessary(null), "/consent/deny", ["locale=en_US", "kxid=kx-7"]),
        ["CCPA accept"] = (db => db.SetInt(PersistencyCcpaStatus, 1, true), s => s.syncCCPAStatusIfNecessary(null), "/ccpa/accept", ["language=English", "kxid=<null>"]),
        ["CCPA deny"] = (db => db.SetInt(PersistencyCcpaStatus, 2, true), s => s.syncCCPAStatusIfNecessary(null), "/ccpa/deny", ["language=English"]),
        ["age entry at the epoch in UTC+01:00"] = (db =>
        {
            // The stored time 0 is 1970-01-01T00:00 UTC, which the report writes in the local
            // zone. With the zone at UTC+01:00 that gives 01:00:00.000+01:00, and the next row
            // shows that a missing entry time is reported in the same way.
            db.SetString(PersistencyAgeGateAge, "18-34", true);
            db.SetLong(PersistencyAgeGateEntryUtcDate, 0, true);
            db.SetString(PersistencyAgeGateCountry, "gb", true);
        }, s => s.syncAgeGateIfNecessary(null), "/age-gate-data",
            ["ageInput=18-34", "countryCode=gb", "ageCollectedTime=1970-01-01T01:00:00.000+01:00", "kxid=<null>", "language=English"]),
        ["age with neither entry time nor country stored"] = (db => db.SetString(PersistencyAgeGateAge, "35-49", true), s => s.syncAgeGateIfNecessary(null), "/age-gate-data",
            ["ageInput=35-49", "countryCode=<null>", "ageCollectedTime=1970-01-01T01:00:00.000+01:00", "kxid=<null>"]),
    };

    /// <summary>
    /// The flag is false when the report is sent, since StartQuiet clears it after the boot or, for
    /// the CCPA, never sets it. Waiting for it to turn true therefore proves that the answer was
    /// accepted, and only then is the body read.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportCases))]
    public void Each_report_sends_its_fields_and_only_an_accepted_answer_sets_its_flag(string name)
    {
        // Set before the boot so that the collected time doesn't depend on the zone of the machine
        // running the tests; the +01:00 in the table relies on it.
        DateTimeUtils.LocalZone = TimeZoneInfo.CreateCustomTimeZone("UTC+1", TimeSpan.FromHours(1), "UTC+1", "UTC+1");
        var c = ReportTable[name];
        var run = StartQuiet("en_US", c.Store);
        var flag = FlagOf(c.Path);
        c.Send(run.Service);
        Host.StepUntil(() => run.Persistency.GetBool(flag, false), "the flag");

        // Assert.Single fails on no match as well as on two, so this also checks that the report
        // went out exactly once.
        var body = Assert.Single(backend.Requests, r => r.Path == "/v2" + c.Path).JsonBody();
        foreach (var field in c.Fields)
        {
            // Cuts at the first equals sign, so "kxid=<null>" becomes the key kxid and the value
            // <null>. GetProperty throws when the key is absent, which means <null> stands for a
            // field that is present with JSON null and not for a missing one.
            var (key, expected) = (field[..field.IndexOf('=')], field[(field.IndexOf('=') + 1)..]);
            var value = body.GetProperty(key);
            Assert.Equal(expected, value.ValueKind == JsonValueKind.Null ? "<null>" : value.GetString());
        }
    }

    /// <summary>
    /// Complements the test above, which would not notice an extra field: here the complete set of
    /// names must match, so adding a field to a report or dropping one fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReportCases))]
    public void Each_report_carries_exactly_the_common_fields_and_its_own_with_the_fixed_values(string name)
    {
        var c = ReportTable[name];
        var run = StartQuiet("en_US", c.Store);
        c.Send(run.Service);
        Host.StepUntil(() => run.Persistency.GetBool(FlagOf(c.Path), false), "the flag");

        // The last arm is the age report. Accept and deny of the same consent carry the same
        // names, although the table above checks only some of them for each row.
        string[] own = c.Path switch
        {
            "/accept" => ["language"],
            "/consent/accept" or "/consent/deny" => ["language", "locale", "kxid"],
            "/ccpa/accept" or "/ccpa/deny" => ["language", "kxid"],
            _ => ["language", "ageCollectedTime", "ageInput", "countryCode", "kxid"],
        };
        var body = Assert.Single(backend.Requests, r => r.Path == "/v2" + c.Path).JsonBody();
        // Both sides are sorted ordinally, so the order of the fields in the JSON has no effect
        // and only their names count.
        Assert.Equal(
            new[] { "requestTimestamp", "header", "appId", "appVersion", "userId", "platform", "segments", "sdkVersion" }.Concat(own).Order(StringComparer.Ordinal),
            body.EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal));
        Assert.Equal(
            (StudioBackendTest.AppId, ServiceLocator.Instance.GetService<IUserService>().GetUserId(), "android", "4.10.0", JsonValueKind.Null),
            (body.GetProperty("appId").GetString(), body.GetProperty("userId").GetString(), body.GetProperty("platform").GetString(),
                body.GetProperty("sdkVersion").GetString(), body.GetProperty("segments").ValueKind));
        Assert.Equal(44, body.GetProperty("header").GetString()!.Length);
    }

    /// <summary>
    /// Each row gives the authorisation, the value the provider holds and the idfa expected in the
    /// body. An empty id that may be read is sent as an empty string, while a missing authorisation
    /// or a refused read becomes JSON null and doesn't stop the report.
    /// </summary>
    [Theory]
    [InlineData("not authorised: no advertising id", false, "ad-id-1", "<null>")]
    [InlineData("authorised but limited: the empty id", true, "", "")]
    [InlineData("authorised", true, "ad-id-1", "ad-id-1")]
    [InlineData("authorised, the read refused", true, null, "<null>")]
    public void The_CCPA_deny_with_device_ids_sends_the_advertising_id_only_when_allowed_and_always_the_vendor_id(
        string name, bool authorised, string? advertisingId, string idfa)
    {
        // The name only labels the case in the test output; the discard marks the parameter as
        // used.
        _ = name;
        // The core compliance part is switched on because the providers replaced below belong to
        // its personal data service. The next test leaves it off and gets null for both ids.
        var run = StartQuiet("en_US", db => db.SetInt(PersistencyCcpaStatus, (int)ConsentStatus.Deny, true), coreCompliance: true);
        var personalData = run.CoreCompliance.PersonalDataAccessService!;
        // The provider registered under each key is removed before the fixed one is added, so both
        // ids in the report come from the test and not from the platform.
        personalData.RemoveDataAccessProvider(DataAccessLinks.PlatformAdvertisingIdKey);
        personalData.AddDataAccessProvider(new FixedIdProvider(DataAccessLinks.PlatformAdvertisingIdKey, authorised, advertisingId));
        personalData.RemoveDataAccessProvider(DataAccessLinks.PlatformVendorIdKey);
        personalData.AddDataAccessProvider(new FixedIdProvider(DataAccessLinks.PlatformVendorIdKey, true, "vendor-1"));

        run.Service.syncCCPAStatusWithAdjustIfNecessary();
        Host.StepUntil(() => run.Persistency.GetBool(PersistencyCcpaStatusAdjustSynced, false), "the flag");

        var body = Assert.Single(backend.Requests, r => r.Path == "/v2/ccpa/adjust/delete").JsonBody();
        Assert.Equal(
            ["language=English", "idfa=" + idfa, "idfv=vendor-1", "platform=android", "sdkVersion=4.10.0"],
            new[] { "language", "idfa", "idfv", "platform", "sdkVersion" }.Select(k => k + "=" + Text(body.GetProperty(k))));
        // This report leaves kxid out altogether, unlike the other CCPA reports, which send it as
        // JSON null when no parent id is stored.
        Assert.False(body.TryGetProperty("kxid", out _));

        // Reported once: a second call sends nothing, and a CCPA accept never sends the deny.
        run.Service.syncCCPAStatusWithAdjustIfNecessary();
        // The flag is cleared first so that it can't be what holds the next call back; only the
        // stored accept is left to do so.
        run.Persistency.SetBool(PersistencyCcpaStatusAdjustSynced, false, true);
        run.Persistency.SetInt(PersistencyCcpaStatus, (int)ConsentStatus.Accept, true);
        run.Service.syncCCPAStatusWithAdjustIfNecessary();
        // A few more frames give a wrongly started request time to reach the back end before the
        // total is counted.
        Host.StepFrames(5);
        Assert.Single(backend.Requests);
    }

    [Fact]
    public void A_refused_CCPA_deny_with_device_ids_leaves_its_flag_false()
    {
        // The fault is keyed by the path without "/v2", as in the tables. A wrong digest makes the
        // service reject the answer even though the request itself arrived.
        backend.Break("/ccpa/adjust/delete", FakeComplianceBackend.Fault.WrongDigest);
        var run = StartQuiet("en_US", db => db.SetInt(PersistencyCcpaStatus, (int)ConsentStatus.Deny, true));
        run.Service.syncCCPAStatusWithAdjustIfNecessary();
        // The call takes no callback and the flag is meant to stay false, so the log line is the
        // only sign here that the answer has been handled.
        Host.StepUntil(() => Log.Contains("Deny CCPA Adjust sync failed."), "the failure");

        var body = Assert.Single(backend.Requests).JsonBody();
        Assert.Equal((JsonValueKind.Null, JsonValueKind.Null), (body.GetProperty("idfa").ValueKind, body.GetProperty("idfv").ValueKind));
        Assert.False(run.Persistency.GetBool(PersistencyCcpaStatusAdjustSynced, false));
    }

    /// <summary>
    /// The null row stands for a late answer: the back end waits 4 seconds against a time-out of 3.
    /// It covers the age report alone, while the rows with a fault also send the GDPR report.
    /// </summary>
    [Theory]
    [InlineData(FakeComplianceBackend.Fault.WrongDigest)]
    [InlineData(FakeComplianceBackend.Fault.ServerError)]
    [InlineData(FakeComplianceBackend.Fault.Html)]
    [InlineData(null)]
    public void A_rejected_or_late_answer_leaves_the_flags_false_and_nothing_is_retried(FakeComplianceBackend.Fault? fault)
    {
        // Without a fault the age report's answer comes after its 3-s time-out.
        var paths = fault == null ? new[] { "/age-gate-data" } : new[] { "/age-gate-data", "/consent/accept" };
        foreach (var path in paths)
        {
            if (fault is { } f)
            {
                backend.Break(path, f);
            }
            else
            {
                backend.Delay(path, TimeSpan.FromSeconds(4));
            }
        }

        var run = StartQuiet("en_US", db =>
        {
            db.SetString(PersistencyAgeGateAge, "50+", true);
            db.SetInt(PersistencyDataPolicyConsentStatus, 1, true);
        });
        var results = new List<string>();
        run.Service.syncAgeGateIfNecessary(r => results.Add("age " + r));
        if (fault != null)
        {
            run.Service.syncGDPRStatusIfNecessary(r => results.Add("gdpr " + r));
        }

        // Waits for one answer per path, which also keeps the Assert.All below from passing on an
        // empty list. The extra frames would let a retry show up as a second request.
        Host.StepUntil(() => results.Count == paths.Length, "the answers");
        Host.StepFrames(5);

        Assert.All(results, r => Assert.EndsWith("False", r));
        Assert.False(run.Persistency.GetBool(PersistencyAgeGateSynced, false));
        Assert.False(run.Persistency.GetBool(PersistencyConsentStatusSynced, false));
        foreach (var path in paths)
        {
            Assert.Single(backend.Requests, r => r.Path == "/v2" + path);
        }
    }

    [Fact]
    public void No_response_answers_true_unsent_for_the_GDPR_and_false_unsent_for_the_CCPA()
    {
        // No consent status is stored, so neither report has anything to send. The answers are
        // compared without stepping the host, so both callbacks must run inside the calls
        // themselves.
        var run = StartQuiet("en_US", _ => { });
        var results = new List<string>();
        run.Service.syncGDPRStatusIfNecessary(r => results.Add("gdpr " + r));
        run.Service.syncCCPAStatusIfNecessary(r => results.Add("ccpa " + r));
        Assert.Equal(["gdpr True", "ccpa False"], results);
        Assert.Empty(backend.Requests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void At_the_end_of_the_boot_checks_the_other_reports_wait_for_the_terms(bool termsFail)
    {
        if (termsFail)
        {
            backend.Break("/accept", FakeComplianceBackend.Fault.ServerError);
        }

        // Starts the run directly instead of through StartQuiet, because here the synced flags
        // must still be unset for the boot itself to send the reports.
        var run = ComplianceRun.Start(Host, "de_DE", online: true, template: false, store: db =>
        {
            db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
            db.SetString(PersistencyOriginalLocale, "de_DE", false);
            db.SetInt(PersistencyDataPolicyConsentStatus, 2, true);
            db.SetString(PersistencyAgeGateAge, "35-49", true);
        });
        run.StepUntilBooted();
        // With failing terms there is no later event to wait for, so the wait ends at the terms
        // request, and the frames after it would reveal any report that failed to hold back.
        // Otherwise it ends once five requests are in and the age flag is set.
        Host.StepUntil(() => termsFail
            ? backend.Requests.Any(r => r.Path == "/v2/accept")
            : backend.Requests.Count >= 5 && run.Persistency.GetBool(PersistencyAgeGateSynced, false), "the reports");
        Host.StepFrames(5);

        // Drops the three characters of "/v2".
        var paths = backend.Requests.Select(r => r.Path[3..]).ToList();
        Assert.Equal("/accept", paths[0]);
        // Only the terms have a fixed place, at the front. The remaining paths are sorted before
        // the comparison, so the order in which they arrive is left open.
        Assert.Equal(termsFail ? ["/accept"] : ["/accept", "/age-gate-data", "/consent/deny", "/get-user-data", "/legal/amended"], paths.Take(1).Concat(paths.Skip(1).Order()));
    }

    [Theory]
    [InlineData("terms")]
    [InlineData("age")]
    public void Two_reports_at_once_make_one_request_and_the_second_caller_is_answered_after_the_first(string report)
    {
        // The age bracket is needed only for the age row; the terms row relies on the acceptance
        // that StartQuiet stores.
        var run = StartQuiet("en_US", db => db.SetString(PersistencyAgeGateAge, "18-34", true));
        var answers = new List<string>();
        Action<Action<bool>?> send = report == "terms" ? run.Service.ensureTermsOfServiceSynced : run.Service.syncAgeGateIfNecessary;
        // Both calls are made before the host steps, so the second one finds the first still under
        // way and must share its request.
        send(r => answers.Add("first " + r));
        send(r => answers.Add("second " + r));
        Host.StepUntil(() => answers.Count == 2, "both answers");

        Assert.Equal(["first True", "second True"], answers);
        Assert.Single(backend.Requests, r => r.Path == "/v2" + (report == "terms" ? "/accept" : "/age-gate-data"));

        // Once settled, a later call answers from the flag without sending.
        send(r => answers.Add("third " + r));
        // Checked with no step in between, so the third answer has to come within the call.
        Assert.Equal("third True", answers[^1]);
        Assert.Single(backend.Requests);
    }

    [Fact]
    public void Terms_never_accepted_on_the_device_are_not_reported_as_accepted()
    {
        // The store callback runs after StartQuiet's own values, so this false replaces the
        // accepted state written there.
        var run = StartQuiet("en_US", db => db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, false, true));
        var answers = new List<bool>();
        run.Service.ensureTermsOfServiceSynced(answers.Add);
        Assert.Equal([false], answers);
        Assert.Empty(backend.Requests);
    }

    [Fact]
    public void Terms_with_no_answer_stored_at_all_are_not_reported_as_accepted()
    {
        var run = StartQuiet("en_US", _ => { });
        // StartQuiet has stored an acceptance, so the key is removed after the boot. This covers a
        // missing value, which must count as not accepted just like the stored false in the test
        // above.
        run.Persistency.Remove(PersistencyDataPolicyTermsOfServicesStatus);
        Assert.False(run.Persistency.HasKey(PersistencyDataPolicyTermsOfServicesStatus));

        var answers = new List<bool>();
        run.Service.ensureTermsOfServiceSynced(answers.Add);
        Host.StepFrames(5);

        Assert.Equal([false], answers);
        Assert.Empty(backend.Requests);
    }

    [Fact]
    public void An_age_report_with_no_bracket_stored_sends_nothing()
    {
        var run = StartQuiet("en_GB", _ => { });
        // Guards the premise: if the boot ever stored a bracket by itself, the test would no
        // longer cover the empty case.
        Assert.False(run.Persistency.HasKey(PersistencyAgeGateAge));

        var answers = new List<bool>();
        run.Service.syncAgeGateIfNecessary(answers.Add);
        Host.StepFrames(5);

        Assert.Equal([false], answers);
        Assert.Empty(backend.Requests);
    }

    /// <summary>
    /// Unlike the terms and age reports, GDPR reports under way are not merged: each call sends its
    /// own request and gets its own answer.
    /// </summary>
    [Fact]
    public void Two_GDPR_reports_at_once_send_twice()
    {
        var run = StartQuiet("en_US", db => db.SetInt(PersistencyDataPolicyConsentStatus, 1, true));
        var answers = 0;
        run.Service.syncGDPRStatusIfNecessary(_ => answers++);
        run.Service.syncGDPRStatusIfNecessary(_ => answers++);
        Host.StepUntil(() => answers == 2, "both answers");
        Assert.Equal(2, backend.Requests.Count(r => r.Path == "/v2/consent/accept"));
    }

    /// <summary>
    /// The accepted time must be strictly later than the version, which is read as whole Unix
    /// seconds. 2024-02-01T10:00:00Z is 1706781600, so one second more is accepted and the equal
    /// time is not. An offset is taken into account, as 10:00:00+02:00 is 1706774400, and a time
    /// without one counts as UTC. An unreadable time or version adds nothing, however late the
    /// other value is.
    /// </summary>
    [Theory]
    [InlineData("2024-02-01T10:00:01Z", "1706781600", true)]
    [InlineData("2024-02-01T10:00:00Z", "1706781600", false)]
    [InlineData("2024-01-01T00:00:00Z", "1706781600", false)]
    [InlineData("2024-02-01T10:00:00+02:00", "1706774399", true)]
    [InlineData("2024-02-01T10:00:00+02:00", "1706774400", false)]
    [InlineData("2024-02-01T10:00:01", "1706781600", true)]
    [InlineData("not a date", "1706781600", false)]
    [InlineData("", "1706781600", false)]
    [InlineData("2030-01-01T00:00:00Z", "1706781600.5", false)]
    [InlineData("2030-01-01T00:00:00Z", "v2", false)]
    public void The_legal_version_counts_as_accepted_only_when_accepted_later_on_the_back_end(string acceptedTime, string version, bool added)
    {
        backend.PolicyAcceptedTime = acceptedTime;
        backend.LegalVersion = version;
        // Set before the boot, as the wait below searches the log for lines written while the
        // answer is handled.
        Velmora.Framework.Logging.Logger.Global.Level = Velmora.Framework.Logging.LogLevel.Debug;
        // The boot's reports ask for the version once, the terms being reported already.
        var run = StartQuiet("en_US", db => db.SetBool(PersistencyLegalVersionSyncedWithServerOnce, false, true), quiet: false);
        // Ends on any of the possible outcomes: the version was added, it was not later, the
        // accepted time could not be read or the version is not a whole number.
        Host.StepUntil(() => Log.Contains("not later than version") || (run.Persistency.GetString(PersistencyAcceptedLegalVersions, null) ?? "").Contains(version, StringComparison.Ordinal) || Log.Contains("policyAcceptedTime") || Log.Contains("is not a whole number"), "the user data");

        // The flag is set whatever the verdict, so a version that was not added still counts as
        // synced.
        Assert.True(run.Persistency.GetBool(PersistencyLegalVersionSyncedWithServerOnce, false));
        // The list starts with the 1700000000 that StartQuiet stores. A newly accepted version is
        // appended to it and doesn't replace it.
        Assert.Equal(added ? "[\"1700000000\",\"" + version + "\"]" : "[\"1700000000\"]", run.Persistency.GetString(PersistencyAcceptedLegalVersions, null) ?? "[\"1700000000\"]");
        if (!long.TryParse(version, out _))
        {
            Assert.True(Log.Contains("is not a whole number of seconds"));
        }
    }

    [Theory]
    [InlineData("UTC")]
    [InlineData("Etc/GMT+5")]
    public void An_accepted_time_keeps_its_instant_whatever_the_machine_zone(string zone)
    {
        var saved = Environment.GetEnvironmentVariable("TZ");
        // The zone is cached by .NET, so the cache has to be cleared after the variable changes or
        // the old zone would stay in use. The sign in Etc/GMT+5 is reversed by convention: it
        // means five hours behind UTC.
        Environment.SetEnvironmentVariable("TZ", zone);
        TimeZoneInfo.ClearCachedData();
        try
        {
            Assert.True(ComplianceService.TryParseAcceptedTime("2024-02-01T10:00:00+02:00", out var seconds));
            Assert.Equal(1706774400, seconds);
            // Without an offset the time must be read as UTC. Taken as local time in Etc/GMT+5,
            // 08:00 would be 13:00 UTC and give 1706792400 instead.
            Assert.True(ComplianceService.TryParseAcceptedTime("2024-02-01T08:00:00", out seconds));
            Assert.Equal(1706774400, seconds);
        }
        finally
        {
            // The variable belongs to the whole process, so it is restored even after a failed
            // assertion; a null value removes it again. The cache is cleared afterwards, so that
            // the next reader sees the restored zone.
            Environment.SetEnvironmentVariable("TZ", saved);
            TimeZoneInfo.ClearCachedData();
        }
    }

    /// <summary>
    /// In the rows below the locale decides first: de_DE resends the GDPR consent even though the
    /// lookup says California. Elsewhere a stored CCPA status is resent as it is, and with none
    /// stored an exact US/CA answer stores 1 and reports an accept. A failed lookup answers false,
    /// yet the id is kept; being offline answers true and sends nothing.
    /// </summary>
    public static TheoryData<string> KxIdCases => new(KxIdTable.Keys);

    // name → locale, online, stored, the instruments answer (country, region; null: broken), the id, answer, requests, CCPA status after.
    private static readonly Dictionary<string, (string Locale, bool Online, Action<IPersistencyService> Store, (string, string)? Where, string? Id, bool Answer, string[] Paths, int Ccpa)> KxIdTable = new()
    {
        ["a second id keeps the first"] = ("en_US", true, db => db.SetString(PersistencyComplianceKxIdValue, "kx-1", true), ("US", "CA"), "kx-2", true, [], 0),
        ["an empty id is refused"] = ("en_US", true, _ => { }, ("US", "CA"), "", false, [], 0),
        ["Europe resyncs the GDPR"] = ("de_DE", true, db => db.SetInt(PersistencyDataPolicyConsentStatus, 1, true), ("US", "CA"), "kx-1", true, ["/consent/accept"], 0),
        ["a CCPA status outside Europe resyncs the CCPA"] = ("en_US", true, db => db.SetInt(PersistencyCcpaStatus, 2, true), ("US", "CA"), "kx-1", true, ["/ccpa/deny"], 2),
        ["California accepts and reports"] = ("en_US", true, _ => { }, ("US", "CA"), "kx-1", true, ["/ccpa/accept"], 1),
        ["lower-case us/ca is not California"] = ("en_US", true, _ => { }, ("us", "ca"), "kx-1", true, [], 0),
        ["elsewhere nothing is sent"] = ("en_US", true, _ => { }, ("FR", "IDF"), "kx-1", true, [], 0),
        ["the lookup failed"] = ("en_US", true, _ => { }, null, "kx-1", false, [], 0),
        ["offline"] = ("en_US", false, _ => { }, ("US", "CA"), "kx-1", true, [], 0),
    };

    [Theory]
    [MemberData(nameof(KxIdCases))]
    public void The_parent_id_hand_over_resyncs_the_consent_that_applies(string name)
    {
        var c = KxIdTable[name];
        using var instruments = FakeInstrumentsBackend.Start();
        if (c.Where is { } where)
        {
            (instruments.Country, instruments.Region) = where;
        }
        else
        {
            // Replaces both addresses with ones where nothing answers, before the run starts, so
            // the lookup fails instead of returning a place.
            Environment.SetEnvironmentVariable(FakeInstrumentsBackend.Variables[0], FakeStudioBackend.UnusedBaseUrl());
            Environment.SetEnvironmentVariable(FakeInstrumentsBackend.Variables[1], FakeStudioBackend.UnusedBaseUrl());
        }

        var run = StartQuiet(c.Locale, c.Store, c.Online);
        var answers = new List<bool>();
        run.Service.SetKxIdAndSyncConsentIfNecessary(c.Id, answers.Add);
        Host.StepUntil(() => answers.Count > 0, "the answer");
        // The answer may come before a report has gone out, so ten more frames pass before the
        // paths are compared; rows that expect no request depend on this too.
        Host.StepFrames(10);

        Assert.Equal([c.Answer], answers);
        Assert.Equal(c.Paths, backend.Requests.Select(r => r.Path[3..]));
        foreach (var request in backend.Requests)
        {
            // Each request must already carry the new id, so it has to be stored before the
            // consent is sent again.
            Assert.Equal("kx-1", request.JsonBody().GetProperty("kxid").GetString());
        }

        Assert.Equal(c.Ccpa, run.Persistency.GetInt(PersistencyCcpaStatus, 0));
        // A refused empty id leaves the key unset, which reads back as null. In the row with a
        // second id the value is still the kx-1 stored before the boot.
        Assert.Equal(name == "an empty id is refused" ? null : "kx-1", run.Persistency.GetString(PersistencyComplianceKxIdValue, null));
    }

    private static string Text(JsonElement value) => value.ValueKind == JsonValueKind.Null ? "<null>" : value.GetString()!;

    // A device id as the platform would give it; refuses the read (throws) when its value is null.
    private sealed class FixedIdProvider(string key, bool authorised, string? value) : IPersonalDataAccessProvider
    {
        public string Key => key;

        public bool HasInitializer => false;

        /// <summary>
        /// In the row without authorisation the value could be read, so a null idfa there shows
        /// that the service checks the authorisation and doesn't merely fail to read.
        /// </summary>
        public object? Data => value ?? throw new UnauthorizedAccessException("The read was refused.");

        public AccessAuthorizationResult IsAccessAuthorized { get; } = new(authorised, authorised ? null : "tests");

        /// <summary>
        /// Reports success at once, with no error text.
        /// </summary>
        public void Initialize(Action<bool, string?> callback) => callback(true, null);
    }

    /// <summary>
    /// Accept and deny of one consent share a flag. Any path not listed yields the age flag, so
    /// pass only paths from ReportTable and give a new kind of report its own arm.
    /// </summary>
    private static string FlagOf(string path) => path switch
    {
        "/accept" => PersistencyTermsOfServicesStatusSynced,
        "/consent/accept" or "/consent/deny" => PersistencyConsentStatusSynced,
        "/ccpa/accept" or "/ccpa/deny" => PersistencyCcpaStatusSynced,
        _ => PersistencyAgeGateSynced,
    };

    // A returning player whose boot reports are all settled, so the boot itself sends nothing.
    private ComplianceRun StartQuiet(string locale, Action<IPersistencyService> store, bool online = true, bool quiet = true, bool coreCompliance = false)
    {
        var run = ComplianceRun.Start(Host, locale, online: online, template: false, coreCompliance: coreCompliance, store: db =>
        {
            // The synced flags are stored as true so that the boot finds nothing to report.
            db.SetBool(PersistencyDataPolicyTermsOfServicesStatus, true, true);
            db.SetString(PersistencyOriginalLocale, locale, false);
            db.SetBool(PersistencyTermsOfServicesStatusSynced, true, true);
            db.SetBool(PersistencyLegalVersionSyncedWithServerOnce, true, true);
            db.SetBool(PersistencyConsentStatusSynced, true, true);
            db.SetBool(PersistencyAgeGateSynced, true, true);
            db.SetString(PersistencyAcceptedLegalVersions, "[\"1700000000\"]", true);
            // Runs last so that a test can override any of the values above.
            store(db);
        });
        run.StepUntilBooted();
        // Cleared only once the boot is over; earlier, the boot would send these reports itself.
        // Left true, they would make the test's own calls answer without sending. The legal
        // version flag keeps its value.
        foreach (var key in new[] { PersistencyTermsOfServicesStatusSynced, PersistencyConsentStatusSynced, PersistencyAgeGateSynced })
        {
            run.Persistency.SetBool(key, false, true);
        }

        if (quiet)
        {
            // Checks that the boot sent nothing, so the requests a test counts later come from its
            // own calls.
            Assert.Empty(backend.Requests);
        }

        return run;
    }
}
