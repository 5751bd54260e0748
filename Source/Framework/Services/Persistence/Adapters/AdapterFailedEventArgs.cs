namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>What a future adapter's disagreement about one key is reported with.</summary>
public sealed class AdapterFailedEventArgs : EventArgs
{
    public readonly IReadOnlyDictionary<string, object?> Payload;

    public AdapterFailedEventArgs(IReadOnlyDictionary<string, object?> payload)
    {
        ArgumentNullException.ThrowIfNull(payload);
        Payload = payload;
    }
}
