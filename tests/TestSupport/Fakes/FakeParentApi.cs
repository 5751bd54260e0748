using System.Text.Json.Nodes;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The parent company's public API on 127.0.0.1 with an ephemeral port, over a studio fake's server of its own:
/// "/location/ip" answers the scripted country, "/kxids/map" the scripted id map.
/// </summary>
/// <remarks>
/// Either route answers <see cref="LocationAnswer"/> or <see cref="IdsMapAnswer"/> instead when a test sets one (a
/// status, garbage, a delay through <see cref="FakeAnswer.After"/>); further routes are added on <see cref="Server"/>.
/// Every request is recorded in <see cref="Requests"/>.
/// </remarks>
public sealed class FakeParentApi : IDisposable
{
    private FakeParentApi()
    {
        Server = FakeStudioBackend.Start();
        Server.Unrouted = FakeAnswer.Json(new JsonObject { ["message"] = "Not found" }.ToJsonString(), 404);
        Server.On("GET", LocationPath, _ => LocationAnswer ?? FakeAnswer.Json(Location().ToJsonString()));
        Server.On("POST", IdsMapPath, _ => IdsMapAnswer ?? FakeAnswer.Json(IdsMap().ToJsonString()));
    }

    public const string LocationPath = "/location/ip";
    public const string IdsMapPath = "/kxids/map";

    /// <summary>The loopback server underneath.</summary>
    public FakeStudioBackend Server { get; }

    /// <summary>"http://127.0.0.1:port", without a final slash.</summary>
    public string BaseUrl => Server.BaseUrl;

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<FakeRequest> Requests => Server.Requests;

    /// <summary>The "countryCode" of the location answer.</summary>
    public string Country { get; set; } = "GB";

    /// <summary>What "/location/ip" answers instead of the scripted location; null for the location.</summary>
    public FakeAnswer? LocationAnswer { get; set; }

    /// <summary>The id map "/kxids/map" answers, whatever was asked: user id, then network number (as text) to id.</summary>
    public Dictionary<string, Dictionary<string, string>> IdMap { get; } = new(StringComparer.Ordinal);

    /// <summary>What "/kxids/map" answers instead of the scripted map; null for the map.</summary>
    public FakeAnswer? IdsMapAnswer { get; set; }

    public static FakeParentApi Start() => new();

    /// <summary>Adds a user to the map: the user's id in each network.</summary>
    public void Map(string userId, params (string Network, string Id)[] ids)
    {
        var networks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (network, id) in ids)
        {
            networks[network] = id;
        }

        IdMap[userId] = networks;
    }

    public void Dispose() => Server.Dispose();

    private JsonObject Location() => new()
    {
        ["countryCode"] = Country,
        ["ip"] = "203.0.113.7",
        ["city"] = "Testville",
        ["isEEA"] = false,
        ["isEU"] = false,
        ["region"] = "TS",
    };

    private JsonObject IdsMap()
    {
        var root = new JsonObject();
        foreach (var (userId, networks) in IdMap)
        {
            var entry = new JsonObject();
            foreach (var (network, id) in networks)
            {
                entry[network] = id;
            }

            root[userId] = entry;
        }

        return root;
    }
}
