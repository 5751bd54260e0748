/*
 * Checks how ad settings are validated and where they are loaded from. One test puts single values
 * through the three form checks. The other writes a settings file into a temporary resource
 * folder, sets an environment variable and loads both through a test host. That variable belongs
 * to the whole process, so Dispose clears it for the tests that follow.
 */
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class AdsDeploymentSettingsTests : IDisposable
{
    /// <summary>
    /// Accepted by the key check: 86 characters with exactly one "-". The rejected keys below each
    /// break one rule at a time.
    /// </summary>
    private const string GoodKey = "DesktopPlaceholderSdkKeyf2RXo5PsexVFiUOrjF7JW0GWUOME3Vm5mboF679Es-m0Vysp1bAOVRz7bsGM6c";

    private readonly TempFolder _resources = new("tumbra-ads-resources");
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        Environment.SetEnvironmentVariable(AdsDeploymentSettings.TessarAppIdVariable, null);
        _log.Dispose();
        _resources.Dispose();
    }

    /// <summary>
    /// A Tessar id is exactly seven ASCII digits. An AdMob identifier is its prefix, digits, a
    /// single "~" and digits again, so a "/" or an empty half fails.
    /// </summary>
    [Theory]
    [InlineData("tessar", "1234567", true)]
    [InlineData("tessar", "123456", false)]
    [InlineData("tessar", "12345678", false)]
    [InlineData("tessar", "12345a7", false)]
    [InlineData("tessar", "١٢٣٤٥٦٧", false)] // digits, but not ASCII ones
    [InlineData("admob", "ca-app-pub-3940256099942544~3347511713", true)]
    [InlineData("admob", "ca-app-pub-3940256099942544/3347511713", false)]
    [InlineData("admob", "ca-app-pub-~3347511713", false)]
    [InlineData("admob", "ca-app-pub-1~2~3", false)]
    [InlineData("admob", "pub-1~2", false)]
    [InlineData("applovin", GoodKey, true)]
    [InlineData("applovin", "DesktopPlaceholderSdkKeyf2RXo5PsexVFiUOrjF7JW0GWUOME3Vm5mboF679Esxm0Vysp1bAOVRz7bsGM6c", false)] // no "-"
    [InlineData("applovin", "DesktopPlaceholderSdkKeyf2RXo5PsexVFiUOrjF7JW0GWUOME3Vm5mboF679Es-m0Vysp1bAOVRz7bsGM6-", false)] // two
    [InlineData("applovin", "DesktopPlaceholderSdkKeyf2RXo5PsexVFiUOrjF7JW0GWUOME3Vm5mboF679Es-m0Vysp1bAOVRz7bsGM6", false)] // 85
    [InlineData("applovin", "DesktopPlaceholderSdkKeyf2RXo5PsexVFiUOrjF7JW0GWUOME3Vm5mboF679Es-m0Vysp1bAOVRz7bsGM6_", false)]
    public void Each_value_must_be_in_its_published_form(string setting, string value, bool wellFormed)
    {
        var check = setting switch
        {
            "tessar" => AdsDeploymentSettings.IsTessarAppId(value),
            "admob" => AdsDeploymentSettings.IsAdmobAppIdentifier(value),
            _ => AdsDeploymentSettings.IsApplovinSdkKey(value),
        };

        Assert.Equal(wellFormed, check);
    }

    /// <summary>
    /// A null resource means the complete file written below. Surrounding spaces are trimmed and a
    /// JSON number is accepted, while empty text, a wrong form or an unreadable file gives null.
    /// </summary>
    [Theory]
    [InlineData(null, null, "1234567")]
    [InlineData(null, "7654321", "7654321")] // the environment wins
    [InlineData(null, " 7654321 ", "7654321")]
    [InlineData("{\"tessarAppId\":\"\"}", null, null)]
    [InlineData("{\"tessarAppId\":\"12-3456\"}", null, null)]
    [InlineData("{\"tessarAppId\":1234567}", null, "1234567")]
    [InlineData("not json", null, null)]
    [InlineData("[]", null, null)]
    public void Values_come_from_the_environment_else_the_resource_and_malformed_ones_are_absent(string? resource, string? environment, string? expected)
    {
        Directory.CreateDirectory(_resources.File("Settings"));
        File.WriteAllText(_resources.File("Settings/Ads.json"), resource ?? "{\"tessarAppId\":\"1234567\",\"admobAppIdentifier\":\"ca-app-pub-1~2\",\"applovinSdkKey\":\"" + GoodKey + "\"}");
        // Set before Load, which reads it; a null removes the variable, so the file decides.
        Environment.SetEnvironmentVariable(AdsDeploymentSettings.TessarAppIdVariable, environment);
        using var host = new TestHost(resourcesPath: _resources.Path);

        var settings = AdsDeploymentSettings.Load(host.Runtime.Resources);

        Assert.Equal(expected, settings.TessarAppId);
        // The environment replaces the Tessar id alone, and the other two still come from the
        // complete file.
        Assert.Equal(resource == null ? ("ca-app-pub-1~2", GoodKey) : (null, null), (settings.AdmobAppIdentifier, settings.ApplovinSdkKey));
        // The fragment "3456" catches both the valid id and the malformed "12-3456", so rejected
        // values must stay out of the log too.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("3456", StringComparison.Ordinal) || e.Message.Contains("~2", StringComparison.Ordinal)
            || e.Message.Contains(GoodKey, StringComparison.Ordinal));
        Assert.DoesNotContain("1234567", settings.ToString(), StringComparison.Ordinal);
    }
}
