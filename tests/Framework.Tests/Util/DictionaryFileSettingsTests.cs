/*
 * Checks how the encryption key and vector for dictionary files are loaded, validated and kept out
 * of logs. Both values come as a pair, either from a JSON resource or from two environment
 * variables, and an incomplete pair gives no settings at all. Because the environment decides
 * which source is used, each loading test first sets or clears both variables. The constructor's
 * field initializers remember the values found before the test, and Dispose puts them back.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Velmora.Framework.Util;
using Xunit;

namespace Tumbra.Framework.Tests.Util;

public sealed class DictionaryFileSettingsTests : IDisposable
{
    /// <summary>
    /// Hex text of 32 digits, which is 16 bytes. The settings keep the key as text but hand the
    /// vector out as bytes, hence the different comparisons below.
    /// </summary>
    private const string KeyHex = "00112233445566778899aabbccddeeff";
    private const string IvHex = "0f0e0d0c0b0a09080706050403020100";

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Read before the test body runs, so a value set on the developer's machine survives the test.
    /// </summary>
    private readonly string? _keyBefore = Environment.GetEnvironmentVariable(DictionaryFileSettings.KeyVariable);
    private readonly string? _ivBefore = Environment.GetEnvironmentVariable(DictionaryFileSettings.IvVariable);

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(DictionaryFileSettings.KeyVariable, _keyBefore);
        Environment.SetEnvironmentVariable(DictionaryFileSettings.IvVariable, _ivBefore);
        _log.Dispose();
        _folder.Dispose();
    }

    private ResourceStore ResourcesWith(string? json)
    {
        if (json != null)
        {
            Directory.CreateDirectory(_folder.File("Settings"));
            // Load takes no resource name, so the file has to lie at this fixed path.
            File.WriteAllText(_folder.File("Settings/DictionaryFile.json"), json);
        }

        return new ResourceStore(_folder.Path);
    }

    [Fact]
    public void The_resource_gives_the_settings_and_the_environment_overrides_it()
    {
        Environment.SetEnvironmentVariable(DictionaryFileSettings.KeyVariable, null);
        Environment.SetEnvironmentVariable(DictionaryFileSettings.IvVariable, null);
        var resources = ResourcesWith("{\"encryptionKey\":\"" + KeyHex + "\",\"encryptionIv\":\"" + IvHex + "\"}");

        var fromResource = DictionaryFileSettings.Load(resources)!;
        Assert.Equal(KeyHex, fromResource.EncryptionKey);
        Assert.Equal(Convert.FromHexString(IvHex), fromResource.EncryptionIv);

        // Both halves are replaced together, and the same resource store is used again, so the
        // changed result can come only from the environment.
        Environment.SetEnvironmentVariable(DictionaryFileSettings.KeyVariable, "ffeeddccbbaa99887766554433221100");
        Environment.SetEnvironmentVariable(DictionaryFileSettings.IvVariable, "000102030405060708090a0b0c0d0e0f");
        var fromEnvironment = DictionaryFileSettings.Load(resources)!;
        Assert.Equal("ffeeddccbbaa99887766554433221100", fromEnvironment.EncryptionKey);
        Assert.Equal(Convert.FromHexString("000102030405060708090a0b0c0d0e0f"), fromEnvironment.EncryptionIv);
    }

    [Fact]
    public void The_shipped_resource_holds_usable_settings()
    {
        // Without clearing, a pair set on the machine would be tested in place of the shipped
        // file.
        Environment.SetEnvironmentVariable(DictionaryFileSettings.KeyVariable, null);
        Environment.SetEnvironmentVariable(DictionaryFileSettings.IvVariable, null);

        var shipped = DictionaryFileSettings.Load(new ResourceStore(Path.Combine(AppContext.BaseDirectory, "resources")));

        Assert.NotNull(shipped);
        Assert.Equal(16, shipped.EncryptionIv.Length);
    }

    [Theory]
    [InlineData("{\"encryptionKey\":\"0011\",\"encryptionIv\":\"" + IvHex + "\"}")]
    [InlineData("{\"encryptionKey\":\"" + KeyHex + "\",\"encryptionIv\":\"zz0e0d0c0b0a09080706050403020100\"}")]
    [InlineData("{\"encryptionKey\":\"" + KeyHex + "\"}")]
    [InlineData("{\"encryptionKey\":\"" + KeyHex + "\",")]
    [InlineData(null)]
    public void Missing_or_malformed_settings_are_logged_without_their_values_and_give_none(string? json)
    {
        Environment.SetEnvironmentVariable(DictionaryFileSettings.KeyVariable, null);
        Environment.SetEnvironmentVariable(DictionaryFileSettings.IvVariable, null);

        // The rows cover a key that is too short, a vector with non-hex digits, a missing vector,
        // unfinished JSON and no resource. Each must give null and exactly one error.
        Assert.Null(DictionaryFileSettings.Load(ResourcesWith(json)));

        var error = Assert.Single(_log.Messages(LogChannel.Error));
        Assert.DoesNotContain(KeyHex, error, StringComparison.Ordinal);
        // Looks for a middle piece of the vector and not the whole, because the row that starts
        // with "zz" never contains the full IvHex but does contain this piece.
        Assert.DoesNotContain("0e0d0c0b0a0908", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_environment_pair_with_one_half_missing_is_refused_rather_than_mixed_with_the_resource()
    {
        Environment.SetEnvironmentVariable(DictionaryFileSettings.KeyVariable, KeyHex);
        Environment.SetEnvironmentVariable(DictionaryFileSettings.IvVariable, null);

        // The resource alone would load, yet the lone environment key makes the result null.
        // Combining it with the resource's vector would pair values that don't belong together.
        Assert.Null(DictionaryFileSettings.Load(ResourcesWith("{\"encryptionKey\":\"" + KeyHex + "\",\"encryptionIv\":\"" + IvHex + "\"}")));
        Assert.DoesNotContain(KeyHex, Assert.Single(_log.Messages(LogChannel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void The_text_form_shows_no_value_and_the_vector_handed_out_is_a_copy()
    {
        var settings = DictionaryFileSettings.FromHex(KeyHex, IvHex);

        Assert.DoesNotContain(KeyHex, settings.ToString(), StringComparison.Ordinal);
        // Flips the first byte of the returned array from 0x0F to 0xF0. The next read must still
        // give 0x0F, so callers can't change the settings through the array.
        settings.EncryptionIv[0] ^= 0xFF;
        Assert.Equal(Convert.FromHexString(IvHex), settings.EncryptionIv);
    }
}
