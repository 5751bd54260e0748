using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Data;

/// <summary>The experiment service's error for one assignment.</summary>
public class OrvilAssignmentsError
{
    [JsonPropertyName("code")]
    public string? code;

    [JsonPropertyName("message")]
    public string? message;
}
