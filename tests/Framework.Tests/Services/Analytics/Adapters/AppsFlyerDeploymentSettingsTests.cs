/*
 * Checks where the AppsFlyer developer key comes from: an environment variable first, then
 * Settings/AppsFlyer.json in the resources folder, else null. Each case prepares both sources
 * before the host is made and the key is read.
 */
using Tumbra.TestSupport;
using Velmora.Framework.Services.Analytics.Adapters;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.Adapters;

public sealed class AppsFlyerDeploymentSettingsTests : IDisposable
{
    private readonly TempFolder _resources = new("tumbra-resources");

    public void Dispose()
    {
        // The variable belongs to the whole process; setting it to null removes it, so no later
        // test sees it.
        Environment.SetEnvironmentVariable(AppsFlyerDeploymentSettings.DeveloperKeyVariable, null);
        _resources.Dispose();
    }

    /// <summary>
    /// A blank key counts as none, and JSON that is cut off gives null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"devKey\":\"FromResource0123456789\"}", null, "FromResource0123456789")]
    [InlineData("{\"devKey\":\"FromResource0123456789\"}", "FromEnvironment0123456", "FromEnvironment0123456")]
    [InlineData("{\"devKey\":\"  \"}", null, null)]
    [InlineData("{\"devKey\":", null, null)]
    [InlineData(null, "FromEnvironment0123456", "FromEnvironment0123456")]
    [InlineData(null, null, null)]
    public void The_developer_key_comes_from_the_environment_else_the_resource(string? resource, string? variable, string? expected)
    {
        if (resource != null)
        {
            Directory.CreateDirectory(Path.Combine(_resources.Path, "Settings"));
            File.WriteAllText(Path.Combine(_resources.Path, "Settings", "AppsFlyer.json"), resource);
        }

        Environment.SetEnvironmentVariable(AppsFlyerDeploymentSettings.DeveloperKeyVariable, variable);
        using var log = new LogCapture();
        using var host = new TestHost(resourcesPath: _resources.Path);

        Assert.Equal(expected, AppsFlyerDeploymentSettings.DeveloperKey());
        // Both sample keys contain these digits, so one search shows that neither was logged.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("0123456", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_resource_holds_a_key_of_22_letters_and_digits()
    {
        // No resources path is given, so the host's default resources are read.
        using var host = new TestHost();

        Assert.Matches("^[A-Za-z0-9]{22}$", AppsFlyerDeploymentSettings.DeveloperKey());
    }
}
