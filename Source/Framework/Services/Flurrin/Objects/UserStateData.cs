using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Flurrin.Objects;

/// <summary>The player's own sanction state, with the expiry the back end gave (passed through unread); kept in "user_state_data".</summary>
public sealed class UserStateData : StateData
{
    [JsonPropertyName("expireTimestamp")]
    public long? expireTimestamp;

    /// <summary>For the JSON reader: no state at all until the stored members are filled in.</summary>
    [JsonConstructor]
    public UserStateData()
        : base(null)
    {
    }

    /// <summary>Only the state, without an expiry.</summary>
    public UserStateData(string? state)
        : base(state)
    {
    }

    public UserStateData(string? incidentTag, bool informed, string? reasonId, string? state, long? expireTimestamp)
        : base(incidentTag, informed, reasonId, state)
    {
        this.expireTimestamp = expireTimestamp;
    }
}
