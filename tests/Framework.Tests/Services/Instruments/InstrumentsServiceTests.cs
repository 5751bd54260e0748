/*
 * Drives the instruments service against a fake backend that has one server for the location
 * lookups and one for the time. A test registers a fresh service with the locator, starts an
 * operation by its short name through Call, and steps the host until a callback has written its
 * text to outcomes. Success and error callbacks both go through Note, so one list shows which of
 * them ran and how often. Tests that change the backend's answers or the environment do so before
 * the call starts.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.Framework.Tests.Fakes;
using Tumbra.Framework.Tests.Services.Compliance.Adapters;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Instruments;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Services.Instruments;

public sealed class InstrumentsServiceTests : EngineFrameworkTest
{
    /// <summary>
    /// Taken while the test object is built, on the thread that later steps the host; callbacks are
    /// expected on this same thread.
    /// </summary>
    private readonly int mainThread = System.Environment.CurrentManagedThreadId;
    private readonly List<string> outcomes = new();
    private readonly List<int> threads = new();
    private readonly FakeInstrumentsBackend backend = FakeInstrumentsBackend.Start();

    public override void Dispose()
    {
        backend.Dispose();
        base.Dispose();
    }

    private IInstrumentsService Service()
    {
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IInstrumentsService), new InstrumentsService())]);
        return ServiceLocator.Instance.GetService<IInstrumentsService>();
    }

    /// <summary>
    /// Adds to both lists together, so each outcome has the thread it arrived on at the same index.
    /// </summary>
    private void Note(string outcome)
    {
        outcomes.Add(outcome);
        threads.Add(System.Environment.CurrentManagedThreadId);
    }

    private void Call(IInstrumentsService service, string operation)
    {
        switch (operation)
        {
            case "ip":
                service.GetPublicIp(ip => Note("ip " + ip), () => Note("error"));
                break;
            case "ipAndLocation":
                // The null checks turn an absent country or region into visible text, so absence
                // can be told from an empty string in the expected outcome.
                service.GetPublicIpAndLocation((ip, country, region) => Note("ip " + ip + " country " + (country ?? "(none)") + " region " + (region ?? "(none)")), () => Note("error"));
                break;
            default:
                service.GetServerTimestamp(time => Note("time " + time), () => Note("error"));
                break;
        }
    }

    /// <summary>
    /// Runs one operation to its end and returns its only outcome. Just outcomes is cleared first,
    /// so the thread check also covers callbacks of earlier calls in the same test.
    /// </summary>
    private string Outcome(IInstrumentsService service, string operation)
    {
        outcomes.Clear();
        Call(service, operation);
        Host.StepUntil(() => outcomes.Count > 0, operation);
        // Stepping on for 50 ms gives a second callback time to arrive; without it Assert.Single
        // could pass before a duplicate shows up.
        Host.StepFor(TimeSpan.FromMilliseconds(50));
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        return Assert.Single(outcomes);
    }

    [Fact]
    public void The_three_lookups_answer_from_their_own_hosts_without_sending_headers()
    {
        var service = Service();

        Assert.Equal("ip 203.0.113.7", Outcome(service, "ip"));
        Assert.Equal("ip 203.0.113.7 country US region CA", Outcome(service, "ipAndLocation"));
        Assert.Equal("time 1700000300", Outcome(service, "time"));

        Assert.Equal(new[] { "GET /ip", "GET /ipAndLocation" }, backend.Location.Requests.Select(r => r.ToString()));
        Assert.Equal(new[] { "GET /" }, backend.Time.Requests.Select(r => r.ToString()));
        Assert.All(backend.Location.Requests.Concat(backend.Time.Requests), r => Assert.Empty(r.BodyBytes));
    }

    /// <summary>
    /// Columns are the operation, the backend's address, country and server time, then the expected
    /// outcome. A null or empty address ends in the error callback even when the country is there,
    /// while a missing server time is still a success and reads as 0.
    /// </summary>
    public static TheoryData<string, string?, string?, long?, string> Answers => new()
    {
        // An IP without a country: taken, the country absent.
        { "ipAndLocation", "203.0.113.7", null, 1700000300, "ip 203.0.113.7 country (none) region CA" },
        { "ip", "", "US", 1700000300, "error" },
        { "ip", null, "US", 1700000300, "error" },
        { "ipAndLocation", "", "US", 1700000300, "error" },
        { "time", "203.0.113.7", "US", null, "time 0" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Answers_are_judged_by_their_fields(string operation, string? ip, string? country, long? serverTime, string expected)
    {
        backend.IpAddress = ip;
        backend.Country = country;
        backend.ServerTime = serverTime;
        Assert.Equal(expected, Outcome(Service(), operation));
    }

    [Fact]
    public void A_header_that_does_not_match_is_accepted()
    {
        backend.Header = "bm90IHRoZSBkaWdlc3Qgb2YgdGhpcyBhbnN3ZXIgYXQgYWxs";
        var service = Service();

        Assert.Equal("ip 203.0.113.7", Outcome(service, "ip"));
        Assert.Equal("ip 203.0.113.7 country US region CA", Outcome(service, "ipAndLocation"));
        Assert.Equal("time 1700000300", Outcome(service, "time"));
    }

    public static TheoryData<string> Failures => new() { "garbage", "html", "500", "drop", "json null", "array" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_broken_answer_ends_in_the_error_callback(string kind)
    {
        // The last two kinds are well-formed JSON of the wrong shape, a bare null and an array, so
        // parsing without a syntax error must not be enough to count as success.
        var answer = kind switch
        {
            "garbage" => FakeAnswer.Garbage(),
            "html" => FakeAnswer.Html(200),
            "500" => FakeAnswer.Error(10003, "Could not create the response", 500),
            "drop" => FakeAnswer.Drop(),
            "json null" => FakeAnswer.Json("null"),
            _ => FakeAnswer.Json("[1,2]"),
        };
        backend.Location.On("GET", "/ip", answer);
        backend.Location.On("GET", "/ipAndLocation", answer);
        backend.Time.On("GET", "/", answer);
        var service = Service();

        Assert.Equal("error", Outcome(service, "ip"));
        Assert.Equal("error", Outcome(service, "ipAndLocation"));
        Assert.Equal("error", Outcome(service, "time"));
    }

    [Fact]
    public void Answers_slower_than_five_seconds_end_in_the_error_callback()
    {
        // The body would be accepted if it came in time, so only the seven-second delay can bring
        // the error callback.
        var late = FakeAnswer.Json(new { responseTimestamp = 1L, status = "ok", ipAddress = "203.0.113.7" }).After(TimeSpan.FromSeconds(7));
        backend.Location.On("GET", "/ip", late);
        backend.Location.On("GET", "/ipAndLocation", late);
        backend.Time.On("GET", "/", late);
        var service = Service();

        // The three calls start without waiting for each other, so their limits run side by side
        // and the wait below needn't cover three in a row.
        Call(service, "ip");
        Call(service, "ipAndLocation");
        Call(service, "time");
        Host.StepUntil(() => outcomes.Count == 3, "three time-outs", timeout: TimeSpan.FromSeconds(30));

        Assert.Equal(new[] { "error", "error", "error" }, outcomes);
    }

    [Fact]
    public void In_the_unknown_environment_each_call_logs_its_exception_and_calls_the_error_callback()
    {
        // The service is loaded after the switch, and the calls are made without stepping the
        // host, so the outcomes below can only have come synchronously.
        ApplicationInfo.UseForTests(new EnvironmentApplicationInfo(Environment.Unknown));
        var service = Service();

        foreach (var operation in new[] { "ip", "ipAndLocation", "time" })
        {
            Call(service, operation);
        }

        // The call cannot start: the error comes inside it.
        Assert.Equal(new[] { "error", "error", "error" }, outcomes);
        var lines = Log.Messages(LogChannel.Error).ToList();
        foreach (var name in new[] { "GetPublicIp", "GetPublicIpAndLocation", "GetServerTimestamp" })
        {
            // The words after the name keep the matches apart: GetPublicIp followed by a space
            // does not match the line for GetPublicIpAndLocation, so each name finds exactly one.
            Assert.Single(lines, l => l.Contains("An exception occured during adapter." + name + " remote call.", StringComparison.Ordinal));
        }

        // The exception travels beside each line: no base URL for the environment.
        Assert.Equal(3, Log.Entries.Count(e => e.Message.Contains("60400018", StringComparison.Ordinal)));

        Assert.Empty(backend.Location.Requests);
        Assert.Empty(backend.Time.Requests);
    }

    [Fact]
    public void The_shipped_deployment_points_at_hosts_that_never_resolve_so_every_call_fails_in_production()
    {
        // Setting a variable to null removes it, so what is read below comes from the deployment's
        // own values and not from the fake's addresses. This has to precede the first read of the
        // mappings.
        foreach (var variable in FakeInstrumentsBackend.Variables)
        {
            System.Environment.SetEnvironmentVariable(variable, null);
        }

        // The top-level name .invalid is reserved and never resolves, so a call to such a host
        // fails at name lookup.
        Assert.All(InstrumentsServiceConsts.LocationApi.UrlMappings.Values.Concat(InstrumentsServiceConsts.TimeApi.UrlMappings.Values),
            url => Assert.EndsWith(".invalid", new Uri(url).Host, StringComparison.Ordinal));
        Assert.Equal(4, InstrumentsServiceConsts.TimeApi.UrlMappings.Count);
        Assert.Equal(string.Empty, InstrumentsServiceConsts.LocationApi.SharedSecret);

        var service = Service();
        Call(service, "ip");
        Call(service, "time");
        Host.StepUntil(() => outcomes.Count == 2, "both calls end");
        Assert.Equal(new[] { "error", "error" }, outcomes);
        // Covers the whole log, including what the two failed calls wrote.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(FakeInstrumentsBackend.LocationSecret, StringComparison.Ordinal));
    }
}
