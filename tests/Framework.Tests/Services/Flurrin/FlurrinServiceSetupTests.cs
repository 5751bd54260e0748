/*
 * Checks the moderation client around its start: the error block it registers, the base URL each
 * environment selects, and what its calls do when the environment or a dependency is missing. Most
 * tests put stored values and application info in place first, because the client reads them when
 * the inherited Load registers it, then issue calls and step the engine host until a callback has
 * run. Load returns null when the client stayed unregistered. The missing-service test goes round
 * the locator instead, filling private fields by reflection and calling Awake and Start itself.
 * The error catalogue and the application info are static, so they outlive a single client.
 */
using Tumbra.Framework.Tests.Services.Compliance.Adapters;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Flurrin;
using Velmora.Framework.Util;
using Xunit;
using Api = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts.Api;
using Environment = Velmora.Framework.Core.Infra.Environment;
using Keys = Velmora.Framework.Services.Flurrin.FlurrinServiceConsts.Persistency;

namespace Tumbra.Framework.Tests.Services.Flurrin;

/// <summary>Start, the error block, the environments and the base URLs of the moderation client.</summary>
public sealed class FlurrinServiceSetupTests : FlurrinTest
{
    private static readonly ReportReason Other = new("other", "Other", "");

    [Fact]
    public void Start_registers_the_three_templates_with_their_quoted_placeholder()
    {
        Load();

        // The argument is passed bare, so the quotation marks in the result come from the
        // template: u1 becomes "u1" inside the text.
        Assert.Equal("Couldn't submit the report: \"u1\"", VxErrorRepository.GetErrorMessage(80000, "u1"));
        Assert.Equal("User state couldn't be fetched, using state : \"CLEAR\"", VxErrorRepository.GetErrorMessage(80001, "CLEAR"));
        Assert.Equal("Server is not set as informed about the incident : \"i1\"", VxErrorRepository.GetErrorMessage(80002, "i1"));
        // The next code after the block answers null, so the block ends at 80002.
        Assert.Null(VxErrorRepository.GetErrorMessage(80003));

        // The core catalogue is still there: the block went in after it was seeded.
        Assert.NotNull(VxErrorRepository.GetErrorMessage(60400001));
    }

    [Fact]
    public void A_second_instance_in_the_same_run_fails_at_60400014_and_stays_unregistered_while_the_first_works_on()
    {
        var first = Load()!;

        // A new locator and context, but the same run: the catalogue still holds the block.
        Tier = Common.SuiteTier.Restart();
        // Only the tier was restarted. The inherited Restart would also reset the error catalogue,
        // and the duplicate registration tested here would then not occur.
        Assert.Null(Load());
        Assert.Contains(Log.Entries, e => e.Message.Contains("Unable to initialize service Velmora.Framework.Services.Flurrin.FlurrinService", StringComparison.Ordinal));
        Assert.Contains(Log.Entries, e => e.Message.Contains("[60400014] Cannot register error to repository. Reason: Error code already registered...", StringComparison.Ordinal));

        // Stays empty until a callback runs. Both callbacks fill it, so a failed report ends the
        // wait and shows its code in the assert instead of running into the step limit.
        var outcome = "";
        first.ReportUser("u1", Other, "de", () => outcome = "success", code => outcome = "error " + code);
        Host.StepUntil(() => outcome != "", "the first instance's report");
        Assert.Equal("success", outcome);
    }

    /// <summary>
    /// The flag says whether the sandbox is expected. Unknown is left out because calls made there
    /// throw instead of reaching a server.
    /// </summary>
    public static TheoryData<Environment, bool> Environments => new()
    {
        { Environment.Development, true },
        { Environment.Test, true },
        { Environment.Staging, true },
        { Environment.Production, false },
    };

    [Theory]
    [MemberData(nameof(Environments))]
    public void Production_calls_the_production_base_and_every_other_environment_the_sandbox(Environment environment, bool sandbox)
    {
        // Must come before Load, so that the client starts in the environment under test.
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(environment));
        var service = Load()!;
        var outcome = "";

        service.ReportUser("u1", Other, "de", () => outcome = "success", code => outcome = "error " + code);
        Host.StepUntil(() => outcome != "", "the report");

