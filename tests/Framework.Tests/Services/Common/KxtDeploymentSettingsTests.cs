/*
 * Checks where the two service addresses come from: an environment variable wins, then the
 * Settings/Kxt.json resource, and otherwise the result is null. Each case writes its resource into
 * a temporary folder, sets the variable and only then starts a host on that folder. The last test
 * uses the resource that ships instead.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Kxt.Common;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Common;

public sealed class KxtDeploymentSettingsTests : FrameworkStateTest
{
    private readonly TempFolder _resources = new("tumbra-kxt-resources");

    public override void Dispose()
    {
        // Environment variables belong to the whole process, so they are cleared here to keep one
        // case's address from reaching the next test.
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, null);
        _resources.Dispose();
        base.Dispose();
    }

    [Theory]
    [InlineData(null, null, null, null)] // no resource at all
    [InlineData("{\"gatewayBaseUrl\":\"\",\"kxApiBaseUrl\":\"  \"}", null, null, null)] // the shipped empty values
    [InlineData("{\"gatewayBaseUrl\":\"https://gw.test/\",\"kxApiBaseUrl\":\"https://api.test\"}", null, "https://gw.test", "https://api.test")]
    [InlineData("{\"gatewayBaseUrl\":\"https://gw.test\"}", "http://127.0.0.1:9", "http://127.0.0.1:9", null)]
    [InlineData("not json", "http://127.0.0.1:9", "http://127.0.0.1:9", null)]
    public void Addresses_come_from_the_environment_else_the_resource(string? resource, string? environment, string? gateway, string? api)
    {
        if (resource != null)
        {
            Directory.CreateDirectory(_resources.File("Settings"));
            File.WriteAllText(_resources.File("Settings/Kxt.json"), resource);
        }

        // Only the gateway variable is set, so in the row with a gateway-only resource the other
        // address stays null. An unreadable resource does not stop the variable from being used.
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, environment);
        using var log = new LogCapture();
        using var host = new TestHost(resourcesPath: _resources.Path);

        Assert.Equal(gateway, KxtDeploymentSettings.GatewayBaseUrl);
        Assert.Equal(api, KxtDeploymentSettings.KxApiBaseUrl);
        // The capture was opened before the host, so start-up lines are covered too: no configured
        // address may appear in the log.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("127.0.0.1", StringComparison.Ordinal) || e.Message.Contains(".test", StringComparison.Ordinal));
    }

    [Fact]
    public void The_shipped_resource_points_at_hosts_that_never_resolve()
    {
        using var host = new TestHost();

        Assert.True(host.Runtime.Resources.LoadText("Settings/Kxt") != null, "the resource ships");
        Assert.EndsWith(".invalid", new Uri(KxtDeploymentSettings.GatewayBaseUrl!).Host, StringComparison.Ordinal);
        Assert.EndsWith(".invalid", new Uri(KxtDeploymentSettings.KxApiBaseUrl!).Host, StringComparison.Ordinal);
    }
}
