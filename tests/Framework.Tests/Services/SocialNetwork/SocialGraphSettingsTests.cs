/*
 * Checks how the graph host is parsed, loaded and overridden, and what a graph call does without
 * one. Parsing is tested on plain strings, while loading goes through a ResourceStore over either
 * the shipped resources or a temporary folder. The environment variable and the SocialSdk instance
 * are shared by the whole process, so Dispose resets both after each case.
 */
using Tumbra.DevicePlugins.SocialSdk;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Xunit;

namespace Tumbra.Framework.Tests.Services.SocialNetwork;

public sealed class SocialGraphSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(SocialGraphSettings.GraphHostVariable, null);
        SocialSdk.ResetForTests();
        _log.Dispose();
        _folder.Dispose();
    }

    [Theory]
    [InlineData("https://graph.example.test", "https://graph.example.test/")]
    [InlineData("http://127.0.0.1:5000/v19.0", "http://127.0.0.1:5000/v19.0/")]
    [InlineData(" https://graph.example.test/ ", "https://graph.example.test/")]
    [InlineData("ftp://graph.example.test/", null)]
    [InlineData("https://user:pw@graph.example.test/", null)]
    [InlineData("https://graph.example.test/?next=evil", null)]
    [InlineData("https://graph.example.test/#x", null)]
    [InlineData("graph.example.test", null)]
    [InlineData("/relative/path", null)]
    [InlineData("", null)]
    public void Only_a_plain_http_or_https_address_is_a_graph_host(string text, string? expected)
    {
        Assert.Equal(expected, SocialGraphSettings.ParseGraphHost(text)?.AbsoluteUri);
    }

    [Fact]
    public void The_shipped_host_is_reserved_and_the_environment_overrides_it()
    {
        var shipped = new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources"));

        var host = SocialGraphSettings.LoadGraphHost(shipped)!;
        // The .invalid top-level domain is reserved and never resolves, so an unconfigured build
        // can't reach a real server.
        Assert.EndsWith(".invalid", host.Host, StringComparison.Ordinal);

        Environment.SetEnvironmentVariable(SocialGraphSettings.GraphHostVariable, "http://127.0.0.1:9/");
        Assert.Equal("http://127.0.0.1:9/", SocialGraphSettings.LoadGraphHost(shipped)!.AbsoluteUri);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"graphHost\": \"ftp://secret-host.test/\"}")]
    [InlineData("{\"graphHost\": ")]
    public void A_missing_or_unusable_host_is_logged_without_its_value_and_graph_calls_fail_a_frame_later(string? json)
    {
        // A null json writes no file, which makes the missing-resource case.
        if (json != null)
        {
            Directory.CreateDirectory(_folder.File("Settings"));
            File.WriteAllText(_folder.File("Settings/SocialGraph.json"), json);
        }

        Assert.Null(SocialGraphSettings.LoadGraphHost(new ResourceStore(_folder.Path)));
        Assert.NotEmpty(_log.Entries);
        Assert.False(_log.Contains("secret-host"));

        using var host = new TestHost();
        var sdk = SocialSdk.Instance;
        sdk.ConfigureGraphHost(null);
        var results = new List<GraphResult>();
        sdk.API("/me", "GET", null, results.Add);
        // The callback must not run inside API itself. It arrives while frames are stepped, and
        // Assert.Single also proves that it came just once.
        Assert.Empty(results);
        host.StepFrames(2);
        Assert.Equal("no graph host is set", Assert.Single(results).Error);
    }
}
