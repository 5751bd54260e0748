using System.Text.Json.Nodes;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// The instruments service's two back ends on 127.0.0.1, each on its own ephemeral port: the location API ("/ip",
/// "/ipAndLocation") and the time API ("/"), answering GETs with the values the test set.
/// </summary>
/// <remarks>
/// A value set to null is left out of the answer. Answers are signed with the location secret (the time API has
/// none) unless <see cref="Header"/> overrides the "header". Started with <c>deploy</c> true the two servers are the
/// deployment's hosts for every environment that has one (the environment variables) until disposed. A route of
/// either server can be replaced through <see cref="Location"/> and <see cref="Time"/>.
/// </remarks>
public sealed class FakeInstrumentsBackend : IDisposable
{
    /// <summary>A test location secret of 32 letters and digits.</summary>
    public const string LocationSecret = "L0cat10nS3cretF0rTheTestsOnly000";

    public static readonly IReadOnlyList<string> Variables =
    [
        "TUMBRA_INSTRUMENTS_LOCATION_SANDBOX_URL", "TUMBRA_INSTRUMENTS_LOCATION_URL", "TUMBRA_INSTRUMENTS_LOCATION_SECRET", "TUMBRA_INSTRUMENTS_TIME_URL",
    ];

    private readonly bool deployed;

    private FakeInstrumentsBackend(bool deploy)
    {
        Location = FakeStudioBackend.Start(LocationSecret);
        Time = FakeStudioBackend.Start(string.Empty);
        Location.On("GET", "/ip", _ => Sign(Location, new JsonObject { ["responseTimestamp"] = ResponseTimestamp, ["status"] = "ok", ["ipAddress"] = IpAddress },
            ResponseTimestamp, IpAddress));
        Location.On("GET", "/ipAndLocation", _ => Sign(Location,
            new JsonObject
            {
                ["responseTimestamp"] = ResponseTimestamp, ["status"] = "ok", ["ipAddress"] = IpAddress, ["country"] = Country, ["city"] = City, ["location"] = Region,
            },
            ResponseTimestamp, IpAddress, Country, City, Region));
        Time.On("GET", "/", _ =>
        {
            var body = new JsonObject { ["status"] = "ok" };
            if (ServerTime.HasValue)
            {
                body["responseTimestamp"] = ServerTime.Value;
            }

            return Sign(Time, body, ServerTime ?? 0);
        });

        if (deploy)
        {
            Environment.SetEnvironmentVariable(Variables[0], Location.BaseUrl);
            Environment.SetEnvironmentVariable(Variables[1], Location.BaseUrl);
            Environment.SetEnvironmentVariable(Variables[2], LocationSecret);
            Environment.SetEnvironmentVariable(Variables[3], Time.BaseUrl);
            deployed = true;
        }
    }

    /// <summary>The location API's server.</summary>
    public FakeStudioBackend Location { get; }

    /// <summary>The time API's server.</summary>
    public FakeStudioBackend Time { get; }

    public long ResponseTimestamp { get; set; } = 1700000200;

    public string? IpAddress { get; set; } = "203.0.113.7";

    public string? Country { get; set; } = "US";

    public string? City { get; set; } = "Los Angeles";

    /// <summary>The region code, sent as "location".</summary>
    public string? Region { get; set; } = "CA";

    /// <summary>Whether the location answered is California ("US", "CA"); setting it places the player there, or in London ("GB", "ENG").</summary>
    public bool InCalifornia
    {
        get => Country == "US" && Region == "CA";
        set => (Country, City, Region) = value ? ("US", "Los Angeles", "CA") : ("GB", "London", "ENG");
    }

    /// <summary>The time API's "responseTimestamp"; null leaves it out.</summary>
    public long? ServerTime { get; set; } = 1700000300;

    /// <summary>When set, the "header" of every answer instead of its digest.</summary>
    public string? Header { get; set; }

    public static FakeInstrumentsBackend Start(bool deploy = true) => new(deploy);

    public void Dispose()
    {
        if (deployed)
        {
            foreach (var variable in Variables)
            {
                Environment.SetEnvironmentVariable(variable, null);
            }
        }

        Location.Dispose();
        Time.Dispose();
    }

    private static void RemoveNulls(JsonObject body)
    {
        foreach (var name in body.Where(p => p.Value == null).Select(p => p.Key).ToList())
        {
            body.Remove(name);
        }
    }

    private FakeAnswer Sign(FakeStudioBackend server, JsonObject body, params object?[] pieces)
    {
        RemoveNulls(body);
        body["header"] = Header ?? server.Digest(pieces);
        return FakeAnswer.Json(body.ToJsonString());
    }
}
