using Velmora.Framework.Core.Services.Base;

namespace Velmora.Tumbra.Util;

/// <summary>The earlier version's typed key-value store; <see cref="FilePersistence"/> is its one implementation.</summary>
public interface DB : IService
{
    bool HasKey(string key);

    void SetFloat(string key, float value, bool flush);

    float GetFloat(string key, float def);

    void SetLong(string key, long value, bool flush);

    long GetLong(string key, long def);

    void SetInt(string key, int value, bool flush);

    int GetInt(string key, int def);

    void SetString(string key, string value, bool flush);

    string GetString(string key, string def);

    void SetBool(string key, bool value, bool flush);

    bool GetBool(string key, bool def);

    /// <summary>Removes the key and persists at once.</summary>
    void Remove(string key);

    /// <summary>Persists now.</summary>
    void Flush();

    /// <summary>Adds a callback run after every set of the key, and runs it once at once.</summary>
    void AddKeyListener(string key, Action callback);

    void RemoveKeyListener(string key, Action callback);
}
