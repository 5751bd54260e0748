using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Tumbra.Engine;

namespace Velmora.Game.Tumbra;

/// <summary>The game's tunable settings for ad pacing, the timed reward and the daily challenge, with their defaults in code.</summary>
/// <remarks>
/// One current record serves the whole process; readers take <see cref="DefaultConfiguration"/> at each use, so a
/// replacement counts from their next read. A variant replaces it only when every property of the variant names a
/// field and converts to the field's type.
/// </remarks>
public sealed class Configuration
{
    private static readonly JsonSerializerOptions StrictOptions = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    private static Configuration? _DefaultConfiguration;

    [JsonPropertyName("ad_on")]
    public bool isAdOn = true;

    [JsonPropertyName("number_of_lose_threshold")]
    public int numberOfLoseThreshold = 5;

    [JsonPropertyName("number_of_lose_threshold_for_challenge")]
    public int numberOfLoseThresholdForChallenge = 3;

    /// <summary>Seconds.</summary>
    [JsonPropertyName("duration_threshold")]
    public int durationThreshold = 120;

    /// <summary>Seconds of the timed reward started after a rewarded ad.</summary>
    [JsonPropertyName("rewarded_duration")]
    public int rewarded_duration = 7200;

    /// <summary>Seconds a daily challenge set lives.</summary>
    [JsonPropertyName("daily_duration")]
    public int daily_duration = 86400;

    [JsonPropertyName("interstitial_delay")]
    public float interstitial_delay;

    /// <summary>The current record; made with the defaults on first use.</summary>
    public static Configuration DefaultConfiguration => _DefaultConfiguration ??= new Configuration();

    /// <summary>Replaces the current record with the variant over the defaults; a conversion error reaches the caller and the record stays.</summary>
    public static void UpdateConfigurationWithVariant(JsonObject variant) => _DefaultConfiguration = ConvertVariantToConfiguration(variant);

    /// <summary>True when the variant names at least one field and converts; false (logged) otherwise.</summary>
    public static bool IsVariantValid(JsonObject variant)
    {
        ArgumentNullException.ThrowIfNull(variant);
        var names = FieldNames();
        if (!variant.Any(property => names.Contains(property.Key)))
        {
            EngineLog.Log("[CONFIG] There are no relevant fields in the json");
            return false;
        }

        try
        {
            ConvertVariantToConfiguration(variant);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
        {
            EngineLog.Warning("[CONFIG] Invalid JSON: " + e);
            return false;
        }
    }

    /// <summary>A record with the defaults and every field the variant names set from it.</summary>
    /// <exception cref="JsonException">A property names no field, or a value does not convert to its field's type.</exception>
    public static Configuration ConvertVariantToConfiguration(JsonObject variant)
    {
        ArgumentNullException.ThrowIfNull(variant);
        return variant.Deserialize<Configuration>(StrictOptions) ?? throw new JsonException("The variant gave no configuration.");
    }

    /// <summary>Forgets the current record (tests).</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => _DefaultConfiguration = null;

    private static HashSet<string> FieldNames() =>
        StrictOptions.GetTypeInfo(typeof(Configuration)).Properties.Select(p => p.Name).ToHashSet(StringComparer.Ordinal);
}
