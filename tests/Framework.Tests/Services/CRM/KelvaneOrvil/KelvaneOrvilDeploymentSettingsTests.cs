/*
 * Checks where the experiment API's secret, seed and host come from: defaults, environment
 * variables or values already in the context. The initializer fills the context section, GetSecret
 * joins the two values from it with "|", and the URL is built from the parent API host setting.
 * Variables must be set before Initialize runs, and Dispose clears them because they belong to the
 * whole process.
 */
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Services.CRM.KelvaneOrvil;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters;
using Velmora.Framework.Services.Kxt.Common;
using Xunit;

namespace Tumbra.Framework.Tests.Services.CRM.KelvaneOrvil;

public sealed class KelvaneOrvilDeploymentSettingsTests : EngineFrameworkTest
{
    public override void Dispose()
    {
        // Setting null deletes a variable. Left in place, it would leak into later tests in the
        // same process that expect the defaults.
        System.Environment.SetEnvironmentVariable(KelvaneOrvilDeploymentSettings.SharedSecretVariable, null);
        System.Environment.SetEnvironmentVariable(KelvaneOrvilDeploymentSettings.SeedVariable, null);
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, null);
        base.Dispose();
    }

    /// <summary>
    /// Callers pass the literal keys "shared_secret" and "seed", so renaming a key constant makes
    /// these tests fail instead of going unnoticed.
    /// </summary>
    private static object? Section(string key) => Context.GetInstance().GetData(KelvaneCRMConstants.Context.Name, key);

    [Fact]
    public void The_initializer_writes_the_shipped_placeholders_or_the_variables_into_the_section()
    {
        new KelvaneOrvilContextInitializer().Initialize();
        Assert.Equal("orvil-shared-secret-placeholder-replaced-at-deployment", Section("shared_secret"));
        Assert.Equal("orvil-seed-placeholder", Section("seed"));
        Assert.Equal("orvil-shared-secret-placeholder-replaced-at-deployment|orvil-seed-placeholder", KelvaneOrvilAdapterConsts.Api.GetSecret());

        // Needed because Initialize leaves existing values alone; without an empty context the
        // second run would keep the placeholders.
        Context.Destroy();
        System.Environment.SetEnvironmentVariable(KelvaneOrvilDeploymentSettings.SharedSecretVariable, "deployed-secret");
        System.Environment.SetEnvironmentVariable(KelvaneOrvilDeploymentSettings.SeedVariable, "deployed-seed");
        new KelvaneOrvilContextInitializer().Initialize();
        Assert.Equal("deployed-secret|deployed-seed", KelvaneOrvilAdapterConsts.Api.GetSecret());
    }

    [Fact]
    public void Values_a_configuration_wrote_first_stay()
    {
        ContextBuilder.Create().BeginContext(KelvaneCRMConstants.Context.Name).PutData(KelvaneCRMConstants.Context.KeySeed, "own-seed", true);
        System.Environment.SetEnvironmentVariable(KelvaneOrvilDeploymentSettings.SeedVariable, "deployed-seed");

        new KelvaneOrvilContextInitializer().Initialize();

        Assert.Equal("own-seed", Section("seed"));
        // Precedence is decided per key: the seed written earlier beats the variable, while the
        // missing secret is still filled in.
        Assert.Equal("orvil-shared-secret-placeholder-replaced-at-deployment", Section("shared_secret"));
    }

    [Fact]
    public void The_experiment_api_lives_on_the_parent_api_host_setting()
    {
        Assert.Equal("https://api.kelvane.invalid/optimize/v3/{0}", KelvaneOrvilAdapterConsts.Api.ApiUrl);
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.KxApiBaseUrlVariable, "http://127.0.0.1:9/");
        Assert.Equal("http://127.0.0.1:9/optimize/v3/{0}", new KelvaneOrvilAdapter("A1", "3", null, 15f).GetApiEndpoint());
    }
}