        Assert.Equal("success", outcome);
        // Assert.Single also proves that the start itself sent nothing. For Test the expected path
        // is the sandbox prefix followed by the endpoint, for Production the endpoint alone.
        Assert.Equal((sandbox ? FakeModerationBackend.SandboxPath : "") + Api.EndpointReportUser, Assert.Single(Moderation.Requests).Path);
    }

    [Fact]
    public void In_the_unknown_environment_every_call_fails_with_60400018_before_anything_is_sent()
    {
        // One user tag and one group tag are queued before the start, which gives the start two
        // re-sends to attempt and accounts for the two log lines expected below.
        Db.SetString(Keys.KeyIncidentTagsToInform, "[\"i1\"]", true);
        Db.SetString(Keys.KeyGroupIncidentTagsToInform, "[\"g9\"]", true);
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(Environment.Unknown));

        // The re-sends at start cannot go out either: logged, and the queue is kept for a later start.
        var service = Load();
        Assert.NotNull(service);
        Assert.Equal(2, Log.Entries.Count(e => e.Message.Contains("could not be sent and is not tried again in this run: [60400018]", StringComparison.Ordinal)));

        var outcomes = new List<string>();
        Action<int> error = code => outcomes.Add("error " + code);
        Action[] calls =
        [
            () => service.ReportUser("u1", Other, "de", () => outcomes.Add("success"), error),
            () => service.ReportGroup("g1", Other, "de", () => outcomes.Add("success"), error),
            () => service.ReportMessage("m1", Other, "g1", "de", null, () => outcomes.Add("success"), error),
            () => service.GetUserState(_ => outcomes.Add("state"), null),
            () => service.GetGroupState("g1", _ => outcomes.Add("group state")),
        ];
        foreach (var call in calls)
        {
            // The exception reaches the caller directly and the error callback is not used:
            // outcomes would otherwise hold "error" entries as well.
            Assert.Equal(60400018, Assert.Throws<VxException>(call).ErrorCode);
        }

        // The held state was told before the fetch failed; the fetch mark was undone, so a second call raises again.
        Assert.Equal(["state"], outcomes);
        Assert.Equal(60400018, Assert.Throws<VxException>(() => service.GetUserState(null, null)).ErrorCode);
        // Gives a stray request time to arrive before the back end is checked for none.
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(Moderation.Requests);
        Assert.Equal("[\"i1\"]", Db.GetString(Keys.KeyIncidentTagsToInform, null));
        Assert.Equal("[\"g9\"]", Db.GetString(Keys.KeyGroupIncidentTagsToInform, null));
    }

    [Fact]
    public void The_shipped_base_urls_are_at_invalid_hosts_and_a_variable_overrides_each()
    {
        // The fake back end stands in as the deployment's host while it runs, so it has to go
        // before the shipped settings can be read. The base class disposes it once more at the
        // end.
        Moderation.Dispose();
        var settings = DeploymentSettings.Load(Host.Runtime.Resources, FlurrinDeploymentSettings.SettingsName);
        Assert.Equal(["productionBaseUrl", "sandboxBaseUrl"], settings.Keys.Order(StringComparer.Ordinal));
        foreach (var url in new[] { FlurrinDeploymentSettings.ProductionBaseUrl, FlurrinDeploymentSettings.SandboxBaseUrl })
        {
            Assert.NotNull(url);
            // The .invalid domain is reserved and does not resolve, so the shipped settings cannot
            // reach a real server.
            Assert.EndsWith(".invalid", new Uri(url).Host, StringComparison.Ordinal);
        }

        Assert.NotEqual(FlurrinDeploymentSettings.ProductionBaseUrl, FlurrinDeploymentSettings.SandboxBaseUrl);
        var mappings = Api.UrlMappings;
        Assert.False(mappings.ContainsKey(Environment.Unknown));
        Assert.Equal(FlurrinDeploymentSettings.ProductionBaseUrl, mappings[Environment.Production]);

        // Environment variables belong to the whole process, so they are removed even when an
        // assert fails; otherwise later tests would read them.
        try
        {
            System.Environment.SetEnvironmentVariable(FlurrinDeploymentSettings.ProductionBaseUrlVariable, "http://127.0.0.1:9/mod/");
            // A blank value does not count as unset: it takes the sandbox entry out of the
            // mappings instead of falling back to the shipped URL.
            System.Environment.SetEnvironmentVariable(FlurrinDeploymentSettings.SandboxBaseUrlVariable, " ");
            // UrlMappings is read again because each read reflects the current variables. The
            // trailing slash is dropped, so /mod/ becomes /mod.
            Assert.Equal("http://127.0.0.1:9/mod", Api.UrlMappings[Environment.Production]);
            Assert.False(Api.UrlMappings.ContainsKey(Environment.Test));
        }
        finally
        {
            System.Environment.SetEnvironmentVariable(FlurrinDeploymentSettings.ProductionBaseUrlVariable, null);
            System.Environment.SetEnvironmentVariable(FlurrinDeploymentSettings.SandboxBaseUrlVariable, null);
        }
    }

    [Theory]
    [InlineData("persistency", "Service dependency did not work for IPersistencyService")]
    [InlineData("user", "Service dependency did not work for IUserService")]
    [InlineData("analytics", "Service dependency did not work for IAnalyticsService")]
    public void A_missing_service_is_a_fatal_line_at_start_and_leaves_an_idle_service_that_answers_every_call_safely(string missing, string line)
    {
        var service = new FlurrinService();
        Inject(service, missing);

        service.Awake();
        service.Start();

        // Exactly one fatal line may name the missing service.
        Assert.Single(Log.Entries, e => e.Message.Contains("[F]", StringComparison.Ordinal) && e.Message.Contains(line, StringComparison.Ordinal));
        // Collects 0 for a reported success, -1 for a state callback and otherwise the error code,
        // so three times 10000 means that each report failed and no state was told.
        var codes = new List<int>();
        service.ReportUser("u1", Other, "de", () => codes.Add(0), codes.Add);
        service.ReportGroup("g1", Other, "de", null, codes.Add);
        service.ReportMessage("m1", Other, "g1", "de", null, null, codes.Add);
        service.GetUserState(_ => codes.Add(-1), null);
        service.GetGroupState("g1", _ => codes.Add(-1));
        service.SetUserInformed(null);
        service.SetGroupInformed("g1");
        Assert.False(service.CanReportUser("u1"));
        Assert.Equal("inappropriate_name", service.GetReportUserReasons()[0].id);
        service.Destroy();

        Assert.Equal([10000, 10000, 10000], codes);
        Host.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Empty(Moderation.Requests);
        // Looked at after Destroy, so neither the refused reports nor the shutdown left a report
        // record behind.
        Assert.DoesNotContain(Db.GetKeys(), k => k.ToString()!.Contains("report", StringComparison.Ordinal));
        // Eight fits the three reports, two state reads, two informed calls and CanReportUser.
        Assert.Equal(8, Log.Entries.Count(e => e.Message.Contains("has not started with its services", StringComparison.Ordinal)));
    }

    /// <summary>Fills the dependency slots as the locator would, leaving out one.</summary>
    private void Inject(FlurrinService service, string missing)
    {
        var type = typeof(FlurrinService);
        // Fields are found by name. If one is renamed in the service, GetField returns null and
        // the SetValue call throws here.
        void Set(string field, object value) => type.GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(service, value);
        if (missing != "persistency")
        {
            Set("_persistenceService", Tier.Persistency);
        }

        if (missing != "user")
        {
            Set("_userService", Tier.User);
        }

        if (missing != "analytics")
        {
            Set("_analyticsService", Tier.Analytics);
        }
    }

    [Theory]
    [InlineData(0, 60)]
    [InlineData(1, 300)]
    [InlineData(2, 600)]
    [InlineData(3, 600)]
    [InlineData(40, 600)]
    public void The_cool_down_of_a_call_index_is_60_then_300_then_600_for_good(int index, int seconds)
    {
        // An index past the end of the table uses its last entry, so 2, 3 and 40 all give 600.
        Assert.Equal(seconds, FlurrinService.GetCoolDownDurationSeconds(index));
        Assert.Equal([60, 300, 600], FlurrinServiceConsts.DefaultTryCooldownValuesSeconds);
        // Two reads give two arrays, so a caller that changes one does not alter the table for
        // others.
        Assert.NotSame(FlurrinServiceConsts.DefaultTryCooldownValuesSeconds, FlurrinServiceConsts.DefaultTryCooldownValuesSeconds);
    }
}
