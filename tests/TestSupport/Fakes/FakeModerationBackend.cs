using System.Text.Json;
using System.Text.Json.Nodes;
using Velmora.Framework.Services.Flurrin;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The moderation back end on 127.0.0.1: the seven POST paths, under the production base and under
/// <see cref="SandboxPath"/>; it answers the player's and the group's state as set, confirms acknowledgements (and
/// moves the state on), takes reports, and fails, delays or garbles a path when told to.
/// </summary>
/// <remarks>
/// <see cref="Start"/> makes it the deployment's moderation host for every environment (the production and sandbox
/// variables, cleared on dispose). Answers carry no digest: the client skips the check on every call. Every request
/// is recorded before it is answered. Responders run on the server's threads, so the state is kept under a lock.
/// </remarks>
public sealed class FakeModerationBackend : IDisposable
{
    /// <summary>Path of the sandbox base under the server.</summary>
    public const string SandboxPath = "/sandbox";

    /// <summary>Server time written into every answer.</summary>
    public const long ResponseTimestamp = 1_700_000_000;

    /// <summary>The seven paths in the client's slot order.</summary>
    public static readonly string[] Endpoints =
    [
        FlurrinServiceConsts.Api.EndpointReportUser,
        FlurrinServiceConsts.Api.EndpointUserState,
        FlurrinServiceConsts.Api.EndpointUserInformed,
        FlurrinServiceConsts.Api.EndpointReportGroup,
        FlurrinServiceConsts.Api.EndpointGroupState,
        FlurrinServiceConsts.Api.EndpointGroupInformed,
        FlurrinServiceConsts.Api.EndpointReportMessage,
    ];

    private readonly object _gate = new();
    private readonly Dictionary<string, (int Times, FakeAnswer Answer)> _failures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FakeAnswer> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TimeSpan> _delays = new(StringComparer.Ordinal);
    private ModerationState _userState = ModerationState.Clear;
    private ModerationState _groupState = ModerationState.Clear;
    private string? _informedNewState = FlurrinServiceConsts.State.Clear;

    private FakeModerationBackend()
    {
        Server = FakeStudioBackend.Start();
        foreach (var endpoint in Endpoints)
        {
            Server.On("POST", endpoint, request => Respond(endpoint, request));
            Server.On("POST", SandboxPath + endpoint, request => Respond(endpoint, request));
        }

        System.Environment.SetEnvironmentVariable(FlurrinDeploymentSettings.ProductionBaseUrlVariable, ProductionBaseUrl);
        System.Environment.SetEnvironmentVariable(FlurrinDeploymentSettings.SandboxBaseUrlVariable, SandboxBaseUrl);
    }

    /// <summary>The loopback server underneath.</summary>
    public FakeStudioBackend Server { get; }

    public string ProductionBaseUrl => Server.BaseUrl;

    public string SandboxBaseUrl => Server.BaseUrl + SandboxPath;

    /// <summary>What "/user/get-state" answers; an acknowledgement moves it to <see cref="InformedNewState"/>, informed.</summary>
    public ModerationState UserState
    {
        get
        {
            lock (_gate)
            {
                return _userState;
            }
        }

        set
        {
            lock (_gate)
            {
                _userState = value;
            }
        }
    }

    /// <summary>What "/group/get-state" answers, for whatever group is asked.</summary>
    public ModerationState GroupState
    {
        get
        {
            lock (_gate)
            {
                return _groupState;
            }
        }

        set
        {
            lock (_gate)
            {
                _groupState = value;
            }
        }
    }

    /// <summary>The "newState" of a confirmed acknowledgement ("CLEAR" unless set); null leaves it out of the answer.</summary>
    public string? InformedNewState
    {
        get
        {
            lock (_gate)
            {
                return _informedNewState;
            }
        }

        set
        {
            lock (_gate)
            {
                _informedNewState = value;
            }
        }
    }

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<FakeRequest> Requests => Server.Requests;

    public static FakeModerationBackend Start() => new();

    /// <summary>The requests on one of the seven paths, under either base.</summary>
    public IReadOnlyList<FakeRequest> Calls(string endpoint) =>
        Requests.Where(r => r.Path == endpoint || r.Path == SandboxPath + endpoint).ToArray();

