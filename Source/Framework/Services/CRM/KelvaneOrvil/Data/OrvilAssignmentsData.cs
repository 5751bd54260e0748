using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Data;

/// <summary>One assignment: the experiment, the variant the player is in and its variables, or the service's error.</summary>
public class OrvilAssignmentsData
{
    [JsonPropertyName("experiment")]
    public string? experiment;

    [JsonPropertyName("variant")]
    public string? variant;

    [JsonPropertyName("variables")]
    public OrvilAssignmentsVariables? variables;

    [JsonPropertyName("eventPayload")]
    public string? payLoad;

    [JsonPropertyName("error")]
    public OrvilAssignmentsError? error;
}
