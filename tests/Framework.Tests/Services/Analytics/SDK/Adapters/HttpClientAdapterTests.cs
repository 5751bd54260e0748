/*
 * Tests the HttpClient uploader and the scrubber that takes the collector's address out of logged
 * text. SendAndWait posts one record and blocks until a callback puts its outcome into _calls, a
 * blocking collection because no frames are stepped here and the callback may come from another
 * thread. The tests then look at what the collector received and what was logged.
 */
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
        // Takes the outcome out of the collection, so anything found there later is a second
        // callback. The time limit turns a missing callback into a failed test instead of a hang.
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
        // "OK" with 200 fails on the letter case and "ok" with 503 fails on the status, so neither
        // condition is enough alone.
        Collector.Answer = FakeAnswer.Text(body, status);

        Assert.Equal(("failure", 3L), SendAndWait(Record("a")));
        Assert.True(Log.Contains(LogChannel.Warning, "There was an error while sending event, event will be buffered in local storage. " + logged));
        // The first outcome is already taken; this leaves 200 ms for a duplicate to arrive.
        Assert.False(_calls.TryTake(out _, TimeSpan.FromMilliseconds(200)));
    }

    [Fact]
    public void A_refused_connection_fails_once_with_the_requests_state_and_no_address_in_the_log()
    {
        // Parsed into a Uri so that host and port can be searched for separately in the log.
        var unused = new Uri(FakeStudioBackend.UnusedBaseUrl() + "/");
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(unused.ToString(), null));

        Assert.Equal(("failure", 3L), SendAndWait(Record("a")));
        Assert.True(Log.Contains(LogChannel.Warning, "There was an error while sending event. State: Error, Message: "));

        // The transport names host and port; the line and the exception attached to it name neither.
        Assert.True(Log.Contains(LogChannel.Warning, "[collector]"), "the transport's text named the address");
        Assert.Contains(Log.Entries, e => e.Channel == LogChannel.Exception && e.Message.Contains("[collector]", StringComparison.Ordinal));
        // The port is searched for with its colon, so the same digits elsewhere in a message don't
        // count as a leak.
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(unused.Host, StringComparison.Ordinal)
            || e.Message.Contains(":" + unused.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Connection refused (127.0.0.1:5001)", "http://127.0.0.1:5001/", "Connection refused ([collector])")]
    [InlineData("Failed http://collector.test:8080/ at collector.test", "http://collector.test:8080/", "Failed [collector] at [collector]")]
    [InlineData("Name or service not known (COLLECTOR.test:443)", "https://collector.test/", "Name or service not known ([collector])")]
    [InlineData("No such host is known. (::1:7000)", "http://[::1]:7000/", "No such host is known. ([collector])")]
    [InlineData("Nothing to take out", "http://127.0.0.1:5001/", "Nothing to take out")]
    public void Every_form_of_the_address_is_taken_out(string text, string url, string expected)
    {
        Assert.Equal(expected, CollectorAddress.Scrub(text, url));

        // The address stands in the outer and the inner message, so the scrubber has to follow the
        // chain. Type names stay, and the expected text ends right after the inner message.
        var scrubbed = CollectorAddress.Scrub(new HttpRequestException("outer " + text, new IOException(text)), url).ToString();
        Assert.Equal("System.Net.Http.HttpRequestException: outer " + expected + " ---> System.IO.IOException: " + expected, scrubbed);
    }
}
