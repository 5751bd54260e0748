namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>An adapter run beside the primary one whose values are only compared with the cache.</summary>
public interface IDataStoreAdapterFuture : IDataStoreAdapter
{
    string Name { get; }

    /// <summary>Adds the adapter's own entries about <paramref name="key"/> to a failure payload.</summary>
    void FillPayloadForKey(object key, IDictionary<string, object?> payload);
}
