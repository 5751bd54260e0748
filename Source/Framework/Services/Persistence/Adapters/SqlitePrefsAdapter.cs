using System.Globalization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.SQLite;

namespace Velmora.Framework.Services.Persistence.Adapters;

/// <summary>A storage adapter that keeps every pair as one row of the table "KeyValuePair" in the database "_PlayerPrefs".</summary>
/// <remarks>
/// <para>The rows are player data that later runs read back, so the table, its columns and the type numbers are a
/// fixed format. Every write is one statement that commits on its own; there is no cache, and <c>flush</c> has no
/// effect. A row holds its value in exactly one column, the one of its type; the other value columns are NULL.</para>
/// <para>No operation raises for database problems: without a database (it could not be opened) every call logs
/// the guard error and answers its default; a failed statement is logged and answered the same way. A damaged row
/// (a type that is not a number, a value that is not of its type's kind or does not fit it) reads as absent, with
/// an error logged. Misuse raises: an item write of an unsupported kind. Main thread only, no locks.</para>
/// <para>"updatedAt" holds whole seconds since 1970 cut to a signed 32-bit integer, as the stored format has it; it
/// wraps in January 2038, and nothing here reads it back.</para>
/// </remarks>
public partial class SqlitePrefsAdapter : IDataStoreAdapter, IDataStoreAdapterMigration
{
    /// <summary>The type numbers of the "type" column.</summary>
    public enum DataType
    {
        Int = 0,
        Float = 1,
        String = 2,
        Bool = 3,
        Long = 4,
        Object = 5,
    }

    public const string DbName = "_PlayerPrefs";
    public const string TableName = "KeyValuePair";
    public const string MigrationCompletedKey = "_migration_completed";
    public const int Revision = 1;

    public const string ColumnKey = "key";
    public const string ColumnType = "type";
    public const string ColumnStringValue = "stringValue";
    public const string ColumnIntValue = "intValue";
    public const string ColumnBoolValue = "boolValue";
    public const string ColumnFloatValue = "floatValue";
    public const string ColumnUpdatedAt = "updatedAt";
    public const string ColumnRevision = "revision";

    internal const string GuardMessage = "Cannot use Set, Get nor Delete APIs from SQLitePrefsAdapter because SQLDatabase couldn't initialized.";
    internal const string DamagedRowMessage = "Prefs key '{0}' has a damaged row, read as absent: {1}";

    protected readonly string _prefix;
    protected readonly SqliteDatabase? _sqliteDatabase;
    protected readonly Logger _logger;

    /// <summary>The debugging aid that remembers the last value per key and logs when a read returns another.</summary>
    public readonly DataStatsCollector dataStatsCollector;

    public SqlitePrefsAdapter(string prefix)
    {
        _logger = Logger.Factory.Create(GetType());
        _prefix = prefix ?? string.Empty;
        _sqliteDatabase = OpenDatabase();
        dataStatsCollector = new DataStatsCollector(this);
    }

    /// <summary>The table as this adapter describes it; an existing file keeps its rows.</summary>
    public static SqliteTable CreateTableDescription()
    {
        var table = new SqliteTable(TableName, ColumnKey, SqliteFieldType.String);
        table.AddField(ColumnType, SqliteFieldType.Int, false);
        table.AddField(ColumnStringValue, SqliteFieldType.String, true);
        table.AddField(ColumnIntValue, SqliteFieldType.Int, true);
        table.AddField(ColumnBoolValue, SqliteFieldType.Int, true);
        table.AddField(ColumnFloatValue, SqliteFieldType.Float, true);
        table.AddField(ColumnUpdatedAt, SqliteFieldType.Int, false);
        table.AddField(ColumnRevision, SqliteFieldType.Int, false);
        return table;
    }

