using Tumbra.Engine;
using Velmora.Framework.Services.SocialNetwork.Facebook;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The social network's graph host on 127.0.0.1 with an ephemeral port: the profile, friends, permissions and
/// score paths and the profile pictures, each answering what the test sets (any <see cref="FakeAnswer"/>: an error
/// status, garbage, HTML, a delay, a dropped connection).
/// </summary>
/// <remarks>
/// Started, it is the deployment's graph host (<see cref="SocialGraphSettings.GraphHostVariable"/>) until it is
/// disposed, so a social service that initialises reaches it. Paths are matched as sent, not decoded: a picture of
/// the id "a/b" is routed as "/a%2Fb/picture". Unrouted paths answer 400 with a graph error body.
/// </remarks>
public sealed class FakeGraphServer : IDisposable
{
    public const string DefaultAppId = "tumbra-app";

    private FakeGraphServer(string appId)
    {
        AppId = appId;
        Server = FakeStudioBackend.Start();
        Server.Unrouted = GraphError("Unknown path components", 400);
        Server.On("GET", "/me", _ => Me);
        Server.On("GET", "/me/friends", _ => Friends);
        Server.On("GET", "/me/permissions", _ => Permissions);
        Server.On("GET", "/" + appId + "/scores", _ => Scores);
        Server.On("POST", "/me/scores", _ => PostScore);
        Environment.SetEnvironmentVariable(SocialGraphSettings.GraphHostVariable, BaseUrl);
    }

    /// <summary>The loopback server underneath; <c>Server.On</c> routes any other path.</summary>
    public FakeStudioBackend Server { get; }

    /// <summary>"http://127.0.0.1:port/", the graph host.</summary>
    public string BaseUrl => Server.BaseUrl + "/";

    /// <summary>The app id whose score list "/{AppId}/scores" serves.</summary>
    public string AppId { get; }

    public FakeAnswer Me { get; set; } = FakeAnswer.Json("{\"id\":\"me\",\"name\":\"Me\"}");

    public FakeAnswer Friends { get; set; } = FakeAnswer.Json("{\"data\":[{\"id\":\"f1\",\"name\":\"One\"},{\"id\":\"f2\",\"name\":\"Two\"}],\"paging\":{}}");

    public FakeAnswer Permissions { get; set; } = FakeAnswer.Json("{\"data\":[{\"permission\":\"public_profile\",\"status\":\"granted\"}]}");

    public FakeAnswer Scores { get; set; } = FakeAnswer.Json("{\"data\":[]}");

    public FakeAnswer PostScore { get; set; } = FakeAnswer.Json("{\"success\":true}");

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<FakeRequest> Requests => Server.Requests;

    /// <summary>A small PNG picture of one colour.</summary>
    public static byte[] PicturePng(byte r = 200, byte g = 40, byte b = 40, int size = 8)
    {
        var image = new PixelImage(size, size);
        image.Fill(Color.FromBytes(r, g, b));
        return image.EncodePng();
    }

    /// <summary>A graph error body, {"error": {"message", "type", "code"}}, with the given status.</summary>
    public static FakeAnswer GraphError(string message, int status = 400) =>
        FakeAnswer.Json(System.Text.Json.JsonSerializer.Serialize(new { error = new { message, type = "GraphMethodException", code = 100 } }), status);

    public static FakeGraphServer Start(string appId = DefaultAppId) => new(appId);

    /// <summary>Serves the picture of the user whose escaped id is <paramref name="escapedId"/>; a PNG unless an answer is given.</summary>
    public void ServePicture(string escapedId, FakeAnswer? answer = null) =>
        Server.On("GET", "/" + escapedId + "/picture", answer ?? FakeAnswer.Bytes(200, PicturePng(), "image/png"));

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SocialGraphSettings.GraphHostVariable, null);
        Server.Dispose();
    }
}
