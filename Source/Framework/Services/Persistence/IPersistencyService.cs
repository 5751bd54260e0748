using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence.Adapters;

namespace Velmora.Framework.Services.Persistence;

/// <summary>The application's typed key-value store; keys are texts or enumeration members.</summary>
/// <remarks>
/// Reads come from the in-memory cache. A write reaches every adapter at once; <c>flush</c> true also saves the
/// adapters to disk. Values written with flush false are saved by <see cref="PersistData"/>, which also runs once
/// at quit.
/// </remarks>
public interface IPersistencyService : IService
{
    /// <summary>Raised at most once per key and run when a future adapter disagrees with the cache.</summary>
    event EventHandler<AdapterFailedEventArgs>? OnAdapterFailed;

    void AddListener(object key, OnKeyChangedEvent callback);

    void RemoveListener(object key, OnKeyChangedEvent callback);

    void SetFloat(object key, float valueToSet, bool flush);

    void SetLong(object key, long valueToSet, bool flush);

    void SetInt(object key, int valueToSet, bool flush);

    void SetString(object key, string? valueToSet, bool flush);

    void SetBool(object key, bool valueToSet, bool flush);

    void Remove(object key);

    void DeleteAll();

    object[] GetKeys();

    void PersistData();

    bool HasKey(object key);

    float GetFloat(object key, float def);

    long GetLong(object key, long def);

    int GetInt(object key, int def);

    string? GetString(object key, string? def);

    bool GetBool(object key, bool def);
}
