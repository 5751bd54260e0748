/*
 * Checks how the A/B test client picks its back-end host for an environment and its HTTP timeout.
 * Hosts come from a shipped table that environment variables can override, and the timeout comes
 * from a context section. The variables belong to the whole process, so Dispose clears both and
 * later tests see the shipped hosts again.
 */
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Services.ABTest;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Services.ABTest;

public sealed class ABTestDeploymentSettingsTests : EngineFrameworkTest
{
    public override void Dispose()
    {
        System.Environment.SetEnvironmentVariable(ABTestDeploymentSettings.SandboxBaseUrlVariable, null);
        System.Environment.SetEnvironmentVariable(ABTestDeploymentSettings.ProductionBaseUrlVariable, null);
        base.Dispose();
    }

    [Fact]
    public void The_shipped_hosts_are_reserved_names_the_sandbox_serves_every_environment_but_production_and_a_variable_overrides_one()
    {
        var shipped = ABTestDeploymentSettings.UrlMappings;
        Assert.Equal("https://abtest-sandbox.tumbra.invalid/v2", shipped[Environment.Development]);
        Assert.Equal(shipped[Environment.Development], shipped[Environment.Staging]);
        Assert.Equal(shipped[Environment.Development], shipped[Environment.Test]);
        Assert.Equal("https://abtest.tumbra.invalid/v2", shipped[Environment.Production]);
        Assert.False(shipped.ContainsKey(Environment.Unknown));

        // The map is read again after the variable is set, and the variable's trailing slash is
        // gone from the result.
        System.Environment.SetEnvironmentVariable(ABTestDeploymentSettings.ProductionBaseUrlVariable, "http://127.0.0.1:9/v2/");
        Assert.Equal("http://127.0.0.1:9/v2", ABTestDeploymentSettings.UrlMappings[Environment.Production]);
        Assert.Equal("https://abtest-sandbox.tumbra.invalid/v2", ABTestDeploymentSettings.UrlMappings[Environment.Test]);
    }

    /// <summary>
    /// Only 2f is taken as given. The double 2.0, the int 3 and the text fail by type, NaN and -1
    /// by value, and null leaves the key out; these fall back to 15 seconds.
    /// </summary>
    public static TheoryData<object?, float> Timeouts => new()
    {
        { null, 15f },
        { 2f, 2f },
        { 2.0, 15f },
        { 3, 15f },
        { "3", 15f },
        { float.NaN, 15f },
        { -1f, 15f },
    };

    [Theory]
    [MemberData(nameof(Timeouts))]
    public void The_http_timeout_is_taken_from_the_section_only_when_it_is_a_usable_float(object? value, float seconds)
    {
        var section = ContextBuilder.Create().BeginContext(ABTestServiceConsts.Config.Name);
        if (value != null)
        {
            section.PutData(ABTestServiceConsts.Config.KeyTimeoutValue, value, true);
        }

        Assert.Equal(seconds, VelmorABTestApiAdapter.TimeoutSeconds());
    }
}
