using Tumbra.AttributionSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Platform.Tests.AttributionSdk;

public sealed class AppsFlyerStandInTests : IDisposable
{
    /// <summary>
    /// Passed to every successful initialisation, so that the log can be searched for this exact
    /// text afterwards.
    /// </summary>
    private const string Key = "DevKeyNeverShown0123456";

    private readonly TempFolder _data = new("tumbra-appsflyer");
    private readonly LogCapture _log = new();

    public AppsFlyerStandInTests() => PlatformStandIns.Reset();

    public void Dispose()
    {
        PlatformStandIns.Reset();
        _log.Dispose();
        _data.Dispose();
    }

    [Fact]
    public void The_install_id_is_empty_for_a_few_frames_then_the_same_over_two_runs_and_new_after_the_store_is_emptied()
    {
        // The first run ends as killed, without Quit. Finding the same id in the second run
        // therefore shows that it was saved when it was made and not only at exit.
        var (first, firstReceiver) = Run(host =>
        {
            Assert.Equal(string.Empty, AppsFlyer.getAppsFlyerId());
            // Stops one frame short of the delay, where the id must still be empty; the single
            // step after it makes the id available.
            host.StepFrames(AppsFlyer.IdDelayFrames - 1);
            Assert.Equal(string.Empty, AppsFlyer.getAppsFlyerId());
            host.Step();
        }, killed: true);
        var (second, secondReceiver) = Run(host => host.StepFrames(AppsFlyer.IdDelayFrames));

        Assert.Matches("^[1-9][0-9]{12}-[0-9]{19}$", first);
        Assert.Equal(first, second);
        // The run that creates the id reports a first launch, and the run that finds it stored
        // does not.
        Assert.Contains("\"is_first_launch\":true", firstReceiver.Conversions.Single().Data, StringComparison.Ordinal);
        Assert.Contains("\"is_first_launch\":false", secondReceiver.Conversions.Single().Data, StringComparison.Ordinal);

        // What "delete my data" does to the preference store.
        using (var host = new TestHost(_data.Path))
        {
            host.Runtime.Preferences.DeleteAll();
            // The emptied store has to be saved, because the next run opens the folder with a new
            // host.
            host.Runtime.Preferences.Save();
        }

        var (third, _) = Run(host => host.StepFrames(AppsFlyer.IdDelayFrames));
        Assert.NotEqual(first, third);
    }

    /// <summary>
    /// The second text has thirteen digits and a dash like a real id but ends in a letter, so a
    /// check of the first part alone would let it through.
    /// </summary>
    [Theory]
    [InlineData("not an id")]
    [InlineData("1234567890123-12345678901234567x")]
    public void A_stored_id_the_sdk_could_not_have_written_is_replaced(string stored)
    {
        using (var host = new TestHost(_data.Path))
        {
            // Planted and saved through a host of its own, so the run below finds it as if an
            // earlier launch had left it.
            host.Runtime.Preferences.SetString(AppsFlyer.InstallIdKey, stored);
            host.Runtime.Preferences.Save();
        }

        var (id, receiver) = Run(host => host.StepFrames(AppsFlyer.IdDelayFrames));

        Assert.Matches("^[0-9]{13}-[0-9]{19}$", id);
        // An id that had to be replaced counts as a first launch, just as if none had been stored.
        Assert.Contains("\"is_first_launch\":true", receiver.Conversions.Single().Data, StringComparison.Ordinal);
    }

    [Fact]
    public void One_conversion_per_run_comes_from_another_thread_and_app_open_only_when_asked_by_name_on_the_next_frame()
    {
        using var host = new TestHost(_data.Path);
        var receiver = StartSdk();
        // The thirty extra frames give a second conversion the chance to arrive, which the checks
        // for a single one would then catch.
        host.StepFrames(AppsFlyer.IdDelayFrames + 30);
        Assert.True(AppsFlyer.WaitForConversionCallback(TimeSpan.FromSeconds(30)));

        var conversion = Assert.Single(receiver.Conversions);
        // A receiver cannot count on being called on the thread that started the SDK, and so has
        // to guard what it shares.
        Assert.NotEqual(Environment.CurrentManagedThreadId, conversion.ThreadId);
        Assert.Empty(receiver.AppOpens);

        // True only means that the simulated callback was accepted. It is delivered on the next
        // frame, so the list stays empty until Step, and the two then arrive in the order they
        // were asked for.
        Assert.True(AppsFlyer.SimulateAppOpenAttribution("{\"deep_link_value\":\"x\"}"));
        Assert.True(AppsFlyer.SimulateAppOpenAttributionFailure("no link"));
        Assert.Empty(receiver.AppOpens);
        host.Step();

        Assert.Equal(["{\"deep_link_value\":\"x\"}", "failure:no link"], receiver.AppOpens);
        Assert.Single(receiver.Conversions);
    }

