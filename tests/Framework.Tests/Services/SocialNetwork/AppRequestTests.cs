/*
 * Drives the Facebook service's app requests through a scripted social SDK and checks what reaches
 * the caller's callbacks. The constructor resets global state, registers the service's
 * dependencies and then builds the service; Dispose restores the log level and resets again. A
 * test usually initialises the SDK, may script the next answer, sends a request and steps host
 * frames until the dialog has been answered. Outcomes are gathered as short texts in one list, so
 * their order and number are checked together.
 */
using Tumbra.DevicePlugins.SocialSdk;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Xunit;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.SocialNetwork;

public sealed class AppRequestTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the level from before it
    /// is raised, for Dispose to put back.
    /// </summary>
    private readonly LogLevel _level = Logger.Global.Level;
    private readonly FacebookService _service;
    private readonly List<string> _outcomes = [];

    public AppRequestTests()
    {
        FreshState.All();
        Logger.Global.Level = LogLevel.All;
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), new TrackingDouble()),
            new KeyValuePair<Type, IService>(typeof(IComplianceService), new ComplianceServiceDouble()),
        ]);
        _service = new FacebookService(null, null, false);
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IFacebookService), _service)]);
    }

    private static SocialSdk Sdk => SocialSdk.Instance;

    public void Dispose()
    {
        Logger.Global.Level = _level;
        FreshState.All();
        _host.Dispose();
        _log.Dispose();
    }

    [Theory]
    [InlineData("sent", false, null, "a,b", "complete a,b")]
    [InlineData("cancelled", true, null, "a", "failed")]
    [InlineData("error text", false, "Dialog error", "a", "failed")]
    [InlineData("empty error text", false, "", "a", "complete a")]
    [InlineData("no recipients", false, null, "", "failed")]
    [InlineData("no recipient list", false, null, null, "failed")]
    public void The_dialogs_answer_decides_between_complete_and_fail_once(string what, bool cancelled, string? error, string? to, string expected)
    {
        Initialise();
        // A null text gives a null recipient list and an empty text gives an empty list, because
        // the split drops empty entries. Both must end as failed, even though nothing was
        // cancelled.
        Sdk.NextAppRequest = new AppRequestResult(cancelled, error, to?.Split(',', StringSplitOptions.RemoveEmptyEntries));

        Send(["a", "b"]);
        // The dialog must still be open when the call returns; it closes during the frames stepped
        // next.
        Assert.True(Sdk.IsAppRequestDialogShowing);
        _host.StepFrames(3);

        // Comparing the whole list also proves that just one callback ran, and ran once.
        Assert.Equal([expected], _outcomes);
        Assert.False(Sdk.IsAppRequestDialogShowing, what);
    }

    [Fact]
    public void The_dialog_is_asked_with_the_message_the_lists_the_payload_as_json_no_limit_and_no_title()
    {
        Initialise();
        Sdk.NextAppRequest = new AppRequestResult(false, null, ["a"]);

        _service.SendAppRequest("Play with me", ["a", "b"], new Payload { Level = 12, Gift = "coins" }, ["app_users"], ["c"], _ => { }, null);
        // The SDK records the request during the call, so it can be read before a frame is
        // stepped.
        var asked = Assert.Single(Sdk.AppRequestLog);
        _host.StepFrames(2);
        _service.SendAppRequest("Again", null, null, null, null, null, null);
        _host.StepFrames(2);

        Assert.Equal("Play with me", asked.Message);
        Assert.Equal(["a", "b"], asked.To!);
        Assert.Equal(["app_users"], asked.Filters!);
        Assert.Equal(["c"], asked.ExcludeIds!);
        // The payload is written with its property names unchanged and in the order they are
        // declared.
        Assert.Equal((null, "{\"Level\":12,\"Gift\":\"coins\"}", null), (asked.MaxRecipients, asked.Data, asked.Title));
        var bare = Sdk.AppRequestLog[1];
        Assert.Equal((null, null, null, null), (bare.To, bare.Filters, bare.ExcludeIds, bare.Data));
    }

    [Fact]
    public void Headless_without_a_script_the_dialog_is_dismissed_and_before_initialisation_it_fails()
    {
        // Nothing has been initialised yet, so this request must fail and leave no dialog open.
        Send(["a"]);
        _host.StepFrames(2);
        Assert.Equal(["failed"], _outcomes);
        Assert.False(Sdk.IsAppRequestDialogShowing);

        Initialise();
        // No answer has been scripted, so the dialog is dismissed, which the caller sees as a
        // failure.
        Send(["a"]);
        _host.StepFrames(2);
        Assert.Equal(["failed", "failed"], _outcomes);
    }

    [Fact]
    public void A_second_request_cancels_the_first_and_the_send_button_sends_to_the_recipients_less_the_excluded()
    {
        Initialise();
        _service.SendAppRequest("one", ["a"], null, null, null, r => _outcomes.Add("first " + string.Join(",", r)), () => _outcomes.Add("first failed"));
        _service.SendAppRequest("two", ["a", "b", "c"], null, null, ["b"], r => _outcomes.Add("second " + string.Join(",", r)), () => _outcomes.Add("second failed"));
        // Checked before a frame is stepped: the first request fails within the second call
        // itself.
        Assert.Equal(["first failed"], _outcomes);

        // Recipients a, b and c less the excluded b leave a and c.
        Sdk.SendShowingAppRequest();
        _host.StepFrames(3);

        Assert.Equal(["first failed", "second a,c"], _outcomes);
    }

    [Fact]
    public void Callbacks_that_throw_are_logged_and_go_no_further()
    {
        Initialise();
        Sdk.NextAppRequest = new AppRequestResult(false, null, ["a"]);
        // If the exception escaped into the frame loop, the stepping below would throw and end the
        // test.
        _service.SendAppRequest("m", ["a"], null, null, null, _ => throw new InvalidOperationException("complete broke"), null);
        _host.StepFrames(2);
        Sdk.NextAppRequest = new AppRequestResult(true, null, null);
        _service.SendAppRequest("m", ["a"], null, null, null, null, () => throw new InvalidOperationException("fail broke"));
        _host.StepFrames(2);

        Assert.True(_log.Contains("AppRequest completed but callback got exception: complete broke"));
        Assert.True(_log.Contains("AppRequest failed and callback also got exception: fail broke"));
    }

    [Fact]
    public void A_payload_the_writer_cannot_take_fails_the_request_without_showing_the_dialog()
    {
        Initialise();
        // An object that refers to itself cannot be written as JSON. The failure comes within the
        // call, so no frame is stepped before the check.
        var loop = new Loop();
        loop.Self = loop;

        _service.SendAppRequest("m", ["a"], loop, null, null, _ => _outcomes.Add("complete"), () => _outcomes.Add("failed"));

        Assert.Equal(["failed"], _outcomes);
        Assert.Empty(Sdk.AppRequestLog);
    }

    private void Initialise()
    {
        // Initialisation ends in a later frame, so a request sent straight after Initialize could
        // still be too early.
        _service.Initialize();
        _host.StepUntil(() => Sdk.IsInitialized, "the initialisation");
    }

    private void Send(string[] to) =>
        _service.SendAppRequest("Come and play", to, null, null, null, r => _outcomes.Add("complete " + string.Join(",", r)), () => _outcomes.Add("failed"));

    private sealed class Payload
    {
        public int Level { get; set; }

        public string? Gift { get; set; }
    }

    private sealed class Loop
    {
        public Loop? Self { get; set; }
    }
}
