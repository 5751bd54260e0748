using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>The player's demographic record: name, where they live, how to reach them, on which channel, when.</summary>
public sealed class KxLogEventBatchRecordDemographicPlayer : KxLogEventBatchRecord
{
    public const string EventSchema = "demographic.player_demographics.1.0.0";

    public KxLogEventBatchRecordDemographicPlayer(string? firstName, string? lastName, string? state, string? country, string? email, string? locale,
        string? channel, long clientDeviceTs, int index)
    {
        FirstName = firstName;
        LastName = lastName;
        State = state;
        Country = country;
        Email = email;
        Locale = locale;
        Channel = channel;
        ClientDeviceTs = clientDeviceTs;
        Index = index;
    }

    // The reader takes a member's wire name from the overriding declaration only, so it is repeated here.
    [JsonPropertyName("kxtrackEvent")]
    public override string? KxTrackEvent
    {
        get => EventSchema;
        set { }
    }

    [JsonPropertyName("firstName")]
    public string? FirstName { get; set; }

    [JsonPropertyName("lastName")]
    public string? LastName { get; set; }

    [JsonPropertyName("state")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? State { get; set; }

    [JsonPropertyName("country")]
    public string? Country { get; set; }

    [JsonPropertyName("email")]
    public string? Email { get; set; }

    [JsonPropertyName("locale")]
    public string? Locale { get; set; }

    [JsonPropertyName("channel")]
    public string? Channel { get; set; }

    /// <summary>The device time the caller gave.</summary>
    [JsonPropertyName("clientDeviceTs")]
    public long ClientDeviceTs { get; set; }
}
