namespace Velmora.Framework.Services.KVStore;

/// <summary>The value map of one key, as the back end answered it; values are JSON values.</summary>
public readonly struct KVStoreData
{
    public KVStoreData(Dictionary<string, object?> data)
    {
        Data = data;
    }

    public Dictionary<string, object?> Data { get; }
}
