using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Flurrin.Objects;

/// <summary>A sanction state as the back end reports it: the state's name, the incident behind it, its reason, and whether the player has seen it.</summary>
public abstract class StateData
{
    [JsonPropertyName("incidentTag")]
    public string? incidentTag;

    [JsonPropertyName("isInformed")]
    public bool informed;

    [JsonPropertyName("reasonId")]
    public string? reasonId;

    [JsonPropertyName("state")]
    public string? state;

    /// <summary>Only the state: no incident, no reason, not informed.</summary>
    protected StateData(string? state)
    {
        this.state = state;
    }

    protected StateData(string? incidentTag, bool informed, string? reasonId, string? state)
    {
        this.incidentTag = incidentTag;
        this.informed = informed;
        this.reasonId = reasonId;
        this.state = state;
    }

    public bool IsClear() => state == FlurrinServiceConsts.State.Clear;

    public bool IsWarned() => state == FlurrinServiceConsts.State.Warned;

    public bool IsBanned() => state == FlurrinServiceConsts.State.Banned;

    public bool IsBannedPermanently() => state == FlurrinServiceConsts.State.BannedPermanently;

    public bool IsMuted() => state == FlurrinServiceConsts.State.Muted;

    public bool IsMutedPermanently() => state == FlurrinServiceConsts.State.MutedPermanently;

    public bool IsInformed() => informed;
}
