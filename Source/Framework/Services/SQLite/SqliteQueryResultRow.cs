namespace Velmora.Framework.Services.SQLite;

/// <summary>One result row: per column, in column order, a key field (name and kind, no value) and the value.</summary>
/// <remarks>
/// A value comes in the kind its column's declared type names: a 64-bit integer for INTEGER, a 32-bit float for
/// REAL, text for TEXT, and <see cref="DBNull.Value"/> for NULL. A value SQLite keeps in another kind than its
/// column's (a damaged row) comes as it is stored, so the reader can tell it from a good one.
/// </remarks>
public class SqliteQueryResultRow
{
    public OrderedDictionary<SqliteField, object> fields = new();

    /// <summary>The value of the first column of that name, or none when there is no such column.</summary>
    public object? this[string columnName]
    {
        get
        {
            foreach (var (field, value) in fields)
            {
                if (string.Equals(field.name, columnName, StringComparison.Ordinal))
                {
                    return value;
                }
            }

            return null;
        }
    }
}
