namespace Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

/// <summary>A user's id in one network; the network number as text.</summary>
public sealed class NetworkIdMap
{
    public string? NetworkId { get; set; }

    public string? Id { get; set; }
}