    [Fact]
    public void What_it_is_told_is_kept_and_logged_without_the_developer_key()
    {
        using var host = new TestHost(_data.Path);
        StartSdk();
        // StartSdk has already started the SDK. This repeat is still recorded as a call and draws
        // the "already started" log entry.
        AppsFlyer.startSDK();
        AppsFlyer.setCustomerUserId("user-1");
        AppsFlyer.sendEvent("af_purchase", new Dictionary<string, string> { ["af_revenue"] = "19.99" });

        // The record says only that a key was given, never which one.
        Assert.Equal(
            ["initSDK developer key given, app id none, receiver 'Receiver'", "startSDK", "startSDK", "setCustomerUserId user-1", "sendEvent af_purchase {\"af_revenue\":\"19.99\"}"],
            AppsFlyer.Calls.Select(c => c.ToString()));
        Assert.True(_log.Contains("[AppsFlyer] sendEvent af_purchase"));
        Assert.True(_log.Contains("already started"));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Key, StringComparison.Ordinal));
    }

    [Fact]
    public void It_refuses_a_start_without_a_key_or_before_initialising()
    {
        using var host = new TestHost(_data.Path);

        Assert.Throws<InvalidOperationException>(AppsFlyer.startSDK);
        Assert.Throws<ArgumentException>(() => AppsFlyer.initSDK(string.Empty, null, null));
        // The failed initialisation with an empty key must not count, so starting is refused
        // exactly as before it.
        Assert.Throws<InvalidOperationException>(AppsFlyer.startSDK);
        Assert.False(AppsFlyer.IsStarted);
        Assert.False(AppsFlyer.SimulateAppOpenAttribution("{}"));
    }

    /// <summary>
    /// Some of these are valid JSON but not objects, such as the array and the quoted text. They
    /// give null just like missing or cut text, so callers need one null check and no catch.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("\"text\"")]
    [InlineData("{\"a\":")]
    public void A_callback_text_that_is_not_one_json_object_gives_no_map(string? text) => Assert.Null(AppsFlyer.CallbackStringToDictionary(text));

    [Fact]
    public void No_cut_or_over_deep_callback_text_makes_the_parser_throw()
    {
        const string whole = "{\"s\":\"x\",\"n\":null,\"o\":{\"k\":[1,2.5,true]},\"u\":\"\\u00e9\"}";
        // Tries each proper prefix, from the empty text to the one lacking only the last brace,
        // with cuts inside the escape, the number and the literals.
        for (var length = 0; length < whole.Length; length++)
        {
            Assert.Null(AppsFlyer.CallbackStringToDictionary(whole[..length]));
        }

        Assert.NotNull(AppsFlyer.CallbackStringToDictionary(whole));
        // The brackets balance, so this text is refused for its depth and not for a syntax error.
        Assert.Null(AppsFlyer.CallbackStringToDictionary("{\"a\":" + new string('[', 200) + new string(']', 200) + "}"));
    }

    [Fact]
    public void A_callback_object_becomes_a_map_of_plain_values()
    {
        var map = AppsFlyer.CallbackStringToDictionary("{\"s\":\"x\",\"n\":null,\"b\":false,\"i\":12,\"d\":1.5,\"o\":{\"k\":\"v\"},\"l\":[1,\"2\"]}")!;

        Assert.Equal("x", map["s"]);
        Assert.Null(map["n"]);
        Assert.Equal(false, map["b"]);
        // Whole numbers arrive as long and fractions as double, so a caller that casts 12 to int
        // would fail. Nested objects and arrays become dictionaries and lists by the same rules.
        Assert.Equal(12L, map["i"]);
        Assert.Equal(1.5, map["d"]);
        Assert.Equal("v", Assert.IsType<Dictionary<string, object?>>(map["o"])["k"]);
        Assert.Equal(new object?[] { 1L, "2" }, Assert.IsType<List<object?>>(map["l"]));
    }

    /// <summary>One run of the program on the data folder: start the SDK, let <paramref name="frames"/> step, then quit (or be killed: no quit, no last save).</summary>
    private (string Id, Receiver Receiver) Run(Action<TestHost> frames, bool killed = false)
    {
        using var host = new TestHost(_data.Path);
        var receiver = StartSdk();
        frames(host);
        // Waiting before the reset makes sure the conversion is in the receiver when the caller
        // reads it.
        Assert.True(AppsFlyer.WaitForConversionCallback(TimeSpan.FromSeconds(30)));
        var id = AppsFlyer.getAppsFlyerId();
        if (!killed)
        {
            host.Runtime.Quit();
        }

        // Clears the static SDK state so that the next run starts like a new process, with only
        // the data folder carried over.
        AppsFlyer.ResetForTests();
        return (id, receiver);
    }

    /// <summary>
    /// Initialising has to come before starting. Callers create their TestHost first, since the
    /// receiver is a behaviour on a scene object.
    /// </summary>
    private static Receiver StartSdk()
    {
        var receiver = new SceneObject("Receiver").AddBehaviour<Receiver>();
        AppsFlyer.initSDK(Key, null, receiver);
        AppsFlyer.startSDK();
        return receiver;
    }

    /// <summary>A callback receiver that keeps what arrives and on which thread.</summary>
    private sealed class Receiver : Behaviour, IAppsFlyerConversionData
    {
        public List<(string Data, int ThreadId)> Conversions { get; } = new();

        public List<string> AppOpens { get; } = new();

        public void onConversionDataSuccess(string conversionData)
        {
            // The conversion comes in on another thread than the test's own.
            lock (Conversions)
            {
                Conversions.Add((conversionData, Environment.CurrentManagedThreadId));
            }
        }

        /// <summary>
        /// Failures are not recorded, so a run that ends in one shows up as a missing conversion.
        /// </summary>
        public void onConversionDataFail(string error)
        {
        }

        public void onAppOpenAttribution(string attributionData) => AppOpens.Add(attributionData);

        /// <summary>
        /// The prefix lets both outcomes share one list, which keeps their order of arrival
        /// visible.
        /// </summary>
        public void onAppOpenAttributionFailure(string error) => AppOpens.Add("failure:" + error);
    }
}
