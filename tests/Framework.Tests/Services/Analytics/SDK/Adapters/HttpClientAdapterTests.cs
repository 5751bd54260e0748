using System.Collections.Concurrent;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Adapters;

public sealed class HttpClientAdapterTests : CollectorTest
{
    private readonly BlockingCollection<(string Outcome, long Uid)> _calls = new();

    private (string Outcome, long Uid) SendAndWait(Event record)
    {
        new HttpClientAdapter().SendEvent(Config, record, u => _calls.Add(("success", u)), u => _calls.Add(("failure", u)), 3);
        Assert.True(_calls.TryTake(out var call, ThreadTimeout), "a callback arrives");
        return call;
    }

    [Fact]
    public void An_ok_answer_succeeds_with_the_records_json_posted_to_its_address()
    {
        var record = Record("id_mapping");

        Assert.Equal(("success", 3L), SendAndWait(record));
        Assert.Equal(("/id-mapping", record.ToJson()), (Collector.Uploads.Single().Path, Collector.Uploads.Single().Body));
    }

    [Theory]
    [InlineData("OK", 200, "Details: OK Code: 200")]
    [InlineData("ok", 503, "Details: ok Code: 503")]
    public void Any_other_answer_fails_once_with_the_body_and_code_logged(string body, int status, string logged)
    {
        Collector.Answer = FakeAnswer.Text(body, status);

        Assert.Equal(("failure", 3L), SendAndWait(Record("a")));
        Assert.True(Log.Contains(LogChannel.Warning, "There was an error while sending event, event will be buffered in local storage. " + logged));
        Assert.False(_calls.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void A_refused_connection_fails_once_with_the_requests_state()
    {
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(FakeStudioBackend.UnusedBaseUrl() + "/", null));

        Assert.Equal(("failure", 3L), SendAndWait(Record("a")));
        Assert.True(Log.Contains(LogChannel.Warning, "There was an error while sending event. State: Error, Message: "));
    }
}
