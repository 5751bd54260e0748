using Tumbra.Engine;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Kxt.KxtProxy;
using Velmora.Framework.Services.Kxt.KxTrack;

namespace Tumbra.Framework.Tests.Services.Common;

/// <summary>
/// Base of the tests of the suite's tracking, messaging and VIP clients: the tier they find loaded, the player mapped
/// to a parent-company id, and the three parent API paths they use routed to answers a test can change.
/// </summary>
/// <remarks>A client is loaded in a batch of its own, as a configuration that adds it would; its start loads the rest.</remarks>
public abstract class SuiteClientTest : SuiteGatewayTest
{
    public const string KxId = "kx-5150";
    public const string AppId = SuiteTier.TessarAppId;
    public const string TrackEventsPath = "/track/events";
    public const string LogEncryptAssociatePath = "/track/logEncryptAssociate";
    public const string MessagingPath = "/messaging/v1/app/" + AppId + "/channel/email/id/" + KxId;

    protected SuiteClientTest()
    {
        LogEverything();
        Gateway.IntegrationToken = "integration-token-for-suite-clients";
        Tier = SuiteTier.Load();
        ParentApi.Map(UserId, ("50", UserId), ("18", KxId));
        ParentApi.Server.On("POST", TrackEventsPath, _ => TrackEventsAnswer);
        ParentApi.Server.On("POST", LogEncryptAssociatePath, _ => LogEncryptAssociateAnswer);
        RouteMessaging(MessagingPath);
    }

    internal SuiteTier Tier { get; }

    protected string UserId => Tier.User.GetUserId();

    /// <summary>What "/track/events" answers; a count of one batch unless set.</summary>
    protected FakeAnswer TrackEventsAnswer { get; set; } = FakeAnswer.Json("{\"batches\":1}");

    /// <summary>What "/track/logEncryptAssociate" answers; the bare word true unless set.</summary>
    protected FakeAnswer LogEncryptAssociateAnswer { get; set; } = FakeAnswer.Text("true");

    /// <summary>What the messaging PUT answers; an envelope with status 0 and the channel's dates unless set.</summary>
    protected FakeAnswer MessagingAnswer { get; set; } = FakeAnswer.Json(
        "{\"status_code\":0,\"data\":{\"email\":\"vip@example.test\",\"locale\":\"en_GB\",\"kxid\":5150,"
        + "\"created_at\":\"2026-03-01T12:00:00Z\",\"updated_at\":\"2026-03-02T08:30:00Z\"}}");

    /// <summary>The requests of one path, oldest first.</summary>
    protected List<FakeRequest> Sent(string path) => ParentApi.Requests.Where(r => r.Path == path).ToList();

    /// <summary>Answers the messaging PUT on another exact path (the id as the client escapes it) with <see cref="MessagingAnswer"/>.</summary>
    protected void RouteMessaging(string path) => ParentApi.Server.On("PUT", path, _ => MessagingAnswer);

    protected static T Load<TInterface, T>(T service)
        where TInterface : IService
        where T : IService
    {
        SuiteTier.Add<TInterface, T>(service);
        Xunit.Assert.True(ServiceLocator.Instance.HasService(typeof(TInterface)), typeof(T).Name + " did not start");
        return service;
    }

    /// <summary>The token proxy that a client's start loaded.</summary>
    protected static KxtProxyService Proxy => (KxtProxyService)ServiceLocator.Instance.GetService<IKxtProxyService>();

    /// <summary>A demographics event with every field, built as a caller would.</summary>
    protected static KxEventDemographicPlayer Player(string firstName = "Ada", string? state = "CA", bool isInternal = true) =>
        new KxEventDemographicPlayer.Builder()
            .SetName(firstName, "Lovelace")
            .SetEmail("ada@example.test")
            .SetCountry("US")
            .SetState(state)
            .SetIsInternal(isInternal)
            .SetSurfaceName("shop")
            .Build();

    /// <summary>The value of a task that has completed on the frames already stepped; never waits.</summary>
    protected static T ResultOf<T>(Task<T> task)
    {
        Xunit.Assert.True(task.IsCompletedSuccessfully, "the task was expected to have completed with a value");
        return task.Result;
    }

    /// <summary>Whether a line of the channel holding the text was logged before the outcome's callback ran.</summary>
    protected bool LoggedBefore(Outcome outcome, LogChannel channel, string text) =>
        Log.Entries.Take(outcome.LogLinesAtCall).Any(e => e.Channel == channel && e.Message.Contains(text, StringComparison.Ordinal));

    /// <summary>What the callbacks of one call received, and how many log lines there were when the last one ran.</summary>
    protected sealed class Outcome
    {
        private readonly Tumbra.TestSupport.LogCapture log;

        public Outcome(Tumbra.TestSupport.LogCapture log) => this.log = log;

        public int Successes { get; private set; }

        public int Failures { get; private set; }

        public int Calls => Successes + Failures;

        public int LogLinesAtCall { get; private set; }

        public void Ok()
        {
            Successes++;
            LogLinesAtCall = log.Entries.Count;
        }

        public void Fail()
        {
            Failures++;
            LogLinesAtCall = log.Entries.Count;
        }
    }
}
