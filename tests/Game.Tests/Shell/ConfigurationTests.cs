/*
 * Checks how a JSON variant replaces the process-wide configuration record. A variant is first
 * validated and then applied, and applying it installs a new record instead of editing the current
 * one. Rejected variants must be logged and leave the current record in place. The record is
 * static, so it is reset around each test.
 */
using System.Text.Json.Nodes;
using Tumbra.TestSupport;
using Velmora.Game.Tumbra;
using Xunit;

namespace Tumbra.Game.Tests.Shell;

public sealed class ConfigurationTests : IDisposable
{
    private readonly LogCapture log = new();

    public ConfigurationTests() => Configuration.ResetForTests();

    public void Dispose()
    {
        Configuration.ResetForTests();
        log.Dispose();
    }

    [Fact]
    public void The_current_record_holds_the_defaults_until_a_variant_replaces_it()
    {
        var current = Configuration.DefaultConfiguration;
        Assert.Same(current, Configuration.DefaultConfiguration);
        Assert.Equal((true, 5, 3, 120, 7200, 86400, 0f),
            (current.isAdOn, current.numberOfLoseThreshold, current.numberOfLoseThresholdForChallenge, current.durationThreshold,
                current.rewarded_duration, current.daily_duration, current.interstitial_delay));

        var variant = new JsonObject { ["ad_on"] = false };
        Assert.True(Configuration.IsVariantValid(variant));
        Configuration.UpdateConfigurationWithVariant(variant);

        var updated = Configuration.DefaultConfiguration;
        // A reference taken earlier still points at the replaced record, so callers must read the
        // property again after an update.
        Assert.NotSame(current, updated);
        Assert.False(updated.isAdOn);
        // Fields the variant does not name keep their defaults.
        Assert.Equal((5, 86400), (updated.numberOfLoseThreshold, updated.daily_duration));
    }

    /// <summary>
    /// An unknown field beside a known one is reported as invalid JSON; alone, it counts as having
    /// no relevant field.
    /// </summary>
    public static TheoryData<string, string> Invalid => new()
    {
        { "{\"ad_on\":false,\"unknown\":1}", "[CONFIG] Invalid JSON: " },
        { "{\"daily_duration\":\"a day\"}", "[CONFIG] Invalid JSON: " },
        { "{\"duration_threshold\":1.5}", "[CONFIG] Invalid JSON: " },
        { "{}", "[CONFIG] There are no relevant fields in the json" },
        { "{\"unknown\":1}", "[CONFIG] There are no relevant fields in the json" },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public void A_variant_with_no_known_field_an_unknown_one_or_a_value_of_the_wrong_type_is_not_valid_and_does_not_replace_the_record(string json, string logged)
    {
        var variant = JsonNode.Parse(json)!.AsObject();
        var current = Configuration.DefaultConfiguration;

        Assert.False(Configuration.IsVariantValid(variant));
        Assert.True(log.Contains(logged));
        // The case "{}" skips this check, so nothing is claimed about applying an empty variant;
        // the others must raise.
        if (variant.Count > 0)
        {
            Assert.ThrowsAny<Exception>(() => Configuration.UpdateConfigurationWithVariant(variant));
        }

        Assert.Same(current, Configuration.DefaultConfiguration);
    }
}
