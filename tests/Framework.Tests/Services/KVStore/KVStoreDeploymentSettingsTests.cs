/*
 * Checks where the key-value store's base URLs and shared secrets come from: an environment
 * variable first, else the JSON resource Settings/KVStore. Tests either start a host on the
 * shipped resources or let HostWith write their own resource into a temporary folder, then read
 * the values through KVStoreDeploymentSettings or through KVStoreServiceConsts.Api, which spreads
 * them over the environments. The variables belong to the whole process, so Dispose clears them
 * after each test.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.KVStore;
using Xunit;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Services.KVStore;

public sealed class KVStoreDeploymentSettingsTests : FrameworkStateTest
{
    /// <summary>
    /// A recognisable text, so that finding it in a log entry proves a leak. It has to be a
    /// constant because the InlineData attributes below build their arguments from it.
    /// </summary>
    private const string ResourceSecret = "ResourceSecretAbcdefghij01234567";
    private readonly TempFolder _resources = new("tumbra-kvstore-resources");

    private static readonly string[] Variables =
    [
        KVStoreDeploymentSettings.ProductionBaseUrlVariable, KVStoreDeploymentSettings.SandboxBaseUrlVariable,
        KVStoreDeploymentSettings.ProductionSharedSecretVariable, KVStoreDeploymentSettings.SandboxSharedSecretVariable,
    ];

    public override void Dispose()
    {
        foreach (var variable in Variables)
        {
            System.Environment.SetEnvironmentVariable(variable, null);
        }

        _resources.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// The file is written before the host is created, so the host finds it from the start. The
    /// caller owns the host and must dispose it before the temporary folder goes.
    /// </summary>
    private TestHost HostWith(string resource)
    {
        Directory.CreateDirectory(_resources.File("Settings"));
        File.WriteAllText(_resources.File("Settings/KVStore.json"), resource);
        return new TestHost(resourcesPath: _resources.Path);
    }

    [Fact]
    public void The_shipped_settings_point_at_hosts_that_never_resolve_with_placeholder_secrets()
    {
        using var host = new TestHost();

        Assert.True(host.Runtime.Resources.LoadText("Settings/KVStore") != null, "the resource ships");
        var urls = KVStoreServiceConsts.Api.UrlMappings;
        // Order sorts by enum value, so the comparison does not hang on the map's own order; it
        // also shows that Unknown has no entry.
        Assert.Equal([Environment.Development, Environment.Test, Environment.Staging, Environment.Production], urls.Keys.Order());
        Assert.All(urls.Values, url => Assert.EndsWith(".invalid", new Uri(url).Host, StringComparison.Ordinal));
        Assert.NotEqual(urls[Environment.Production], urls[Environment.Development]);
        Assert.Equal(urls[Environment.Development], urls[Environment.Staging]);
        foreach (var secret in new[] { KVStoreServiceConsts.Api.SharedSecretProd, KVStoreServiceConsts.Api.SharedSecretSandbox })
        {
            Assert.Equal(32, secret.Length);
            Assert.True(secret.All(char.IsAsciiLetterOrDigit), "letters and digits only");
        }

        Assert.NotEqual(KVStoreServiceConsts.Api.SharedSecretProd, KVStoreServiceConsts.Api.SharedSecretSandbox);
    }

    [Fact]
    public void Each_value_comes_from_its_variable_else_the_resource()
    {
        // The untidy values are deliberate input: the slash after sandbox.test and the spaces
        // around the production secret must both be gone when read.
        using var host = HostWith("{\"sandboxBaseUrl\":\"https://sandbox.test/\",\"productionBaseUrl\":\"https://prod.test\","
            + "\"sandboxSharedSecret\":\"" + ResourceSecret + "\",\"productionSharedSecret\":\" " + ResourceSecret + " \"}");

        Assert.Equal("https://sandbox.test", KVStoreDeploymentSettings.SandboxBaseUrl);
        Assert.Equal("https://prod.test", KVStoreDeploymentSettings.ProductionBaseUrl);
        Assert.Equal(ResourceSecret, KVStoreDeploymentSettings.SandboxSharedSecret);
        Assert.Equal(ResourceSecret, KVStoreDeploymentSettings.ProductionSharedSecret);

        System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.ProductionBaseUrlVariable, "http://127.0.0.1:9");
        System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.SandboxBaseUrlVariable, "http://127.0.0.1:8/");
        System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.ProductionSharedSecretVariable, "p");
        System.Environment.SetEnvironmentVariable(KVStoreDeploymentSettings.SandboxSharedSecretVariable, "s");

        Assert.Equal("http://127.0.0.1:9", KVStoreServiceConsts.Api.UrlMappings[Environment.Production]);
        Assert.Equal("http://127.0.0.1:8", KVStoreServiceConsts.Api.UrlMappings[Environment.Test]);
        Assert.Equal("p", KVStoreServiceConsts.Api.SharedSecretProd);
        Assert.Equal("s", KVStoreServiceConsts.Api.SharedSecretSandbox);
    }

    /// <summary>
    /// The three resources break in different ways: an object cut off after its comma, an array in
    /// place of the object, and an object where the secret's string belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"productionSharedSecret\":\"" + ResourceSecret + "\",")]
    [InlineData("[\"" + ResourceSecret + "\"]")]
    [InlineData("{\"productionSharedSecret\":{\"nested\":\"" + ResourceSecret + "\"}}")]
    public void A_broken_resource_gives_no_values_and_logs_none(string resource)
    {
        // Capture starts before the host and, as usings unwind in reverse, ends after it, so
        // messages from loading the resource are seen as well.
        using var log = new LogCapture();
        using var host = HostWith(resource);

        Assert.Equal(string.Empty, KVStoreDeploymentSettings.ProductionSharedSecret);
        Assert.Null(KVStoreDeploymentSettings.ProductionBaseUrl);
        Assert.Empty(KVStoreServiceConsts.Api.UrlMappings);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains(ResourceSecret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_blank_url_leaves_its_environments_without_a_base_url()
    {
        using var host = HostWith("{\"sandboxBaseUrl\":\"  \",\"productionBaseUrl\":\"https://prod.test\"}");

        // Blank counts as absent: the two spaces leave out Development, Test and Staging together,
        // since they share the sandbox URL, and Production keeps its own.
        Assert.Equal([Environment.Production], KVStoreServiceConsts.Api.UrlMappings.Keys);
    }
}
