using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>Named values of the SQLite event store's meta table, stored as UTF-8 JSON and cached once read or written.</summary>
/// <remarks>
/// Nothing raises: a failed or empty read gives the default, a failed write is logged and still lands in the cache,
/// so the store behaves as meant for the rest of the run. The cache is never cleared; a value another connection
/// writes later is not seen. Used on the thread that owns the store.
/// </remarks>
public sealed class VqBufferMeta
{
    private readonly VqBufferStorageSqlite _bufferStorage;
    private readonly Dictionary<string, object?> _cache = new(StringComparer.Ordinal);
    private readonly Logger _logger;

    public VqBufferMeta(VqBufferStorageSqlite bufferStorage)
    {
        ArgumentNullException.ThrowIfNull(bufferStorage);
        _bufferStorage = bufferStorage;
        _logger = Logger.Factory.Create(typeof(VqBufferMeta));
    }

    public bool SetRevision(int revision) => SetValue(VqBufferStorageSqliteConsts.MetaKeyIntRevision, revision);

    public int GetRevision() => GetValue(VqBufferStorageSqliteConsts.MetaKeyIntRevision, 0);

    public bool SetMigrationDatelineUtc(long epochSeconds) => SetValue(VqBufferStorageSqliteConsts.MetaKeyLongMigrationDatelineUtc, epochSeconds);

    public long GetMigrationDatelineUtc() => GetValue(VqBufferStorageSqliteConsts.MetaKeyLongMigrationDatelineUtc, 0L);

    public bool SetMigratedEventCount(int count) => SetValue(VqBufferStorageSqliteConsts.MetaKeyIntMigratedEventCount, count);

    public int GetMigratedEventCount() => GetValue(VqBufferStorageSqliteConsts.MetaKeyIntMigratedEventCount, 0);

    public bool SetMigrationSuccess(bool success) => SetValue(VqBufferStorageSqliteConsts.MetaKeyBoolMigrationSuccess, success);

    public bool IsMigrationSuccess() => GetValue(VqBufferStorageSqliteConsts.MetaKeyBoolMigrationSuccess, false);

    /// <summary>Writes the value's JSON under <paramref name="name"/>, replacing an earlier one; true when a row was written.</summary>
    public bool SetValue<T>(string name, T data)
    {
        ArgumentNullException.ThrowIfNull(name);
        _cache[name] = data;
        string json;
        try
        {
            json = JsonSerializer.Serialize(data);
        }
        catch (Exception e)
        {
            LogError("Meta data '" + name + "' cannot be written as JSON: " + e.Message, e);
            return false;
        }

        var count = _bufferStorage.QueryWrite(VqBufferStorageSqliteConsts.QueryInsertOrUpdateMeta_CName_CValue_CDatelineUtc, parameters =>
        {
            parameters.AddWithValue("@name", name);
            parameters.Add("@value", SqliteType.Blob).Value = Encoding.UTF8.GetBytes(json);
            parameters.AddWithValue("@dateline_utc", DateTimeUtils.GetCurrentEpochSeconds());
        });
        if (count <= 0)
        {
            LogError(string.Format(CultureInfo.InvariantCulture, "Setting meta data '{0}' query seems failed. Affected rows={1}, Value={2}", name, count, json));
        }

        return count > 0;
    }

    /// <summary>The value under <paramref name="name"/>, from the cache when <paramref name="cached"/> and it is there; false when there is none.</summary>
    public bool TryGetValue<T>(string name, out T? value, bool cached)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (cached && _cache.TryGetValue(name, out var held) && held is T typed)
        {
            value = typed;
            return true;
        }

        value = default;
        var reader = _bufferStorage.QueryRead(VqBufferStorageSqliteConsts.QuerySelectMeta_CName, parameters => parameters.AddWithValue("@name", name), out var command);
        if (reader == null)
        {
            command?.Dispose();
            return false;
        }

        byte[] bytes;
        try
        {
            if (!reader.Read())
            {
                return false;
            }

            var column = reader.GetOrdinal("value");

            // Bytes whatever was bound: a text value read as a string would pass for valid JSON text.
            if (reader.IsDBNull(column))
            {
                LogError(string.Format(CultureInfo.InvariantCulture, "Meta '{0}' is not returned a valid data: {1}", name, "NULL"));
                return false;
            }

            bytes = reader.GetFieldValue<byte[]>(column);
        }
        catch (Exception e)
        {
            LogError(string.Format(CultureInfo.InvariantCulture, "Meta '{0}' is not returned a valid data: {1}", name, e.Message), e);
            return false;
        }
        finally
        {
            _bufferStorage.CloseReader(reader);
            command?.Dispose();
        }

        try
        {
            var parsed = JsonSerializer.Deserialize<T>(Encoding.UTF8.GetString(bytes));
            value = parsed;
            _cache[name] = parsed;
            return true;
        }
        catch (Exception e)
        {
            LogError("An exception occurred while deserializing the data for Meta Key '" + name + "'. Value=" + string.Join(", ", bytes) + ": " + e.Message, e);
            return false;
        }
    }

    /// <summary>The value under <paramref name="name"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public T GetValue<T>(string name, T defaultValue) => TryGetValue<T>(name, out var value, true) ? value! : defaultValue;

    internal void LogDebug(string message) => _logger.Debug(message);

    internal void LogError(string message, Exception? exception = null)
    {
        if (exception == null)
        {
            _logger.Error(message);
        }
        else
        {
            _logger.Error(message, exception);
        }
    }

    internal void LogWarning(string message) => _logger.Warn(message);
}
