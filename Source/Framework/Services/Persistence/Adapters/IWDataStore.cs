namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>The write side of a storage adapter.</summary>
public interface IWDataStore
{
    /// <summary>Stores a value of any kind under the key (the item write); it reaches the disk at the next save.</summary>
    object? this[object key] { set; }

    void SetFloat(object key, float valueToSet, bool flush);

    void SetLong(object key, long valueToSet, bool flush);

    void SetInt(object key, int valueToSet, bool flush);

    void SetString(object key, string? valueToSet, bool flush);

    void SetBool(object key, bool valueToSet, bool flush);

    void Remove(object key);

    void DeleteAll();

    /// <summary>Every key the adapter holds.</summary>
    object[] GetKeys();

    /// <summary>Saves what the adapter holds to disk.</summary>
    void PersistData();
}
