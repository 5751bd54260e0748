/*
 * Checks how FacebookService downloads, caches and fails pictures, by running it against a fake
 * graph server and reading back the requests that server recorded. The constructor brings the
 * service to a logged-in state; each test then calls it and steps the test host until a callback
 * or a cache entry shows that the work is done. Where a test asserts straight after a call without
 * stepping, it also proves that the answer came synchronously. Cache age follows a hand-moved
 * clock, not the time spent stepping. The service locator, SDK instance and time provider are
 * static, so FreshState.All runs both before and after each test.
 */
using Tumbra.DevicePlugins.SocialSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.Persistence.Adapters;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture;
using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture.Requests;
using Xunit;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Services.SocialNetwork;

public sealed class PictureImplementationTests : IDisposable
{
    private readonly LogCapture _log = new();
    private readonly TestHost _host = new();
    private readonly SteppedClock _clock = new();
    private readonly FakeGraphServer _graph = FakeGraphServer.Start();
    private readonly FacebookService _service;

    /// <summary>
    /// The order matters: the clock and the three supporting services are in place before the
    /// Facebook service is built, the SDK must report itself initialised before the login, and
    /// NextLogin must be set before Login is called. The profile's image address can point at the
    /// fake server because field initialisers have started _graph before this body runs.
    /// </summary>
    public PictureImplementationTests()
    {
        FreshState.All();
        DateTimeUtils.Provider = _clock;
        ServiceLocator.Instance.LoadServices(
        [
            new KeyValuePair<Type, IService>(typeof(IPersistencyService), new PersistencyService([new PlayerPrefsAdapter(false, string.Empty)])),
            new KeyValuePair<Type, IService>(typeof(IPALXCoreComplianceService), new TrackingDouble()),
            new KeyValuePair<Type, IService>(typeof(IComplianceService), new ComplianceServiceDouble()),
        ]);
        _service = new FacebookService(null, null, false);
        ServiceLocator.Instance.LoadServices([new KeyValuePair<Type, IService>(typeof(IFacebookService), _service)]);
        _service.Initialize();
        _host.StepUntil(() => Sdk.IsInitialized, "the initialisation");
        Sdk.NextLogin = new LoginScript(Profile: new Profile("me", "Me", ImageUrl: _graph.BaseUrl + "own.png"));
        _service.Login();
        _host.StepUntil(() => _service.IsLoggedIn(), "the login");
    }

    private static SocialSdk Sdk => SocialSdk.Instance;

    /// <summary>
    /// Throws when there is no current token, so read it only while the player is signed in.
    /// </summary>
    private string Token => Sdk.CurrentAccessToken!.TokenString;

