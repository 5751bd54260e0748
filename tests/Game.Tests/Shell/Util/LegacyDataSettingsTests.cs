/*
 * Checks how LegacyDataSettings.Load puts a key, a vector and a salt together from a JSON resource
 * and three environment variables. The variables belong to the whole process and override the
 * resource, so the constructor clears them before each test and Dispose puts the saved values
 * back. Apart from the test of the shipped resource, each test writes its own JSON through
 * ResourcesWith, calls Load and reads either the settings or the captured error log.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Tumbra.Util;
using Xunit;

namespace Tumbra.Game.Tests.Shell.Util;

/// <summary>The earlier version's key, vector and salt as deployment settings: resource, environment, never logged.</summary>
public sealed class LegacyDataSettingsTests : IDisposable
{
    private const string KeyHex = "00112233445566778899aabbccddeeff";
    private const string IvHex = "0f0e0d0c0b0a09080706050403020100";
    private const string Salt = "a-salt-of-the-tests-only";

    private static readonly string[] Variables = [LegacyDataSettings.KeyVariable, LegacyDataSettings.IvVariable, LegacyDataSettings.SaltVariable];

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the values from before
    /// they are cleared. The order is that of Variables, which lets Dispose pair the two arrays by
    /// index.
    /// </summary>
    private readonly string?[] _before = Variables.Select(Environment.GetEnvironmentVariable).ToArray();

    public LegacyDataSettingsTests()
    {
        foreach (var variable in Variables)
        {
            Environment.SetEnvironmentVariable(variable, null);
        }
    }

    public void Dispose()
    {
        for (var i = 0; i < Variables.Length; i++)
        {
            // A saved null removes the variable, so one that was unset before the test is unset
            // again.
            Environment.SetEnvironmentVariable(Variables[i], _before[i]);
        }

        LegacyDataSettings.ResetForTests();
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_shipped_resource_holds_the_earlier_versions_key_and_vector_and_a_salt_of_116_characters()
    {
        var shipped = LegacyDataSettings.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")))!;

        Assert.Equal("9b7f1e60d8c2a5b7e9f0c1d6b8a7e5c9", shipped.EncryptionKey);
        Assert.Equal(Convert.FromHexString("7f6e9d8cab5e0f1a6b9c8d7e5f4a3b2c"), shipped.EncryptionIv);
        Assert.Equal(116, shipped.Salt.Length);
        Assert.Equal("LegacyDataSettings (values not shown)", shipped.ToString());
    }

    [Fact]
    public void Each_environment_variable_overrides_its_value_of_the_resource()
    {
        var resources = ResourcesWith("{\"encryptionKey\":\"" + KeyHex + "\",\"encryptionIv\":\"" + IvHex + "\",\"salt\":\"" + Salt + "\"}");
        // Only the salt is set here; the key and the vector must still come from the resource,
        // which shows that the override works value by value.
        Environment.SetEnvironmentVariable(LegacyDataSettings.SaltVariable, "salt-from-the-environment");

        var settings = LegacyDataSettings.Load(resources)!;

        Assert.Equal(KeyHex, settings.EncryptionKey);
        Assert.Equal(Convert.FromHexString(IvHex), settings.EncryptionIv);
        Assert.Equal("salt-from-the-environment", settings.Salt);
    }

    /// <summary>
    /// The rows are a key of 4 digits, a vector of the right length with two characters that are
    /// not hex, an empty salt, no salt at all, JSON that is cut off, and no file. A salt that is
    /// absent gives the same message as an absent file, while an empty one has its own.
    /// </summary>
    [Theory]
    [InlineData("{\"encryptionKey\":\"0011\",\"encryptionIv\":\"" + IvHex + "\",\"salt\":\"" + Salt + "\"}", "key must be 32")]
    [InlineData("{\"encryptionKey\":\"" + KeyHex + "\",\"encryptionIv\":\"zz0e0d0c0b0a09080706050403020100\",\"salt\":\"" + Salt + "\"}", "vector must be 32")]
    [InlineData("{\"encryptionKey\":\"" + KeyHex + "\",\"encryptionIv\":\"" + IvHex + "\",\"salt\":\"\"}", "salt must not be empty")]
    [InlineData("{\"encryptionKey\":\"" + KeyHex + "\",\"encryptionIv\":\"" + IvHex + "\"}", "No legacy data key")]
    [InlineData("{\"encryptionKey\":\"" + KeyHex + "\",", "not valid JSON")]
    [InlineData(null, "No legacy data key")]
    public void Missing_or_malformed_settings_give_none_logged_without_a_value(string? json, string reason)
    {
        Assert.Null(LegacyDataSettings.Load(ResourcesWith(json)));

        var error = Assert.Single(_log.Messages(LogChannel.Error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.DoesNotContain(KeyHex, error, StringComparison.Ordinal);
        Assert.DoesNotContain(Salt, error, StringComparison.Ordinal);
        // These digits are the short key of the first row and also the first four of KeyHex, so a
        // message that printed just the start of the key would fail too.
        Assert.DoesNotContain("0011", error, StringComparison.Ordinal);
    }

    private ResourceStore ResourcesWith(string? json)
    {
        // Null leaves the folder without the file, which is a different case from a file with bad
        // content.
        if (json != null)
        {
            Directory.CreateDirectory(_folder.File("Settings"));
            File.WriteAllText(_folder.File("Settings/LegacyData.json"), json);
        }

        return new ResourceStore(_folder.Path);
    }
}
