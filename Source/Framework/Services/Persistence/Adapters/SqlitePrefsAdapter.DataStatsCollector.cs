/*
 * Checks the adapter's reads against what it last wrote or read, and only logs, so the results
 * callers get stay the same. WriteValue ends by calling OnWrite, which stores the value with its
 * stored form in the key's record. ReadValue calls OnRead with the result it is about to return;
 * that compares the two and then lets Update replace the record's content with what the row held.
 * Without a database neither method is reached.
 */
using Velmora.Framework.Logging;
using Velmora.Framework.Services.SQLite;

namespace Velmora.Framework.Services.Persistence.Adapters;

public partial class SqlitePrefsAdapter
{
    /// <summary>What the statistics collector remembers about one key.</summary>
    public class DataCollection
    {
        public object key = null!;
        public object? value;
        public Type? valueType;
        public DataType dataType;
        public string? sqliteFieldName;
        public SqliteFieldType sqliteFieldType;
        public object? filteredValue;
        /// <summary>
        /// Decides whether OnRead compares. A write sets the type of filteredValue; a read sets
        /// null unless it parsed stored text into another kind, so after a plain read the next
        /// comparison waits for a new write.
        /// </summary>
        public Type? filteredValueType;
        public int revision = Revision;
    }

    /// <summary>A debugging aid: the last value written per key, and an error line when a later read returns something else.</summary>
    /// <remarks>Memory only, one record per key ever written or read that had one; records are never removed.</remarks>
    public class DataStatsCollector
    {
        /// <summary>
        /// Uses the key object's own equality: an enumeration member and its name as text get two
        /// records, though RowKey gives them one row.
        /// </summary>
        private readonly Dictionary<object, DataCollection> _storage = new();
        private readonly Logger _logger = Logger.Factory.Create(nameof(DataStatsCollector));
        private readonly SqlitePrefsAdapter _adapter;

        public DataStatsCollector(SqlitePrefsAdapter adapter)
        {
            _adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        }

        /// <summary>The record of a key as the caller gave it, without the prefix.</summary>
        public bool TryGetRecord(object key, out DataCollection record) => _storage.TryGetValue(key, out record!);

        public void OnWrite(object key, object? value, DataType dataType)
        {
            if (_storage.TryGetValue(key, out var record))
            {
                _logger.Debug("Setting value for Key: " + KeyText(key));
            }
            else
            {
                _logger.Debug("Setting value for Key (FIRST TIME): " + KeyText(key));
                record = new DataCollection { key = key };
                _storage[key] = record;
            }

            object? filtered;
            // WriteValue calls this outside its own try block, so an exception from the conversion
            // would reach the caller of the setter.
            try
            {
                filtered = _adapter.GetSqliteBoxedValue(value, dataType);
            }
            catch (Exception e)
            {
                _logger.Error("error during _adapter.GetSqliteBoxedValue({0}, {1})", value, dataType, e);
                filtered = value;
            }

            record.key = key;
            record.value = value;
            record.valueType = value?.GetType();
            record.dataType = dataType;
            record.sqliteFieldName = _adapter.GetSqliteFieldName(dataType);
            record.sqliteFieldType = _adapter.GetSqliteFieldType(dataType);
            record.filteredValue = filtered;
            record.filteredValueType = filtered?.GetType();
            record.revision = Revision;
            Dump(record);
        }

        public void OnRead(object key, DataType requested, object? result, ReadRecord read)
        {
            // A row left by an earlier run has no record until this adapter writes the key, so
            // there is nothing to compare.
            if (!_storage.TryGetValue(key, out var record))
            {
                return;
            }

            if (requested == DataType.Object || requested == record.dataType)
            {
                if (record.filteredValueType == null || record.filteredValueType == typeof(DBNull))
                {
                    Update(record, read);
                    return;
                }

                // A bool is recorded as 1 or 0 but read back as a bool: a written true is held as
                // 1 and becomes true again here.
                object? compared = record.dataType == DataType.Bool && record.filteredValue is int bit ? bit == 1 : record.filteredValue;
                var same = compared?.GetType() == result?.GetType() && Equals(compared, result);
                // Must follow the comparison, because it overwrites filteredValue; the error below
                // still shows the old value through the local.
                Update(record, read);
                if (!same)
                {
                    _logger.Error("Value is not matching with the database value for Key: {0} FinalValue: {1} FinalValueType: {2} -> CompareValue: {3}",
                        KeyText(key), result, result?.GetType(), compared);
                    Dump(record);
                }

                return;
            }

            // Text "42" read through GetInt ends here: 42 is returned, yet the kinds differ, so an
            // error is logged.
            Update(record, read);
            _logger.Error("Value Data Type is not matching with the database value for Key: {0} Requested DataType: {1}", KeyText(key), requested);
            Dump(record);
        }

        private static void Update(DataCollection record, ReadRecord read)
        {
            // A read that found no row brings DataType.Int and a null column, and the record takes
            // both.
            record.filteredValue = read.Found ? read.StoredForm : null;
            record.filteredValueType = read.ConvertedFrom;
            record.value = read.Raw;
            record.valueType = read.Raw?.GetType();
            record.sqliteFieldName = read.Column;
            record.dataType = read.StoredType;
        }

        private void Dump(DataCollection record) =>
            _adapter._logger.Debug(
                "[DataStatsCollector] Dump: { \n\tKey = {0}, \n\tValue = {1}, \n\tValueType = {2}, \n\tDataType = {3}, \n\tSqliteFieldName = {4}, "
                + "\n\tSqliteFieldType = {5}, \n\tFilteredValue = {6}, \n\tFilteredValueType = {7}, \n\tRevision = {8} \n}\n",
                KeyText(record.key), record.value, record.valueType, record.dataType, record.sqliteFieldName, record.sqliteFieldType,
                record.filteredValue, record.filteredValueType, record.revision);
    }
}