    public void Dispose()
    {
        DateTimeUtils.Provider = null!;
        FreshState.All();
        _host.Dispose();
        _graph.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// The id is escaped into a single path segment, so slashes, question marks and hashes in it
    /// cannot alter the address: a/b?c#d becomes a%2Fb%3Fc%23d. An empty token still yields an
    /// address, ending in access_token=, whereas an empty or null id yields null.
    /// </summary>
    [Theory]
    [InlineData("1234", "tok", "https://graph.example.test/1234/picture?width=200&height=200&access_token=tok")]
    [InlineData("a/b?c#d", "t&k=v", "https://graph.example.test/a%2Fb%3Fc%23d/picture?width=200&height=200&access_token=t%26k%3Dv")]
    [InlineData("../../evil.test/x", "", "https://graph.example.test/..%2F..%2Fevil.test%2Fx/picture?width=200&height=200&access_token=")]
    [InlineData("", "tok", null)]
    [InlineData(null, "tok", null)]
    public void The_picture_address_is_the_graph_host_the_id_as_one_segment_and_the_token_as_a_query_value(string? id, string token, string? expected)
    {
        Assert.Equal(expected, GetPicture.PictureAddress(new Uri("https://graph.example.test/"), id, token));
        // Without a host the result is null even when the id is usable.
        Assert.Null(GetPicture.PictureAddress(null, "1234", token));
    }

    [Fact]
    public void A_picture_is_downloaded_from_the_graph_host_and_trusted_for_an_hour()
    {
        // Registered in escaped form, which is how the path for the id a/b arrives at the server.
        _graph.ServePicture("a%2Fb");
        var pictures = new List<Texture>();

        _service.GetPicture("a/b", pictures.Add, () => Assert.Fail("the picture failed"));
        _host.StepUntil(() => pictures.Count == 1, "the picture");

        var request = Assert.Single(_graph.Requests, r => r.Path.EndsWith("/picture", StringComparison.Ordinal));
        Assert.Equal("/a%2Fb/picture", request.Path);
        Assert.Equal(("200", "200", Token), (request.Query["width"], request.Query["height"], request.Query["access_token"]));
        Assert.Equal((8, 8), (pictures[0].Width, pictures[0].Height));

        // One second short of the hour the cached texture still answers, before GetPicture returns
        // and as the very same object.
        _clock.Advance(3599);
        _service.GetPicture("a/b", pictures.Add, () => Assert.Fail("the cached picture failed"));
        Assert.Equal(2, pictures.Count);
        Assert.Same(pictures[0], pictures[1]);

        // Exactly 3600 seconds have now passed, which already counts as expired, so a second
        // request goes out.
        _clock.Advance(1);
        _service.GetPicture("a/b", pictures.Add, () => Assert.Fail("the second download failed"));
        _host.StepUntil(() => pictures.Count == 3, "the picture again");
        Assert.Equal(2, _graph.Requests.Count(r => r.Path == "/a%2Fb/picture"));
        Assert.False(_log.Contains(Token));
    }

    [Fact]
    public void Warming_the_cache_downloads_every_listed_picture_whose_later_asks_answer_without_a_request()
    {
        _graph.ServePicture("p1");
        _graph.ServePicture("p2");

        _service.Picture.WarmupCache(["p1", "p2"]);
        // WarmupCache takes no callback here, so the private cache is watched through reflection
        // to learn when both downloads have been stored. Renaming _pictureCache breaks this lookup
        // at run time, not at compile time.
        var cache = (System.Collections.ICollection)typeof(PictureImplementation)
            .GetField("_pictureCache", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(_service.Picture)!;
        _host.StepUntil(() => cache.Count == 2, "both pictures");

        // Sorted before comparing, so the test does not depend on which download reaches the
        // server first.
        Assert.Equal(["/p1/picture", "/p2/picture"], _graph.Requests.Where(r => r.Path.EndsWith("/picture", StringComparison.Ordinal)).Select(r => r.Path).Order());
        Assert.All(_graph.Requests.Where(r => r.Path.EndsWith("/picture", StringComparison.Ordinal)),
            r => Assert.Equal("?width=200&height=200&access_token=" + Token, r.RawQuery));
        var pictures = new List<Texture>();
        _service.GetPicture("p1", pictures.Add, () => Assert.Fail("p1 failed"));
        _service.GetPicture("p2", pictures.Add, () => Assert.Fail("p2 failed"));
        Assert.Equal(2, pictures.Count);
        Assert.Equal(2, _graph.Requests.Count(r => r.Path.EndsWith("/picture", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("not routed")]
    [InlineData("HTTP 500")]
    [InlineData("HTML")]
    [InlineData("garbage")]
    [InlineData("half a PNG")]
    [InlineData("dropped")]
    [InlineData("time-out")]
    public void A_failed_or_undecodable_download_fails_once_caches_nothing_and_never_logs_the_token(string kind)
    {
        var png = FakeGraphServer.PicturePng();
        // Null leaves the picture without a route. The default arm is the time-out case: a valid
        // image held back for 4 seconds against the 1 second limit set below, so only the delay
        // can make it fail. A new kind needs its own arm, or it silently becomes a time-out.
        FakeAnswer? answer = kind switch
        {
            "not routed" => null,
            "HTTP 500" => FakeAnswer.Status(500),
            "HTML" => FakeAnswer.Html(200),
            "garbage" => FakeAnswer.Garbage(),
            "half a PNG" => FakeAnswer.Bytes(200, png[..(png.Length / 2)], "image/png"),
            "dropped" => FakeAnswer.Drop(),
            _ => FakeAnswer.Bytes(200, png, "image/png").After(TimeSpan.FromSeconds(4)),
        };
        if (answer != null)
        {
            _graph.ServePicture("77", answer);
        }

        Sdk.GraphTimeoutSeconds = 1;
        var outcomes = new List<string>();

        _service.GetPicture("77", _ => outcomes.Add("ok"), () => outcomes.Add("failed"));
        _host.StepUntil(() => outcomes.Count > 0, "the outcome");
        // Keeps stepping after the first outcome so that a second callback for the same call would
        // show up in the list.
        _host.StepFor(TimeSpan.FromMilliseconds(200));
        Assert.Equal(["failed"], outcomes);

        // Asking again must reach the server a second time, which shows that the failure was not
        // remembered as an answer.
        _service.GetPicture("77", _ => outcomes.Add("ok"), () => outcomes.Add("failed"));
        _host.StepUntil(() => outcomes.Count > 1, "the second outcome");
        Assert.Equal(2, _graph.Requests.Count(r => r.Path == "/77/picture"));
        Assert.True(_log.Contains("An error occurred while fetching picture"));
        Assert.False(_log.Contains(Token));
    }

    [Fact]
    public void Under_limited_login_the_players_own_picture_is_downloaded_for_any_id_and_none_fails_without_a_request()
    {
        _graph.Server.On("GET", "/own.png", FakeAnswer.Bytes(200, FakeGraphServer.PicturePng(), "image/png"));
        // With this stored login type the service ignores the requested id and downloads the image
        // address of the current profile.
        ServiceLocator.Instance.GetService<IPersistencyService>().SetInt(FacebookService.FacebookLoginTypeKey, 2, true);
        var outcomes = new List<string>();

        _service.GetPicture("someone-else", _ => outcomes.Add("ok"), () => outcomes.Add("failed"));
        _host.StepUntil(() => outcomes.Count == 1, "the own picture");
        _service.GetPicture("someone-else", _ => outcomes.Add("cached"), () => outcomes.Add("failed"));
        Assert.Equal(["ok", "cached"], outcomes);
        // Requests whose path starts with /me are left out of the comparison. The one that remains
        // shows that no /someone-else/picture call was made and that the second ask came from the
        // cache.
        Assert.Equal(["GET /own.png"], _graph.Requests.Where(r => !r.Path.StartsWith("/me", StringComparison.Ordinal)).Select(r => r.ToString()));

        // Replaces the profile with one that has no image address. The picture cached for
        // someone-else does not answer for a different id, so this ask has nothing to download and
        // fails at once.
        typeof(SocialSdk).GetProperty(nameof(SocialSdk.CurrentProfile))!.SetValue(Sdk, new Profile("me", "Me"));
        _service.GetPicture("another", _ => outcomes.Add("ok"), () => outcomes.Add("failed"));
        Assert.Equal("failed", outcomes[^1]);
        Assert.True(_log.Contains("An error occurred while fetching picture: Cannot make the Graph call due the Limited Login active"));
        Assert.Single(_graph.Requests, r => r.Path == "/own.png");
    }

    [Fact]
    public void Without_a_signed_in_player_my_picture_fails_without_a_request()
    {
        // Logging out removes the player set up by the constructor; the failure must then arrive
        // without any stepping.
        _service.Logout();
        var outcomes = new List<string>();

        _service.GetMyPicture(_ => outcomes.Add("ok"), () => outcomes.Add("failed"));

        Assert.Equal(["failed"], outcomes);
        Assert.DoesNotContain(_graph.Requests, r => r.Path.EndsWith("/picture", StringComparison.Ordinal));
    }

    /// <summary>
    /// Time moves only through Advance, so stepping the host never ages the cache. Now and UtcNow
    /// return the same value, which keeps the hour limit independent of the machine's time zone.
    /// </summary>
    private sealed class SteppedClock : IDateTimeProvider
    {
        private DateTime _now = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

        public DateTime Now => _now;

        public DateTime UtcNow => _now;

        public void Advance(int seconds) => _now = _now.AddSeconds(seconds);
    }
}
