using System.Globalization;
using System.Text;

namespace Velmora.Framework.Services.SQLite;

/// <summary>A table described in code: its name, primary key, columns in order and which of them may hold NULL.</summary>
/// <remarks>These names are the only ones the database layer writes into statements; values never are.</remarks>
[Serializable]
public class SqliteTable
{
    public string name;
    public SqliteField primaryKey;

    /// <summary>The primary key first, then the added fields in the order added.</summary>
    public List<SqliteField> fields;

    public List<string> nullables;

    public SqliteTable(string tableName, string primaryKeyName, SqliteFieldType primaryKeyType)
    {
        name = tableName;
        primaryKey = new SqliteField(primaryKeyName, primaryKeyType);
        fields = [primaryKey];
        nullables = [];
    }

    /// <summary>A deep copy: the same name, primary key, fields in the same order and nullable names.</summary>
    public SqliteTable(SqliteTable copyTable)
    {
        ArgumentNullException.ThrowIfNull(copyTable);
        name = copyTable.name;
        primaryKey = new SqliteField(copyTable.primaryKey);
        fields = [];
        foreach (var field in copyTable.fields)
        {
            fields.Add(ReferenceEquals(field, copyTable.primaryKey) ? primaryKey : new SqliteField(field));
        }

        nullables = [.. copyTable.nullables];
    }

    public void AddField(string fieldName, SqliteFieldType fieldType, bool isNullable)
    {
        fields.Add(new SqliteField(fieldName, fieldType));
        if (isNullable)
        {
            nullables.Add(fieldName);
        }
    }

    /// <summary>The first field of that name, or none.</summary>
    public SqliteField? GetField(string fieldName) =>
        fields.FirstOrDefault(f => string.Equals(f.name, fieldName, StringComparison.Ordinal));

    /// <summary>"CREATE TABLE IF NOT EXISTS" with the primary key first, then every other field with NULL or NOT NULL.</summary>
    public string GetCreateCommand()
    {
        var text = new StringBuilder("CREATE TABLE IF NOT EXISTS ");
        text.AppendFormat(CultureInfo.InvariantCulture, "'{0}' ('{1}' {2} PRIMARY KEY", name, primaryKey.name, primaryKey.sqliteNativeType);
        foreach (var field in fields)
        {
            if (string.Equals(field.name, primaryKey.name, StringComparison.Ordinal))
            {
                continue;
            }

            text.AppendFormat(CultureInfo.InvariantCulture, ", '{0}' {1} {2}", field.name, field.sqliteNativeType,
                nullables.Contains(field.name) ? "NULL" : "NOT NULL");
        }

        return text.Append(");").ToString();
    }

    /// <summary>The first problem of a row against this description, or none.</summary>
    public string? ValidateSchema(IReadOnlyList<SqliteField?> rowFields)
    {
        ArgumentNullException.ThrowIfNull(rowFields);
        foreach (var field in rowFields)
        {
            if (field is null)
            {
                return string.Format(CultureInfo.InvariantCulture, "[SQLITE] schema validation failed in table {0}", name);
            }

            var described = GetField(field.name);
            if (described is null)
            {
                return string.Format(CultureInfo.InvariantCulture, "[SQLITE] schema validation failed in table {0}: field {1} not found", name, field.name);
            }

            if (described.type != field.type)
            {
                return string.Format(CultureInfo.InvariantCulture, "[SQLITE] type {0} for field {1} in table {2} does not match expected type {3}",
                    field.type, field.name, name, described.type);
            }
        }

        return null;
    }

    /// <summary>Whether a delete index names the primary key with its kind; the problem, or none.</summary>
    public string? ValidatePrimaryKey(SqliteField index)
    {
        ArgumentNullException.ThrowIfNull(index);
        if (!string.Equals(index.name, primaryKey.name, StringComparison.Ordinal))
        {
            return string.Format(CultureInfo.InvariantCulture, "[SQLITE] schema validation failed in table {0}: index {1} does not match primary key {2}",
                name, index.name, primaryKey.name);
        }

        if (index.type != primaryKey.type)
        {
            return string.Format(CultureInfo.InvariantCulture, "[SQLITE] schema validation failed in table {0}: index type {1} does not match primary key type {2}",
                name, index.type, primaryKey.type);
        }

        return null;
    }
}
