using System.Collections.Concurrent;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The studio's analytics collector on 127.0.0.1 with an ephemeral port: POST "/" and "/id-mapping" take one record
/// each and answer "ok", or what the test asks for (scripted answers first, in order, then <see cref="Answer"/>).
/// </summary>
/// <remarks>Every upload is recorded in arrival order before it is answered; other paths get 404.</remarks>
public sealed class FakeCollector : IDisposable
{
    public const string AttributionPath = "/id-mapping";

    private readonly ConcurrentQueue<FakeAnswer> _script = new();

    private FakeCollector()
    {
        Server = FakeStudioBackend.Start();
        Server.Unrouted = FakeAnswer.Text("not found", 404);
        Server.On("POST", "/", Respond);
        Server.On("POST", AttributionPath, Respond);
    }

    /// <summary>The loopback server underneath.</summary>
    public FakeStudioBackend Server { get; }

    /// <summary>"http://127.0.0.1:port/": the collector base URL, with its final slash as the SDK's settings give it.</summary>
    public string BaseUrl => Server.BaseUrl + "/";

    /// <summary>The answer once the script is used up; "ok" unless set.</summary>
    public FakeAnswer Answer { get; set; } = Ok;

    public static FakeAnswer Ok => FakeAnswer.Text("ok");

    /// <summary>Every upload received so far, oldest first.</summary>
    public IReadOnlyList<FakeRequest> Uploads => Server.Requests.Where(r => r.Method == "POST" && r.Path is "/" or AttributionPath).ToArray();

    /// <summary>The bodies of <see cref="Uploads"/>, in order.</summary>
    public IReadOnlyList<string> Bodies => Uploads.Select(r => r.Body).ToArray();

    public static FakeCollector Start() => new();

    /// <summary>Answers the next uploads with these, in order, before <see cref="Answer"/> applies again.</summary>
    public void Then(params FakeAnswer[] answers)
    {
        foreach (var answer in answers)
        {
            _script.Enqueue(answer);
        }
    }

    public void Dispose() => Server.Dispose();

    private FakeAnswer Respond(FakeRequest request) => _script.TryDequeue(out var next) ? next : Answer;
}