    public virtual object? this[object key]
    {
        set
        {
            switch (value)
            {
                case int i:
                    SetInt(key, i, false);
                    break;
                case float f:
                    SetFloat(key, f, false);
                    break;
                case bool b:
                    SetBool(key, b, false);
                    break;
                case long l:
                    SetLong(key, l, false);
                    break;
                case string or null:
                    SetString(key, (string?)value, false);
                    break;
                default:
                    throw new InvalidCastException("SqlitePrefsAdapter cannot store a value of kind " + value.GetType().FullName + ".");
            }
        }
    }

    public virtual void SetFloat(object key, float valueToSet, bool flush) => WriteValue(key, valueToSet, DataType.Float);

    public virtual void SetLong(object key, long valueToSet, bool flush) => WriteValue(key, valueToSet, DataType.Long);

    public virtual void SetInt(object key, int valueToSet, bool flush) => WriteValue(key, valueToSet, DataType.Int);

    public virtual void SetString(object key, string? valueToSet, bool flush) => WriteValue(key, valueToSet, DataType.String);

    public virtual void SetBool(object key, bool valueToSet, bool flush) => WriteValue(key, valueToSet, DataType.Bool);

    public virtual void Remove(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!HasDatabase())
        {
            return;
        }

        try
        {
            _sqliteDatabase!.DeleteRowInTable(TableName, new SqliteField(ColumnKey, SqliteFieldType.String, RowKey(key)));
        }
        catch (Exception e)
        {
            _logger.Error("Removing value from SQLite is failed with following error.", e);
        }
    }

    /// <summary>Removes every row of the table, whatever its prefix.</summary>
    public virtual void DeleteAll()
    {
        if (!HasDatabase())
        {
            return;
        }

        try
        {
            _sqliteDatabase!.Query("DELETE FROM " + TableName);
        }
        catch (Exception e)
        {
            _logger.Error("Deleting all data from SQLite is failed with following error.", e);
        }
    }

    /// <summary>The keys of all rows; this adapter's prefix is cut off, rows of other prefixes come back whole.</summary>
    public virtual object[] GetKeys()
    {
        if (!HasDatabase())
        {
            return [];
        }

        try
        {
            var result = _sqliteDatabase!.Query(new SqliteQueryBuilder().Select(TableName).Fields([ColumnKey]));
            var keys = new List<object>();
            foreach (var row in result?.rows ?? [])
            {
                if (row.fields.Count == 0 || row.fields.GetAt(0).Value is not string text)
                {
                    _logger.Error(DamagedRowMessage, "(its key)", "a key that is not a text");
                    continue;
                }

                if (_prefix.Length > 0 && text.StartsWith(_prefix, StringComparison.Ordinal))
                {
                    text = text[_prefix.Length..];
                }

                _logger.Debug("Getting Key Name: {0}", text);
                keys.Add(text);
            }

            return keys.ToArray();
        }
        catch (Exception e)
        {
            _logger.Error("Querying data from SQLite is failed with following error.", e);
            return [];
        }
    }

    /// <summary>Nothing: every write is on disk when it returns.</summary>
    public virtual void PersistData()
    {
    }

    /// <summary>The pair in its own kind (int, float, text or none, bool, long), or the default when absent.</summary>
    public virtual object? this[object key, object? defaultValue] => ReadValue(key, defaultValue, DataType.Object);

    public virtual bool HasKey(object key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!HasDatabase())
        {
            return false;
        }

        try
        {
            var result = _sqliteDatabase!.Query(new SqliteQueryBuilder().Select(TableName).Fields([ColumnKey])
                .Where().Expr(ColumnKey).Equals(RowKey(key)).End());
            return result is { rows.Count: > 0 };
        }
        catch (Exception e)
        {
            _logger.Error("Querying data from SQLite is failed with following error.", e);
            return false;
        }
    }

    public virtual float GetFloat(object key, float def) => ReadValue(key, def, DataType.Float);

    public virtual long GetLong(object key, long def) => ReadValue(key, def, DataType.Long);

    public virtual int GetInt(object key, int def) => ReadValue(key, def, DataType.Int);

    public virtual string? GetString(object key, string? def) => ReadValue(key, def, DataType.String);

    public virtual bool GetBool(object key, bool def) => ReadValue(key, def, DataType.Bool);

    /// <summary>Copies every pair of another adapter once; the marker of a finished copy is kept in that adapter.</summary>
    public virtual void MigrateFrom(IDataStoreAdapter dataStoreAdapter, bool force)
    {
        ArgumentNullException.ThrowIfNull(dataStoreAdapter);
        if (dataStoreAdapter.HasKey(MigrationCompletedKey) && !force)
        {
            _logger.Warn("Adapter {0} already migrated", dataStoreAdapter.GetType().Name);
            return;
        }

        var keys = dataStoreAdapter.GetKeys();
        if (keys == null || keys.Length == 0)
        {
            _logger.Warn("There is no data to migrate from {0}", dataStoreAdapter.ToString());
            return;
        }

        _logger.Debug("Starting migration process for adapter {0}", dataStoreAdapter.GetType().Name);
        foreach (var key in keys)
        {
            this[key] = dataStoreAdapter[key, null];
        }

        _logger.Debug("Marking adapter as migrated.");
        dataStoreAdapter.SetBool(MigrationCompletedKey, true, false);
        dataStoreAdapter.PersistData();
    }

    /// <summary>A value in the form stored for the data type: Int as int, Float as float, Bool as 1 or 0, Long as long; others as they are.</summary>
    /// <exception cref="InvalidCastException">The value is not of the data type's kind.</exception>
    /// <exception cref="OverflowException">The value does not fit the data type's kind.</exception>
    /// <exception cref="FormatException">A boolean's text is neither a boolean word nor a decimal integer.</exception>
    public virtual object? GetSqliteBoxedValue(object? value, DataType dataType) => dataType switch
    {
        DataType.Int => value switch
        {
            int i => i,
            long l => checked((int)l),
            _ => throw NotOfKind(value, dataType),
        },
        DataType.Float => value switch
        {
            float f => f,
            double d => (float)d,
            int i => (float)i,
            long l => (float)l,
            _ => throw NotOfKind(value, dataType),
        },
        DataType.Bool => BoolForm(value),
        DataType.Long => value switch
        {
            long l => l,
            int i => (long)i,
            _ => throw NotOfKind(value, dataType),
        },
        _ => value,
    };

    /// <summary>The value column of a data type; "stringValue" for any other.</summary>
    public string GetSqliteFieldName(DataType dataType)
    {
        switch (dataType)
        {
            case DataType.Int:
            case DataType.Long:
                return ColumnIntValue;
            case DataType.Float:
                return ColumnFloatValue;
            case DataType.String:
                return ColumnStringValue;
            case DataType.Bool:
                return ColumnBoolValue;
            default:
                _logger.Warn("DataType is not known for field name: {0}", dataType);
                return ColumnStringValue;
        }
    }

    /// <summary>The field type of a data type's value column; String for any other.</summary>
    public SqliteFieldType GetSqliteFieldType(DataType dataType)
    {
        switch (dataType)
        {
            case DataType.Int:
            case DataType.Long:
            case DataType.Bool:
                return SqliteFieldType.Int;
            case DataType.Float:
                return SqliteFieldType.Float;
            case DataType.String:
                return SqliteFieldType.String;
            default:
                _logger.Debug("DataType is not known for SqlFieldType: {0}", dataType);
                return SqliteFieldType.String;
        }
    }

    /// <summary>The value kind of a data type; text for one outside the enumeration.</summary>
    public Type GetValueKind(DataType dataType)
    {
        switch (dataType)
        {
            case DataType.Int:
                return typeof(int);
            case DataType.Float:
                return typeof(float);
            case DataType.String:
                return typeof(string);
            case DataType.Bool:
                return typeof(bool);
            case DataType.Long:
                return typeof(long);
            case DataType.Object:
                return typeof(object);
            default:
                _logger.Warn("DataType is not known for field type: {0}", dataType);
                return typeof(string);
        }
    }

    /// <summary>The key's text form: the text itself, or an enumeration member's name.</summary>
    protected static string KeyText(object key) => key as string ?? Convert.ToString(key, CultureInfo.InvariantCulture) ?? string.Empty;

    protected string RowKey(object key) => _prefix + KeyText(key);

    /// <summary>The guard of every operation that needs the database: false, with the error logged, without one.</summary>
    protected bool HasDatabase()
    {
        if (_sqliteDatabase != null)
        {
            return true;
        }

        _logger.Error(GuardMessage);
        return false;
    }

    protected void WriteValue<T>(object key, T value, DataType dataType)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!HasDatabase())
        {
            return;
        }

        CheckDataType<T>(dataType);
        try
        {
            var updatedAt = unchecked((int)DateTimeUtils.GetCurrentEpochSeconds());
            object? stored = value is bool flag ? (flag ? 1 : 0) : value;
            var row = new List<SqliteField>
            {
                new(ColumnKey, SqliteFieldType.String, RowKey(key)),
                new(ColumnType, SqliteFieldType.Int, (int)dataType),
                new(GetSqliteFieldName(dataType), GetSqliteFieldType(dataType), stored),
                new(ColumnUpdatedAt, SqliteFieldType.Int, updatedAt),
                new(ColumnRevision, SqliteFieldType.Int, Revision),
            };

            // A -1 was logged by the database layer already.
            _sqliteDatabase!.ReplaceRowInTable(TableName, row);
        }
        catch (Exception e)
        {
            _logger.Error("Writing value to SQLite is failed with following error", e);
        }

        dataStatsCollector.OnWrite(key, value, dataType);
    }

    protected T ReadValue<T>(object key, T def, DataType requested)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!HasDatabase())
        {
            return def;
        }

        CheckDataType<T>(requested);
        var read = Fetch(key, def, requested);

        // A found text pair without a value reads as no value, not as the default.
        var result = read.Result is T typed ? typed : read.Found && read.Result is null && default(T) is null ? default! : def;
        dataStatsCollector.OnRead(key, requested, result, read);
        return result;
    }

    /// <summary>What one read found: the row's type, column, raw value and stored form, and the result.</summary>
    public readonly record struct ReadRecord(DataType StoredType, string? Column, object? Raw, object? StoredForm, Type? ConvertedFrom, object? Result, bool Found);

    private ReadRecord Fetch(object key, object? def, DataType requested)
    {
        var none = new ReadRecord(DataType.Int, null, null, null, null, def, false);
        SqliteQueryResult? result;
        try
        {
            result = _sqliteDatabase!.Query(new SqliteQueryBuilder().Select(TableName).Where().Expr(ColumnKey).Equals(RowKey(key)).End());
        }
        catch (Exception e)
        {
            _logger.Error("Getting value from SQLite is failed with following error.", e);
            return none;
        }

        if (result == null || result.rows.Count == 0)
        {
            return none;
        }

        var row = result.rows[0];
        var typeText = Convert.ToString(row[ColumnType], CultureInfo.InvariantCulture);
        if (!int.TryParse(typeText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var typeNumber))
        {
            _logger.Error(DamagedRowMessage, KeyText(key), "its type '" + typeText + "' is not a number");
            return none;
        }

        var storedType = (DataType)typeNumber;
        var column = GetSqliteFieldName(storedType);
        var raw = row[column] ?? DBNull.Value;
        object? form;
        try
        {
            form = GetSqliteBoxedValue(raw, storedType);
        }
        catch (Exception e)
        {
            _logger.Error("error during GetSqliteBoxedValue({0}. {1})", raw, storedType, e);
            form = raw;
        }

        object? value;
        Type? convertedFrom = null;
        var storedIsText = storedType == DataType.String || !Enum.IsDefined(storedType);
        if (requested == DataType.Object || requested == storedType)
        {
            value = storedType == DataType.Bool && form is int bit ? bit == 1 : form;
            if (value is DBNull && storedIsText)
            {
                // A text pair without a value: the pair exists and holds no text.
                value = null;
            }
        }
        else if (storedIsText)
        {
            var text = form as string;
            try
            {
                value = ParseText(text, requested);
                convertedFrom = GetValueKind(DataType.String);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                _logger.Error("Converter failed.", e);
                return none with { StoredType = storedType, Column = column, Raw = raw, StoredForm = form };
            }
        }
        else
        {
            _logger.Error("Prefs key '{0}' cannot be converted from {1} to {2}.", KeyText(key),
                GetValueKind(storedType).FullName, GetValueKind(requested).FullName);
            return none with { StoredType = storedType, Column = column, Raw = raw, StoredForm = form };
        }

        if (!IsOfKind(value, requested == DataType.Object ? storedType : requested))
        {
            _logger.Error(DamagedRowMessage, KeyText(key), "its value is not of the kind of type " + storedType);
            return none with { StoredType = storedType, Column = column, Raw = raw, StoredForm = form };
        }

        return new ReadRecord(storedType, column, raw, form, convertedFrom, value, true);
    }

    private bool IsOfKind(object? value, DataType dataType) => dataType switch
    {
        DataType.Int => value is int,
        DataType.Float => value is float,
        DataType.Bool => value is bool,
        DataType.Long => value is long,
        DataType.String => value is null or string,
        _ => value is null or string,
    };

    /// <summary>Text read as another kind: plain invariant numbers, "true" or "false" in any letter case; nothing else.</summary>
    private static object ParseText(string? text, DataType requested)
    {
        if (text == null)
        {
            throw new FormatException("The pair holds no text.");
        }

        switch (requested)
        {
            case DataType.Int:
                return int.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            case DataType.Long:
                return long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
            case DataType.Float:
                return float.Parse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture);
            case DataType.Bool:
                return BoolWord(text) ?? throw new FormatException("'" + text + "' is not a boolean word.");
            default:
                return text;
        }
    }

    private static bool? BoolWord(string text)
    {
        if (string.Equals(text, bool.TrueString, StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        return string.Equals(text, bool.FalseString, StringComparison.OrdinalIgnoreCase) ? false : null;
    }

    private static int BoolForm(object? value)
    {
        var text = Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty;
        var word = BoolWord(text);
        if (word.HasValue)
        {
            return word.Value ? 1 : 0;
        }

        return long.Parse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture) != 0 ? 1 : 0;
    }

    private static InvalidCastException NotOfKind(object? value, DataType dataType) =>
        new("A value of kind " + (value?.GetType().FullName ?? "null") + " is not a " + dataType + " value.");

    private static void CheckDataType<T>(DataType dataType)
    {
        var expected = dataType switch
        {
            DataType.Int => typeof(int),
            DataType.Float => typeof(float),
            DataType.String => typeof(string),
            DataType.Bool => typeof(bool),
            DataType.Long => typeof(long),
            DataType.Object => typeof(object),
            _ => throw new ArgumentOutOfRangeException(nameof(dataType), dataType, "Invalid DataType"),
        };
        if (dataType != DataType.Object && typeof(T) != expected)
        {
            throw new ArgumentException("Invalid T generic type for DataType: " + dataType);
        }
    }

    private SqliteDatabase? OpenDatabase()
    {
        try
        {
            return new SqliteDatabase(new SqliteSchema(DbName, CreateTableDescription()));
        }
        catch (Exception e)
        {
            _logger.Error("Initializing of SQLite Database is failed with following error", e);
            return null;
        }
    }
}
