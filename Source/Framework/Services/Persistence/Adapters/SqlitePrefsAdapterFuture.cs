using System.Globalization;

namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>The SQLite adapter (no key prefix) offered as a future adapter: its reads are compared with the service's cache.</summary>
public class SqlitePrefsAdapterFuture : SqlitePrefsAdapter, IDataStoreAdapterFuture
{
    public const string AdapterName = "Sqlite";

    public SqlitePrefsAdapterFuture()
        : base(string.Empty)
    {
    }

    public virtual string Name => AdapterName;

    /// <summary>Adds what the statistics collector knows about the key: its value, kind, column and revision.</summary>
    public virtual void FillPayloadForKey(object key, IDictionary<string, object?> payload)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(payload);
        if (!dataStatsCollector.TryGetRecord(key, out var record))
        {
            payload["data"] = "N/A";
            return;
        }

        payload["data"] = record.value is null ? "NULL" : ValueText(record.value);
        payload["data_type"] = record.valueType?.FullName ?? "NULL";
        payload["sqlite_field_name"] = record.sqliteFieldName;
        payload["sqlite_field_type"] = record.sqliteFieldType.ToString();
        payload["data_revision"] = record.revision.ToString(CultureInfo.InvariantCulture);
    }

    private static string ValueText(object value) => value switch
    {
        DBNull => string.Empty,
        string s => s,
        bool b => b ? bool.TrueString : bool.FalseString,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };
}
