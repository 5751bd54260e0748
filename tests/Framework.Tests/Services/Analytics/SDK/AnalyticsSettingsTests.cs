/*
 * Tests how the analytics settings are read from a JSON resource, overridden by environment
 * variables and kept as the current settings. Environment variables belong to the whole process,
 * so their values are saved in _before, cleared by the constructor and put back by Dispose.
 * ResourcesWith writes a resource folder for Load to read. Dispose also searches the log captured
 * during the test for the test key and vector, so each test here checks that neither is logged.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Analytics.SDK;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Analytics.SDK;

public sealed class AnalyticsSettingsTests : FrameworkStateTest
{
    /// <summary>
    /// A variable that the loader reads but this list lacks would be neither cleared nor restored,
    /// and the machine's own value could then decide a test.
    /// </summary>
    private static readonly string[] Variables =
    [
        AnalyticsSettings.KeyVariable, AnalyticsSettings.IvVariable, AnalyticsSettings.ProductionUrlVariable, AnalyticsSettings.SandboxUrlVariable,
        AnalyticsSettings.MigrationNullLiteralVariable,
    ];

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the values from before the
    /// clearing. An unset variable is kept as null, and setting null later removes it again.
    /// </summary>
    private readonly Dictionary<string, string?> _before = Variables.ToDictionary(v => v, Environment.GetEnvironmentVariable);
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    public AnalyticsSettingsTests()
    {
        foreach (var variable in Variables)
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    public override void Dispose()
    {
        // Restored before the assertion below, so a failure there can't leave the process with
        // changed variables.
        foreach (var (variable, value) in _before)
        {
            Environment.SetEnvironmentVariable(variable, value);
        }

        // Letter case is ignored because the same hexadecimal value can be written in either case.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(AnalyticsTestSettings.KeyHex, StringComparison.OrdinalIgnoreCase)
            || e.Message.Contains(AnalyticsTestSettings.IvHex, StringComparison.OrdinalIgnoreCase));
        _log.Dispose();
        _folder.Dispose();
        base.Dispose();
    }

    private ResourceStore ResourcesWith(string? json)
    {
        // The folder is made even for null, so that case means a resource folder without the
        // settings file.
        Directory.CreateDirectory(_folder.File("Settings"));
        if (json != null)
        {
            File.WriteAllText(_folder.File("Settings/Analytics.json"), json);
        }

        return new ResourceStore(_folder.Path);
    }

    [Fact]
    public void The_shipped_resource_gives_a_key_a_vector_and_two_https_collectors()
    {
        // The constructor cleared the variables, so these values can come from the resource alone.
        var shipped = AnalyticsSettings.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")))!;

        // The key is kept as text, 32 characters long, while the vector is decoded from its
        // hexadecimal digits into 16 bytes.
        Assert.Equal(32, shipped.EncryptionKey.Length);
        Assert.Equal(16, shipped.EncryptionIv.Length);
        Assert.StartsWith("https://", shipped.ProductionUrl, StringComparison.Ordinal);
        Assert.EndsWith("/", shipped.SandboxUrl, StringComparison.Ordinal);
        Assert.Equal("AnalyticsSettings (values not shown)", shipped.ToString());
    }

    [Fact]
    public void Each_value_of_the_resource_is_overridden_by_its_environment_variable()
    {
        var resources = ResourcesWith("{\"encryptionKey\": \"" + AnalyticsTestSettings.KeyHex + "\", \"encryptionIv\": \"" + AnalyticsTestSettings.IvHex
            + "\", \"collectorUrlProduction\": \"https://a.test/\", \"collectorUrlSandbox\": \"https://b.test/\"}");
        var fromResource = AnalyticsSettings.Load(resources)!;
        Assert.Equal((AnalyticsTestSettings.KeyHex, "https://a.test/", "https://b.test/"), (fromResource.EncryptionKey, fromResource.ProductionUrl, fromResource.SandboxUrl));
        Assert.Equal(AnalyticsTestSettings.Iv, fromResource.EncryptionIv);

        // Only the vector and the production address are overridden. Key and sandbox address must
        // still come from the resource, which shows that the choice is made value by value.
        Environment.SetEnvironmentVariable(AnalyticsSettings.IvVariable, "000102030405060708090a0b0c0d0e0f");
        Environment.SetEnvironmentVariable(AnalyticsSettings.ProductionUrlVariable, "http://127.0.0.1:5000/");
        var overridden = AnalyticsSettings.Load(resources)!;
        Assert.Equal(AnalyticsTestSettings.KeyHex, overridden.EncryptionKey);
        Assert.Equal(Convert.FromHexString("000102030405060708090a0b0c0d0e0f"), overridden.EncryptionIv);
        Assert.Equal(("http://127.0.0.1:5000/", "https://b.test/"), (overridden.ProductionUrl, overridden.SandboxUrl));
    }

    [Theory]
    [InlineData(null, "No analytics key and vector")]
    [InlineData("{\"encryptionKey\": \"" + AnalyticsTestSettings.KeyHex + "\"}", "No analytics key and vector")]
    [InlineData("{\"encryptionKey\": \"" + AnalyticsTestSettings.KeyHex + "\", \"encryptionIv\": \"" + AnalyticsTestSettings.IvHex + "00\"}", "must be 32 hexadecimal digits")]
    [InlineData("{\"encryptionKey\": \"" + AnalyticsTestSettings.KeyHex + "zz\", \"encryptionIv\": \"" + AnalyticsTestSettings.IvHex + "\"}", "must be 32 hexadecimal digits")]
    [InlineData("{\"encryptionKey\": \"" + AnalyticsTestSettings.KeyHex, "is unusable: it is not valid JSON")]
    public void Missing_or_malformed_values_give_no_settings_and_a_logged_error_that_shows_no_value(string? json, string error)
    {
        // The rows are no file, a key without a vector, a vector of 34 digits, a key with "zz"
        // added, and JSON that breaks off. Each must give null and not partly filled settings.
        Assert.Null(AnalyticsSettings.Load(ResourcesWith(json)));
        Assert.True(_log.Contains(LogChannel.Error, error));
    }

    [Fact]
    public void A_malformed_collector_address_is_left_out_and_the_files_stay_readable()
    {
        var settings = AnalyticsSettings.Load(ResourcesWith("{\"encryptionKey\": \"" + AnalyticsTestSettings.KeyHex + "\", \"encryptionIv\": \"" + AnalyticsTestSettings.IvHex
            + "\", \"collectorUrlProduction\": \"ftp://a.test/\", \"collectorUrlSandbox\": \"https://b.test\"}"))!;

        Assert.Equal(AnalyticsTestSettings.KeyHex, settings.EncryptionKey);
        // The production address fails on its ftp scheme and the sandbox one on the missing slash
        // at its end. Both become null while key and vector stay usable.
        Assert.Null(settings.ProductionUrl);
        Assert.Null(settings.SandboxUrl);
        Assert.True(_log.Contains(LogChannel.Error, "collectorUrlProduction is not an absolute HTTP(S) address"));
        // The constructor is stricter than Load: it throws on a malformed address where Load logs
        // it and leaves it out.
        Assert.Throws<ArgumentException>(() => new AnalyticsSettings(AnalyticsTestSettings.KeyHex, AnalyticsTestSettings.Iv, "https://no-slash.test", null));
    }

    [Theory]
    [InlineData(null, null, null)]
    [InlineData("q83vEjRWeJCrze8SNFZ4kA==", null, "q83vEjRWeJCrze8SNFZ4kA==")]
    [InlineData("q83vEjRWeJCrze8SNFZ4kA==", "AAECAwQFBgcICQoLDA0ODw==", "AAECAwQFBgcICQoLDA0ODw==")]
    [InlineData("q83vEjRWeJCrze8SNFZ4", null, null)]
    [InlineData("not base64 at all, 24 ch", null, null)]
    [InlineData(null, "AAECAwQFBgcICQoLDA0ODw", null)]
    public void The_null_record_line_is_optional_and_a_malformed_one_is_left_out(string? inResource, string? inEnvironment, string? expected)
    {
        // With a value in both places the environment wins, as the third row shows. The malformed
        // rows are text that decodes to 15 bytes instead of 16, text of the right length that
        // isn't base64, and a value without its padding.
        Environment.SetEnvironmentVariable(AnalyticsSettings.MigrationNullLiteralVariable, inEnvironment);
        var json = "{\"encryptionKey\": \"" + AnalyticsTestSettings.KeyHex + "\", \"encryptionIv\": \"" + AnalyticsTestSettings.IvHex + "\""
            + (inResource == null ? "" : ", \"migrationNullStringLiteral\": \"" + inResource + "\"") + "}";

        var settings = AnalyticsSettings.Load(ResourcesWith(json))!;

        Assert.Equal(expected, settings.MigrationNullStringLiteral);
        var named = inResource ?? inEnvironment;
        // An error is expected just when a value was given and none came out, so the row without
        // any value must log nothing.
        Assert.Equal(named != null && expected == null, _log.Contains(LogChannel.Error, "migrationNullStringLiteral is not one cipher block"));
        if (named != null)
        {
            Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(named, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Current_reads_the_running_engines_resources_once_unless_configured()
    {
        // No engine is running yet, so there are no resources to read.
        Assert.Null(AnalyticsSettings.Current);

        using (new TestHost())
        {
            // Still null although an engine now runs, because the reading is done once;
            // Configure(null) makes the next access read again.
            Assert.Null(AnalyticsSettings.Current);
            AnalyticsSettings.Configure(null);
            Assert.NotNull(AnalyticsSettings.Current);
            Assert.Equal("https://collector.velmora.invalid/", VqAConfig.AnalyticsUrlProd);
        }

        // The host is disposed by now, so the same instance coming back shows that configured
        // settings need no running engine.
        var mine = AnalyticsTestSettings.Create();
        AnalyticsSettings.Configure(mine);
        Assert.Same(mine, AnalyticsSettings.Current);
    }
}
