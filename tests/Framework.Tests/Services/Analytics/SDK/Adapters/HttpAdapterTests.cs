/*
 * Drives the HTTP upload adapter and the scene adapter against a fake collector, with the engine's
 * frames stepped by hand. Send passes callbacks that append their outcome to the shared _calls
 * list, and WaitForCall steps frames until that list holds something. The tests then compare the
 * list, the uploads the collector recorded and the log. The collector's answer or the settings
 * have to be in place before Send, because they decide how the upload ends.
 */
using System.Collections;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Services.Analytics.SDK;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK.Adapters;

public sealed class HttpAdapterTests : CollectorTest
{
    /// <summary>
    /// Tests append the tail they expect to this prefix, such as "Request timeout Code: 0", so the
    /// whole warning text is pinned.
    /// </summary>
    private const string FailureWarning = "There was an error sending event, event will be buffered in local storage. Details: ";

    /// <summary>
    /// Taken while the test object is built. The tests are synchronous and step the frames on this
    /// same thread, so a callback with another id ran off the main thread.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;
    private readonly List<(string Outcome, long Uid, int Thread)> _calls = new();

    public enum Trouble
    {
        Refused,
        Closed,
        Unanswered,
    }

    /// <summary>
    /// The callbacks record the id they are handed, not the uid argument, so reading 42 back shows
    /// that the adapter carried it through.
    /// </summary>
    private void Send(Event record, long uid = 7) =>
        Http.SendEvent(Config, record, u => _calls.Add(("success", u, Environment.CurrentManagedThreadId)), u => _calls.Add(("failure", u, Environment.CurrentManagedThreadId)), uid);

    /// <summary>
    /// Returns at the first callback, so it can't notice a second one; tests that claim exactly one
    /// call keep stepping afterwards.
    /// </summary>
    private void WaitForCall() => Host.StepUntil(() => _calls.Count > 0, "the upload's callback");

