/*
 * Checks how a named group of settings is loaded from a JSON resource and how an environment
 * variable overrides a single value. ResourcesWith writes the JSON into a temporary folder and
 * returns a store over it, which DeploymentSettings.Load then reads under the name Sample. The
 * cases separate a missing resource, which is silent, from an unusable one, which sets Problem and
 * logs an error without revealing its content.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Util;
using Xunit;

namespace Tumbra.Framework.Tests.Util;

public sealed class DeploymentSettingsTests : IDisposable
{
    private const string Variable = "TUMBRA_TEST_DEPLOYMENT_SETTING";

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Environment variables belong to the process, so a value left here would leak into later
        // cases; null removes it.
        Environment.SetEnvironmentVariable(Variable, null);
        _log.Dispose();
        _folder.Dispose();
    }

    private ResourceStore ResourcesWith(string? json)
    {
        if (json != null)
        {
            Directory.CreateDirectory(_folder.File("Settings"));
            // The file name has to match the "Sample" passed to Load. With null no file is
            // written, which gives the missing case.
            File.WriteAllText(_folder.File("Settings/Sample.json"), json);
        }

        return new ResourceStore(_folder.Path);
    }

    [Theory]
    [InlineData("baseUrl", null, "https://example.test/v2")]
    [InlineData("baseUrl", "", "https://example.test/v2")]
    [InlineData("baseUrl", "https://override.test", "https://override.test")]
    [InlineData("timeout", null, "20")]
    [InlineData("enabled", null, "true")]
    [InlineData("nested", null, null)]
    [InlineData("list", null, null)]
    [InlineData("nothing", null, null)]
    [InlineData("absent", null, null)]
    [InlineData("absent", "from-env", "from-env")]
    public void A_value_comes_from_a_set_environment_variable_else_from_the_resource(string key, string? environment, string? expected)
    {
        Environment.SetEnvironmentVariable(Variable, environment);
        var settings = DeploymentSettings.Load(
            ResourcesWith("{\"baseUrl\":\"https://example.test/v2\",\"timeout\":20,\"enabled\":true,\"nested\":{\"a\":1},\"list\":[1],\"nothing\":null}"),
            "Sample");

        Assert.True(settings.Found);
        Assert.Null(settings.Problem);
        // Scalars come back as their JSON text, so 20 gives "20" and true gives "true". An object,
        // a list, a JSON null and an absent key all give null, and a non-empty environment value
        // wins even for an absent key.
        Assert.Equal(expected, settings.Get(key, Variable));
        Assert.Empty(_log.Messages(LogChannel.Error));
    }

    [Fact]
    public void A_missing_resource_is_an_empty_group_and_logs_nothing()
    {
        var settings = DeploymentSettings.Load(ResourcesWith(null), "Sample");

        Assert.False(settings.Found);
        Assert.Null(settings.Get("baseUrl"));
        Assert.Equal(string.Empty, settings.GetOrEmpty("baseUrl"));
        Assert.Empty(_log.Entries);
    }

    [Theory]
    [InlineData("{\"secret\":\"s3cr3t-value\",")]
    [InlineData("[\"s3cr3t-value\"]")]
    [InlineData("\"s3cr3t-value\"")]
    public void An_unusable_resource_is_logged_once_without_its_values_and_gives_an_empty_group(string json)
    {
        var settings = DeploymentSettings.Load(ResourcesWith(json), "Sample");

        // Found says that the resource exists, not that it could be used; Problem carries the
        // failure. The three inputs are an unfinished object, a list and a bare string, so valid
        // JSON whose root is no object is refused too.
        Assert.True(settings.Found);
        Assert.NotNull(settings.Problem);
        Assert.Null(settings.Get("secret"));
        var error = Assert.Single(_log.Messages(LogChannel.Error));
        Assert.Contains("Settings/Sample", error, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", error, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cr3t", settings.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_caller_that_reports_problems_itself_gets_no_log_line()
    {
        // With logProblems off, Problem is the one place where the caller learns of the failure.
        var settings = DeploymentSettings.Load(ResourcesWith("{"), "Sample", logProblems: false);

        Assert.NotNull(settings.Problem);
        Assert.Empty(_log.Entries);
    }
}
