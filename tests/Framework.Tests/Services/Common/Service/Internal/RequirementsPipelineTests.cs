/*
 * Exercises the step queue that gathers ids and tokens before a tracking or messaging call is
 * sent. PreloadRequirements queues one step per requested option, each step fills a shared
 * RequirementsData and notifies the queue, and the completed record goes through
 * PreRequirementsCheck, which either lets the call go on or reports its failure. Some tests run
 * this through loaded services and stepped frames, others drive the queue or a hand-wired pipeline
 * directly. Much of the evidence is log text, so changing those messages breaks these tests.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.Common.Service.Internal;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.Kxt.KxMessaging;
using Velmora.Framework.Services.Kxt.KxtProxy;
using Velmora.Framework.Services.Kxt.KxTrack;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Tumbra.Framework.Tests.Services.Common.Service.Internal;

public sealed class RequirementsPipelineTests : SuiteClientTest
{
    /// <summary>
    /// Log prefix of a successful finish; the tests append the remaining count and the option
    /// names.
    /// </summary>
    private const string DataReady = "Data is ready with given options. Finalizing... (Remaining callback(s): ";

    [Theory]
    [InlineData(RequirementsOptions.Default, "Default", 3)]
    [InlineData(RequirementsOptions.KxAppId, "KxAppId", 1)]
    [InlineData(RequirementsOptions.KxId | RequirementsOptions.VqJwtToken, "KxId, VqJwtToken", 2)]
    public void The_requested_items_are_collected_one_step_each_and_nothing_else(RequirementsOptions options, string optionsText, int steps)
    {
        // Starting this client also loads the services its steps depend on, so nothing else has to
        // be set up here.
        var track = Load<IKxTrackService, KxTrackService>(new KxTrackService());

        var got = new List<RequirementsData>();
        track.Internal.PreloadRequirements(got.Add, options);
        Host.StepUntil(() => got.Count > 0, "the requirements");
        // The extra frames give a wrongly repeated completion time to arrive before the
        // single-result check.
        Host.StepFrames(10);

        var data = Assert.Single(got);
        Assert.Null(data.ErrorMessage);
        // Items that were not requested must stay null, so the record shows exactly what was asked
        // for.
        Assert.Equal(options.HasFlag(RequirementsOptions.KxAppId) ? AppId : null, data.KxAppId);
        Assert.Equal(options.HasFlag(RequirementsOptions.KxId) ? KxId : null, data.KxId);
        Assert.Equal(options.HasFlag(RequirementsOptions.VqJwtToken) ? Gateway.Token : null, data.VqJwtToken?.TokenString);
        Assert.Equal(options.HasFlag(RequirementsOptions.KxJwtToken) ? Gateway.IntegrationToken : null, data.KxJwtToken?.TokenString);
        // The queue writes this line once per step, which makes it a step counter: Default gives
        // 3, for the application id, the KxId and the KxJwtToken.
        Assert.Equal(steps, Log.Entries.Count(e => e.Message.EndsWith("Running the next callback in queue.", StringComparison.Ordinal)));
        Assert.Single(Log.Entries, e => e.Message.Contains(DataReady + "0, Options: " + optionsText + ")", StringComparison.Ordinal));

        // In the fixed order, and only the requested ones.
        var lines = Log.Entries.Select(e => e.Message).ToList();
        // FindIndex gives -1 for an item that was never retrieved, so a position of zero or more
        // means that its step ran.
        var positions = new[] { RequirementsOptions.KxId, RequirementsOptions.VqJwtToken, RequirementsOptions.KxJwtToken }
            .Select(item => (item, at: lines.FindIndex(m => m.Contains(item + " retrieval has been complete for PreloadRequirements.", StringComparison.Ordinal))))
            .ToList();
        Assert.All(positions, p => Assert.Equal(options.HasFlag(p.item), p.at >= 0));
        var found = positions.Where(p => p.at >= 0).Select(p => p.at).ToList();
        // The list is built in the expected order, so it equals its sorted copy only if the log
        // lines came in that order too.
        Assert.Equal(found.Order(), found);
        Assert.False(Log.Contains(LogChannel.Error, "Queue is empty."));
    }

    [Theory]
    [InlineData("TrackEvent", "KxTrackServiceInternal")]
    [InlineData("TrackLogEncryptAssociate", "KxTrackServiceInternal")]
    [InlineData("SendEmail", "KxMessagingServiceInternal")]
    public void Without_the_players_id_the_token_step_never_runs_and_nothing_is_sent(string operation, string internalName)
    {
        // The id mapping answers 500, which makes the KxId step fail before the token step can
        // start.
        ParentApi.IdsMapAnswer = FakeAnswer.Status(500);
        var outcome = new Outcome(Log);
        if (operation == "SendEmail")
        {
            Load<IKxMessagingService, KxMessagingService>(new KxMessagingService()).SendEmail("vip@example.test", outcome.Ok, outcome.Fail);
        }
        else
        {
            var track = Load<IKxTrackService, KxTrackService>(new KxTrackService());
            if (operation == "TrackEvent")
            {
                track.TrackEvent(Player(), outcome.Ok, outcome.Fail);
            }
            else
            {
                track.TrackLogEncryptAssociate(new KxLogEncryptAssociatePhoneNumber("+1 555 0100", "evening"), outcome.Ok, outcome.Fail);
            }
        }

        // Taken before any frame is stepped, so the check below looks at the task that existed
        // when the call was made.
        var cacheTask = Proxy.Internal.CacheTask;
        Assert.NotNull(cacheTask);
        Host.StepUntil(() => outcome.Calls > 0, "the failure");
        Host.StepFrames(10);

        // A failed requirement reaches the caller exactly once, through the failure callback only.
        Assert.Equal((0, 1), (outcome.Successes, outcome.Failures));
        // Both error lines must already be in the log when the callback runs, so a caller reacting
        // to the failure can rely on them.
        Assert.True(LoggedBefore(outcome, LogChannel.Error,
            "An error occurred during the calling of pre-requirements for " + internalName + ": KxId couldn't be fetched from KxApi."));
        Assert.True(LoggedBefore(outcome, LogChannel.Error, "KxId retrieval has been failed for PreloadRequirements."));
        // Default queues three steps: the application id succeeded, the KxId failed, and the token
        // step is the one that remains.
        Assert.True(Log.Contains("One of the callbacks result in failure. Finalizing... (Remaining callback(s): 1, Options: Default)"));
        Assert.False(Log.Contains("KxJwtToken retrieval has been"));

        // The proxy was never asked: its start-up task would have been cancelled by the first question.
        Assert.False(cacheTask.IsCancelled);
        // The mapping request is the only traffic: it was not retried within these frames, and no
        // event or mail followed it.
        Assert.Equal(["POST /kxids/map"], ParentApi.Requests.Select(r => r.ToString()));
    }

    [Theory]
    [InlineData(" kx-app ", "kx-app", DataReady + "0, Options: KxAppId)")]
    [InlineData(null, null, "Queue is empty. Finalizing now... The implementation should be wrong or no callback has been queued. (Is Ready: False, Options: KxAppId)")]
    public void The_application_id_step_succeeds_with_or_without_an_id(string? configured, string? expected, string line)
    {
        // The context is dropped first because an ad engine id left in it would stand in for the
        // missing application id.
        ContextStore.Destroy();
        if (configured != null)
        {
            ContextBuilder.Create().BeginContext(VqKxtCommonConsts.Context.Name).PutData(VqKxtCommonConsts.Context.KeyKelvaneAppId, configured, true).EndContext();
        }

        var pipeline = new KxTrackServiceInternal();
        pipeline.SetContext(ContextStore.GetInstance());
        var got = new List<RequirementsData>();
        // No frame is stepped after this call, so the application id step has to complete before
        // PreloadRequirements returns.
        pipeline.PreloadRequirements(got.Add, RequirementsOptions.KxAppId);

        // Without an id the record is handed on all the same, so a pre-check passes it.
        var data = Assert.Single(got);
        // The configured id is trimmed, " kx-app " becoming "kx-app"; a missing one stays null and
        // sets no error message.
        Assert.Equal(expected, data.KxAppId);
        Assert.Null(data.ErrorMessage);
        Assert.True(pipeline.PreRequirementsCheck(data, (Action?)(() => Assert.Fail("no failure expected"))));
        Assert.True(Log.Contains(line));
    }

    [Fact]
    public void Without_options_only_the_warning_is_written_and_nothing_completes()
    {
        var pipeline = new KxTrackServiceInternal();
        pipeline.SetContext(ContextStore.GetInstance());
        var calls = 0;
        // Lines from the set-up are removed so that the warning can be checked as the only entry.
        Log.Clear();

        // With no options there is no step, and the completion callback is not called at all, so a
        // caller must not wait for it.
        pipeline.PreloadRequirements(_ => calls++, 0);

        Assert.Equal(0, calls);
        var line = Assert.Single(Log.Entries);
        Assert.Equal(LogChannel.Warning, line.Channel);
        Assert.EndsWith("No callback has been set in the Requirements Queue.", line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, "An error occurred during the callback execution in the queue.")]
    [InlineData("KxId couldn't be fetched from KxApi.", "KxId couldn't be fetched from KxApi.")]
    public void A_failed_step_ends_the_run_with_its_message_or_the_default_and_drops_the_rest(string? stepMessage, string expected)
    {
        // Two steps are queued by hand, matching the two options, so the test can hold the run
        // between them.
        var queue = new RequirementsCallbackQueue(new RequirementsData(), RequirementsOptions.KxAppId | RequirementsOptions.KxId);
        var later = 0;
        Action<bool>? notifier = null;
        queue.Enqueue((data, notify) =>
        {
            // A null message makes the queue fill in its default text; a message set by the step
            // is kept.
            data.ErrorMessage = stepMessage;
            notifier = notify;
        });
        queue.Enqueue((_, notify) =>
        {
            later++;
            notify(true);
        });
        var completions = new List<RequirementsData>();
        // Run returns while the first step is still pending, and nothing completes until that step
        // notifies.
        queue.Run(completions.Add);
        Assert.Empty(completions);

        // The step notifies later, as a network callback would, and a repeat changes nothing.
        notifier!(false);
        // The run has already ended, so neither a second failure nor a late success may complete
        // it again or start the dropped step.
        notifier(false);
        notifier(true);

        Assert.Equal(expected, Assert.Single(completions).ErrorMessage);
        Assert.Equal(0, later);
        // The second step was discarded along with the failure, although the log line still counts
        // it as remaining.
        Assert.False(queue.HasNext);
        Assert.True(Log.Contains("One of the callbacks result in failure. Finalizing... (Remaining callback(s): 1, Options: KxAppId, KxId)"));

        var pipeline = new KxMessagingServiceInternal();
        var failed = 0;
        // A record with an error message is refused: the check returns false, runs the failure
        // callback and logs the message under the client's class name.
        Assert.False(pipeline.PreRequirementsCheck(completions[0], () => failed++));
        Assert.False(pipeline.PreRequirementsCheck<string>(completions[0], value => Assert.Null(value)));
        // The count stays at 1 because the typed overload was given a callback of its own.
        Assert.Equal(1, failed);
        Assert.True(Log.Contains(LogChannel.Error, "An error occurred during the calling of pre-requirements for KxMessagingServiceInternal: " + expected));
    }

    [Fact]
    public void The_text_form_names_the_ids_and_the_error_and_never_a_token()
    {
        // Both tokens are filled in so that the exact text below proves they are left out; null
        // members print as nothing after the equals sign.
        var data = new RequirementsData
        {
            KxAppId = "kx-app",
            KxId = "kx-1",
            VqJwtToken = new VqJwtToken("studio-secret", VqDateTime.UtcNow),
            KxJwtToken = new KxJwtToken("integration-secret", VqDateTime.UtcNow),
        };
        Assert.Equal("RequirementsData(KxAppId=kx-app, KxId=kx-1, ErrorMessage=)", data.ToString());

        data.ErrorMessage = "KxJwtToken couldn't be fetched from ProxyService.";
        data.KxId = null;
        Assert.Equal("RequirementsData(KxAppId=kx-app, KxId=, ErrorMessage=KxJwtToken couldn't be fetched from ProxyService.)", data.ToString());
        Assert.Equal("RequirementsData(KxAppId=, KxId=, ErrorMessage=)", new RequirementsData().ToString());
    }

    [Theory]
    [InlineData((RequirementsOptions)0, false, true)]
    [InlineData(RequirementsOptions.Default, false, true)]
    [InlineData(RequirementsOptions.Default, true, true)]
    [InlineData(RequirementsOptions.Default | RequirementsOptions.VqJwtToken, false, false)]
    [InlineData(RequirementsOptions.KxId, false, false)]
    public void Ready_means_every_requested_item_is_there_whatever_a_tokens_age(RequirementsOptions options, bool expiredToken, bool ready)
    {
        // Three days is well past the one-day life of a token, yet the record still counts as
        // ready: IsReady tests presence, not expiry.
        var created = expiredToken ? new VqDateTime(DateTime.UtcNow.AddDays(-3)) : VqDateTime.UtcNow;
        // VqJwtToken is left unset, so adding that option to Default turns the answer to false.
        // With no options nothing is required and the record is ready.
        var data = new RequirementsData { KxAppId = "kx-app", KxId = "kx-1", KxJwtToken = new KxJwtToken("t", created) };
        if (options == RequirementsOptions.KxId)
        {
            // An empty id counts as missing, just as null would.
            data.KxId = string.Empty;
        }

        Assert.Equal(ready, data.IsReady(options));
    }

    /// <summary>
    /// Each row pairs the dependency to withhold with the interface name the error must carry. The
    /// last two expect the same name, since a client of the wrong concrete type is treated like an
    /// absent one.
    /// </summary>
    public static TheoryData<string, string> MissingServices => new()
    {
        { "analytics", typeof(IAnalyticsService).FullName! },
        { "user id", typeof(IKxIdService).FullName! },
        { "token proxy", typeof(IKxtProxyService).FullName! },
        { "parent API", typeof(IKxApiService).FullName! },
        { "another parent API", typeof(IKxApiService).FullName! },
    };

    [Theory]
    [MemberData(nameof(MissingServices))]
    public void A_missing_service_raises_60400004_from_the_base_before_anything_is_sent(string missing, string interfaceName)
    {
        // Loaded only to fill the locator; the pipeline under test is a separate instance whose
        // dependencies are passed one by one.
        Load<IKxTrackService, KxTrackService>(new KxTrackService());
        var locator = ServiceLocator.Instance;
        var pipeline = new KxTrackServiceInternal();
        pipeline.SetAnalyticsService(missing == "analytics" ? null : locator.GetService<IAnalyticsService>());
        pipeline.SetKxIdService(missing == "user id" ? null : locator.GetService<IKxIdService>());
        pipeline.SetProxyService(missing == "token proxy" ? null : Proxy);
        pipeline.SetKxApiService(missing switch
        {
            "parent API" => null,
            "another parent API" => new OtherParentApi(),
            _ => locator.GetService<IKxApiService>(),
        });
        pipeline.SetContext(ContextStore.GetInstance());

        // Both entry points throw straight to the caller, even though TrackEvent takes a failure
        // callback.
        foreach (var call in new Action[] { pipeline.Initialize, () => pipeline.TrackEvent(Player(), null, null) })
        {
            var error = Assert.Throws<VxException>(call);
            Assert.Equal(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, error.ErrorCode);
            // The message names the shared abstract base and not the tracking class, while the
            // detail message names the missing interface.
            Assert.Contains("KxApiServiceInternalAbstract", error.Message, StringComparison.Ordinal);
            Assert.Equal(interfaceName, error.Error.DetailMessage);
        }

        // A request could only show up on a later frame, so a few are stepped before the traffic
        // is checked.
        Host.StepFrames(5);
        Assert.Empty(ParentApi.Requests);
    }

    [Fact]
    public void A_missing_context_raises_60400005_naming_the_client()
    {
        Load<IKxTrackService, KxTrackService>(new KxTrackService());
        // The four services are supplied and only SetContext is left out, so the error can come
        // from nothing else.
        var pipeline = new KxMessagingServiceInternal();
        pipeline.SetAnalyticsService(ServiceLocator.Instance.GetService<IAnalyticsService>());
        pipeline.SetKxIdService(ServiceLocator.Instance.GetService<IKxIdService>());
        pipeline.SetProxyService(Proxy);
        pipeline.SetKxApiService(ServiceLocator.Instance.GetService<IKxApiService>());

        var error = Assert.Throws<VxException>(pipeline.Initialize);
        Assert.Equal(VxCoreErrors.SdkNotConfiguredProperlyToRun, error.ErrorCode);
        Assert.Contains("KxMessagingServiceInternal", error.Message, StringComparison.Ordinal);
        // The async form does not throw at the call: it returns an already faulted task, whose
        // AggregateException wraps the VxException.
        Assert.IsType<VxException>(pipeline.SendEmailAsync("vip@example.test").Exception!.InnerException);
    }

    /// <summary>A parent API client that is not the concrete one, so it lacks the tracking and messaging operations.</summary>
    private sealed class OtherParentApi : AbstractService, IKxApiService
    {
        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }

        /// <summary>
        /// Throws so that a pipeline which got as far as using this client would fail with the
        /// wrong exception type.
        /// </summary>
        public void GetLocation(Action<KxGetLocationResponse>? onSuccess, Action<Velmora.Framework.Core.Network.UnifiedRestApi.Error.URApiError>? onFail) =>
            throw new NotSupportedException();

        public Task<KxGetLocationResponse> GetLocationAsync() => throw new NotSupportedException();

        public void GetLocationInsistent(Action<KxGetLocationResponse>? onSuccess, Action<Velmora.Framework.Core.Network.UnifiedRestApi.Error.URApiError>? onFail) =>
            throw new NotSupportedException();

        public Task<KxGetLocationResponse> GetLocationInsistentAsync() => throw new NotSupportedException();
    }
}
