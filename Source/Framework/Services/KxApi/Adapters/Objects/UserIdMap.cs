namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>One user of the user-id mapping answer and the ids it has in other networks.</summary>
public sealed class UserIdMap
{
    public string? UserId { get; set; }

    /// <summary>Absent until a first network entry is read.</summary>
    public List<NetworkIdMap>? NetworkIdMap { get; set; }
}