    /// <summary>The next <paramref name="times"/> calls of the path fail with the answer (a 500 with studio error 10003 unless given).</summary>
    public void Fail(string endpoint, int times = 1, FakeAnswer? answer = null)
    {
        lock (_gate)
        {
            _failures[endpoint] = (times, answer ?? FakeAnswer.Error(10003, "Could not create the response", 500));
        }
    }

    /// <summary>Answers the path with this instead of its own answer until set back to null (garbage, an HTML page, a dropped connection).</summary>
    public void Answer(string endpoint, FakeAnswer? answer)
    {
        lock (_gate)
        {
            if (answer == null)
            {
                _answers.Remove(endpoint);
            }
            else
            {
                _answers[endpoint] = answer;
            }
        }
    }

    /// <summary>Gives the path's answers (its own, a failure or a replacement) only after the delay.</summary>
    public void Delay(string endpoint, TimeSpan delay)
    {
        lock (_gate)
        {
            _delays[endpoint] = delay;
        }
    }

    public void Dispose()
    {
        System.Environment.SetEnvironmentVariable(FlurrinDeploymentSettings.ProductionBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(FlurrinDeploymentSettings.SandboxBaseUrlVariable, null);
        Server.Dispose();
    }

    private FakeAnswer Respond(string endpoint, FakeRequest request)
    {
        lock (_gate)
        {
            var answer = Choose(endpoint, request);
            return _delays.TryGetValue(endpoint, out var delay) ? answer.After(delay) : answer;
        }
    }

    private FakeAnswer Choose(string endpoint, FakeRequest request)
    {
        if (_failures.TryGetValue(endpoint, out var failure) && failure.Times > 0)
        {
            _failures[endpoint] = (failure.Times - 1, failure.Answer);
            return failure.Answer;
        }

        if (_answers.TryGetValue(endpoint, out var replacement))
        {
            return replacement;
        }

        switch (endpoint)
        {
            case FlurrinServiceConsts.Api.EndpointUserState:
                return StateAnswer(_userState);
            case FlurrinServiceConsts.Api.EndpointGroupState:
                return StateAnswer(_groupState);
            case FlurrinServiceConsts.Api.EndpointUserInformed:
                return Informed(request, ref _userState);
            case FlurrinServiceConsts.Api.EndpointGroupInformed:
                return Informed(request, ref _groupState);
            default:
                return FakeAnswer.Json(new JsonObject { ["responseTimestamp"] = ResponseTimestamp, ["status"] = "ok" }.ToJsonString());
        }
    }

    private static FakeAnswer StateAnswer(ModerationState state)
    {
        var body = new JsonObject { ["responseTimestamp"] = ResponseTimestamp, ["status"] = "ok" };
        if (state.State != null)
        {
            body["state"] = state.State;
        }

        if (state.ExpireTimestamp != null)
        {
            body["expireTimestamp"] = state.ExpireTimestamp;
        }

        body["reasonId"] = state.ReasonId;
        body["incidentTag"] = state.IncidentTag;
        body["isInformed"] = state.IsInformed;
        return FakeAnswer.Json(body.ToJsonString());
    }

    private FakeAnswer Informed(FakeRequest request, ref ModerationState state)
    {
        string? tag;
        try
        {
            tag = request.JsonBody().TryGetProperty("incidentTag", out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;
        }
        catch (JsonException)
        {
            return FakeAnswer.Error(10004, "The request is not JSON", 400);
        }

        var body = new JsonObject
        {
            ["responseTimestamp"] = ResponseTimestamp,
            ["status"] = "ok",
            ["incidentTag"] = tag,
            ["previousState"] = state.State,
        };
        if (_informedNewState != null)
        {
            body["newState"] = _informedNewState;
        }

        if (state.ExpireTimestamp != null)
        {
            body["expireTimestamp"] = state.ExpireTimestamp;
        }

        state = state with { State = _informedNewState, IsInformed = true };
        return FakeAnswer.Json(body.ToJsonString());
    }
}

/// <summary>A sanction state as the fake moderation back end answers it; a null state or expiry is left out of the answer.</summary>
public sealed record ModerationState(string? State, string? IncidentTag = null, string? ReasonId = null, bool IsInformed = false, long? ExpireTimestamp = null)
{
    public static ModerationState Clear { get; } = new(FlurrinServiceConsts.State.Clear);

    public static ModerationState Warned(string incidentTag, string reasonId = "spam", long? expireTimestamp = null) =>
        new(FlurrinServiceConsts.State.Warned, incidentTag, reasonId, false, expireTimestamp);
}
