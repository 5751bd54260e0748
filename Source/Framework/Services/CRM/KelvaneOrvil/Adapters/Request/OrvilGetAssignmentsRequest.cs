using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Request;

/// <summary>Asks for the player's assignments: the attributes experiments may target and the assignments asked for.</summary>
public class OrvilGetAssignmentsRequest : OrvilBaseRequest
{
    [JsonPropertyName("attributes")]
    public Dictionary<string, object?>? attributes;

    [JsonPropertyName("assignments")]
    public List<Dictionary<string, object?>>? assignments;

    /// <summary>Also return the game-wide experiments.</summary>
    [JsonPropertyName("includeGamewideExperiments")]
    public bool includeGamewideExperiments;

    public OrvilGetAssignmentsRequest()
    {
    }

    public OrvilGetAssignmentsRequest(string? appId, string? environment, string? clientId, string? playerId, string? kxid,
        Dictionary<string, object?>? attributes, List<Dictionary<string, object?>>? assignments)
        : base(appId, environment, clientId, playerId, kxid)
    {
        this.attributes = attributes;
        this.assignments = assignments;
    }
}
