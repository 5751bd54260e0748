/*
 * Ties the inherited sanction fields and state checks to one group's id, which may be null.
 */
using System.Text.Json.Serialization;

namespace Velmora.Framework.Services.Flurrin.Objects;

/// <summary>The sanction state of one group; held in memory only.</summary>
public sealed class GroupStateData : StateData
{
    [JsonPropertyName("groupId")]
    public string? groupId;

    public GroupStateData(string? groupId, string? state)
        : base(state)
    {
        this.groupId = groupId;
    }

    /// <summary>
    /// All but informed are strings, so arguments passed in the wrong order would still compile.
    /// </summary>
    public GroupStateData(string? groupId, string? incidentTag, bool informed, string? reasonId, string? state)
        : base(incidentTag, informed, reasonId, state)
    {
        this.groupId = groupId;
    }
}
