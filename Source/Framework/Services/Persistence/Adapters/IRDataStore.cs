namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>The read side of a storage adapter.</summary>
public interface IRDataStore
{
    /// <summary>The stored value in its own kind (an int comes back as an int), or <paramref name="defaultValue"/> when absent.</summary>
    object? this[object key, object? defaultValue] { get; }

    bool HasKey(object key);

    float GetFloat(object key, float def);

    long GetLong(object key, long def);

    int GetInt(object key, int def);

    string? GetString(object key, string? def);

    bool GetBool(object key, bool def);
}
