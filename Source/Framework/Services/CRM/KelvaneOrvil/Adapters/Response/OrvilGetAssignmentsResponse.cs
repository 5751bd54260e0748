using System.Text.Json.Serialization;
using Velmora.Framework.Services.CRM.KelvaneOrvil.Data;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil.Adapters.Response;

/// <summary>The player's assignments, in the service's order.</summary>
public class OrvilGetAssignmentsResponse : OrvilBaseResponse
{
    [JsonPropertyName("data")]
    public List<OrvilAssignmentsData>? data;
}
