/*
 * Checks how the seven legal page addresses are resolved from Settings/ComplianceUrls.json in a
 * resource folder, and how an environment variable overrides an entry. Each test builds its own
 * temporary folder, starts a TestHost on it and then reads the static Urls properties. Environment
 * variables belong to the whole process, so Dispose clears them after each test.
 */
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Xunit;
using Urls = Velmora.Framework.Services.Compliance.ComplianceServiceConsts.Urls;

namespace Tumbra.Framework.Tests.Services.Compliance;

/// <summary>The seven legal page addresses, read from the deployment's resource and the environment.</summary>
public sealed class ComplianceUrlsTests : FrameworkStateTest
{
    /// <summary>
    /// A variable that a test sets but this list lacks would outlive that test and override the
    /// JSON values read by later ones.
    /// </summary>
    private static readonly string[] Variables =
    [
        Urls.TermsOfServiceVariable, Urls.PrivacyPolicyVariable, Urls.VelmorPrivacyPolicyVariable, Urls.LegalAdsVariable,
        Urls.SupportUrlVariable, Urls.VLMPrivacyPolicyVariable, Urls.VLMTermsOfServiceVariable,
    ];

    public override void Dispose()
    {
        foreach (var variable in Variables)
        {
            // Setting null deletes the variable, so the JSON value counts again.
            Environment.SetEnvironmentVariable(variable, null);
        }

        base.Dispose();
    }

    [Fact]
    public void Each_page_reads_its_key_an_environment_variable_wins_and_the_same_privacy_page_serves_both_names()
    {
        using var resources = new TempFolder("tumbra-resources");
        Directory.CreateDirectory(Path.Combine(resources.Path, "Settings"));
        // Six keys serve seven pages: the Velmor privacy page has no key here and falls back to
        // privacyPolicyUrl. The padded supportUrl must come back trimmed, and the empty last value
        // must read as null.
        File.WriteAllText(Path.Combine(resources.Path, "Settings", "ComplianceUrls.json"), """
            {
              "termsOfServiceUrl": "https://legal.test/tos",
              "privacyPolicyUrl": "https://legal.test/privacy",
              "legalAdsUrl": "https://legal.test/ads",
              "supportUrl": "  https://help.test/  ",
              "vlmPrivacyPolicyUrl": "https://group.test/privacy",
              "vlmTermsOfServiceUrl": ""
            }
            """);
        using var host = new TestHost(resourcesPath: resources.Path);
        Environment.SetEnvironmentVariable(Urls.LegalAdsVariable, "https://env.test/ads");

        Assert.Equal(
            ["https://legal.test/tos", "https://legal.test/privacy", "https://legal.test/privacy", "https://env.test/ads", "https://help.test/", "https://group.test/privacy", "<unset>"],
            new[] { Urls.TermsOfService, Urls.PrivacyPolicy, Urls.VelmorPrivacyPolicy, Urls.LegalAds, Urls.SupportUrl, Urls.VLMPrivacyPolicy, Urls.VLMTermsOfService }
                .Select(u => u ?? "<unset>"));

        // Set after the first read, so a cached address would fail the next assertion. Only the
        // Velmor name may move; the general privacy page keeps its JSON value.
        Environment.SetEnvironmentVariable(Urls.VelmorPrivacyPolicyVariable, "https://env.test/velmor");
        Assert.Equal(("https://legal.test/privacy", "https://env.test/velmor"), (Urls.PrivacyPolicy, Urls.VelmorPrivacyPolicy));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("[\"https://legal.test/tos\"]")]
    [InlineData("{ not json")]
    public void A_missing_or_broken_resource_leaves_every_page_unset_without_showing_its_text(string? json)
    {
        using var resources = new TempFolder("tumbra-resources");
        // For null not even the Settings folder exists.
        if (json != null)
        {
            Directory.CreateDirectory(Path.Combine(resources.Path, "Settings"));
            File.WriteAllText(Path.Combine(resources.Path, "Settings", "ComplianceUrls.json"), json);
        }

        using var host = new TestHost(resourcesPath: resources.Path);
        // Opened before the properties are read, so that errors logged by reading them are caught.
        using var log = new LogCapture();

        Assert.All(new[] { Urls.TermsOfService, Urls.PrivacyPolicy, Urls.VelmorPrivacyPolicy, Urls.LegalAds, Urls.SupportUrl, Urls.VLMPrivacyPolicy, Urls.VLMTermsOfService }, Assert.Null);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("legal.test", StringComparison.Ordinal));
        // A missing resource is a normal state and logs no error; one that exists but cannot be
        // used must log one.
        Assert.Equal(json != null, log.Contains(Tumbra.Engine.LogChannel.Error, "Settings/ComplianceUrls is unusable"));
    }
}