    [Fact]
    public void An_ok_answer_calls_success_once_on_the_main_thread_with_the_json_of_the_record_at_send_time_and_no_sdk_headers()
    {
        var record = Record("level_up");
        var json = record.ToJson();

        Send(record);
        // The JSON was taken before this change. A body equal to it shows that SendEvent had
        // serialised the record before it returned.
        record.p!["name"] = "changed after the call";
        WaitForCall();
        // Gives a duplicate callback thirty frames in which to show up.
        Host.StepFrames(30);

        Assert.Equal([("success", 7L, _mainThread)], _calls);
        var upload = Collector.Uploads.Single();
        Assert.Equal(("POST", "/"), (upload.Method, upload.Path));
        Assert.Equal(json, upload.Body);
        Assert.DoesNotContain(upload.Headers.Keys, k => k.StartsWith("X-", StringComparison.OrdinalIgnoreCase) || k.Equals("Authorization", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("application/octet-stream", upload.Headers["Content-Type"]);
    }

    [Fact]
    public void An_id_mapping_record_goes_to_the_id_mapping_address()
    {
        Send(Record("id_mapping"));
        WaitForCall();

        Assert.Equal("/id-mapping", Collector.Uploads.Single().Path);
        Assert.Equal("success", _calls.Single().Outcome);
    }

    [Theory]
    [InlineData("OK", 200)]
    [InlineData("ok\n", 200)]
    [InlineData("", 200)]
    [InlineData(" ok", 200)]
    [InlineData("ok", 500)]
    public void Only_the_exact_body_ok_without_error_succeeds(string body, int status)
    {
        // Four rows have status 200 but a body that differs from "ok" by case, a line break, a
        // space or being empty; the fifth has the right body with status 500. Success therefore
        // needs both the body and the status.
        Collector.Answer = FakeAnswer.Text(body, status);

        Send(Record("a"));
        WaitForCall();

        Assert.Equal("failure", _calls.Single().Outcome);
        Assert.True(Log.Contains(LogChannel.Warning, FailureWarning));
    }

    [Fact]
    public void A_503_answer_logs_code_503_and_a_transport_error_without_headers_logs_code_0()
    {
        Collector.Answer = FakeAnswer.Status(503);
        Send(Record("a"));
        WaitForCall();
        Assert.True(Log.Contains(LogChannel.Warning, FailureWarning + "HTTP/1.1 503 Service Unavailable Code: 503"));

        // WaitForCall returns at once on a list that isn't empty, so the first outcome has to go
        // before the second upload.
        _calls.Clear();
        Config.SetEnvironment(Velmora.Framework.Services.Analytics.SDK.Enums.Environment.Sandbox);
        // The production address still leads to the collector, which answers 503, and nothing
        // listens at the sandbox one. Code 0 thus also shows that the environment chose the
        // address.
        AnalyticsSettings.Configure(AnalyticsTestSettings.Create(Collector.BaseUrl, FakeStudioBackend.UnusedBaseUrl() + "/"));
        Send(Record("b"));
        WaitForCall();
        Assert.Single(Log.Messages(LogChannel.Warning), m => m.Contains(FailureWarning, StringComparison.Ordinal) && m.EndsWith(" Code: 0", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Trouble.Refused)]
    [InlineData(Trouble.Closed)]
    [InlineData(Trouble.Unanswered)]
    public void Refused_closed_and_unanswered_uploads_end_in_exactly_one_failure_on_the_main_thread(Trouble trouble)
    {
        switch (trouble)
        {
            case Trouble.Refused:
                AnalyticsSettings.Configure(AnalyticsTestSettings.Create(FakeStudioBackend.UnusedBaseUrl() + "/", null));
                break;
            case Trouble.Closed:
                Collector.Answer = FakeAnswer.Drop();
                break;
            case Trouble.Unanswered:
                // Far longer than the frame time stepped below, so the time-out ends the upload
                // and not the answer.
                Collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMinutes(10));
                break;
        }

        Send(Record("a"), uid: 42);
        if (trouble == Trouble.Unanswered)
        {
            // Waited for without stepping frames, so the stepped clock alone decides when the time-out falls.
            Assert.True(SpinWait.SpinUntil(() => Collector.Uploads.Count == 1, HostStepping.DefaultTimeout), "the upload arrives");

            // The time-out runs on the unscaled frame clock: a stopped time scale does not hold it.
            // Frames of a fifth of a second, the clock's largest frame step.
            Time.TimeScale = 0f;
            // 145 frames of 0.2 s make 29 s without a callback, and the ten frames after them make
            // 31 s, so the time-out must fall between the two.
            Host.StepFrames(5 * 29, 0.2);
            Assert.Empty(_calls);
            Host.StepFrames(10, 0.2);
            Assert.True(Log.Contains(LogChannel.Warning, FailureWarning + "Request timeout Code: 0"));
        }

        WaitForCall();
        Host.StepFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal([("failure", 42L, _mainThread)], _calls);
    }

    [Fact]
    public void Destroying_the_scene_object_mid_upload_calls_nothing_and_gives_the_request_up()
    {
        Collector.Answer = FakeCollector.Ok.After(TimeSpan.FromMilliseconds(1500));
        Send(Record("a"));
        Assert.True(SpinWait.SpinUntil(() => Collector.Uploads.Count == 1, HostStepping.DefaultTimeout), "the upload arrives");

        SceneObject.Destroy();
        // The answer is due after 1.5 s and this steps past it, so an empty list means the answer
        // was dropped, not that it is still on its way.
        Host.StepFor(TimeSpan.FromMilliseconds(2500));

        Assert.Empty(_calls);
        Assert.Equal(0, Host.Runtime.Routines.Count);

        // Later uploads, with the host gone, fail at once instead of hanging.
        Send(Record("b"));
        // There is no wait before this line: the failure must already be recorded when Send
        // returns.
        Assert.Equal("failure", _calls.Single().Outcome);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("HTTP/1.1 503", 503)]
    [InlineData("HTTP/1.0 200 OK", 200)]
    [InlineData("HTTP/2 200", 0)]
    [InlineData("http/1.1 404", 0)]
    [InlineData(" HTTP/1.1 404", 0)]
    public void The_status_code_comes_from_the_status_line_header(string? statusLine, long code)
    {
        // A null row gives a dictionary without the STATUS key. The other rows that yield 0 show
        // that the line must start with "HTTP/1." in capitals, with no space before it.
        var headers = statusLine == null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["STATUS"] = statusLine };

        Assert.Equal(code, HttpAdapter.GetStatusCode(headers));
        Assert.Equal(0, HttpAdapter.GetStatusCode(null));
    }

    [Fact]
    public void The_scene_adapter_relays_pause_and_quit_until_its_listeners_are_removed_and_detaches_routines()
    {
        var seen = new List<string>();
        Scene.AddListeners(paused => seen.Add("pause " + paused), () => seen.Add("quit"));
        Host.Host.Pause();
        Host.Host.Resume();
        Scene.RemoveListeners();
        // This second pause and resume must add nothing, which is why two entries are expected and
        // not four.
        Host.Host.Pause();
        Host.Host.Resume();
        Assert.Equal(["pause True", "pause False"], seen);
        Assert.Same(Host.Runtime.Scenes.PersistentScene, SceneObject.Scene);

        var steps = 0;
        IEnumerator Counting()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }

        var byEnumerator = Counting();
        Scene.AttachRoutine(byEnumerator);
        var byHandle = Scene.AttachRoutine(Counting());
        Host.StepFrames(2);
        // One routine is detached by its enumerator and the other by the handle that AttachRoutine
        // returned, so both ways are covered.
        Scene.DetachRoutine(byEnumerator);
        Scene.DetachRoutine(byHandle);
        var stopped = steps;
        Host.StepFrames(3);
        // Two routines with three steps each, one on being attached and one in each of the two
        // frames: 2 × 3 = 6.
        Assert.Equal(6, stopped);
        Assert.Equal(stopped, steps);

        // The earlier listeners were removed, so quit needs new ones. The last entry was "pause
        // False" until then.
        Scene.AddListeners(_ => { }, () => seen.Add("quit"));
        Host.Host.Quit();
        Assert.Equal("quit", seen[^1]);
    }
}
