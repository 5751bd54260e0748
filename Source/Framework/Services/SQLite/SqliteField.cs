using System.Globalization;

namespace Velmora.Framework.Services.SQLite;

/// <summary>A column description, or a column with a value: name, kind and value.</summary>
/// <remarks>Result rows use fields without values as their keys, so equality and hash cover all three members.</remarks>
[Serializable]
public class SqliteField : IEquatable<SqliteField>
{
    public string name;
    public SqliteFieldType type;
    public object? value;

    public SqliteField(string name, SqliteFieldType type, object? value = null)
    {
        this.name = name;
        this.type = type;
        this.value = value;
    }

    /// <summary>A field whose kind comes from a native SQLite type name ("INTEGER", "REAL", "TEXT" and their aliases).</summary>
    public SqliteField(string name, string? nativeType, object? value = null)
        : this(name, SqliteUtilities.GetFieldTypeFromNativeType(nativeType), value)
    {
    }

    /// <summary>A copy whose value is made again in the field's kind; a field without a value stays without one.</summary>
    public SqliteField(SqliteField copyField)
    {
        ArgumentNullException.ThrowIfNull(copyField);
        name = copyField.name;
        type = copyField.type;
        value = copyField.value is null
            ? null
            : copyField.type switch
            {
                SqliteFieldType.Int => Convert.ToInt32(copyField.value, CultureInfo.InvariantCulture),
                SqliteFieldType.Float => Convert.ToSingle(copyField.value, CultureInfo.InvariantCulture),
                SqliteFieldType.String => Convert.ToString(copyField.value, CultureInfo.InvariantCulture),
                _ => copyField.value,
            };
    }

    /// <summary>The native SQLite type name of the field's kind.</summary>
    public string sqliteNativeType => SqliteUtilities.GetNativeTypeFromFieldType(type);

    public string? GetStringValue() => value is null ? null : Convert.ToString(value, CultureInfo.InvariantCulture);

    public int GetIntValue() => Convert.ToInt32(value, CultureInfo.InvariantCulture);

    public float GetFloatValue() => Convert.ToSingle(value, CultureInfo.InvariantCulture);

    public bool Equals(SqliteField? other) =>
        ReferenceEquals(this, other)
        || (other is not null && other.GetType() == GetType() && string.Equals(name, other.name, StringComparison.Ordinal)
            && type == other.type && Equals(value, other.value));

    public override bool Equals(object? obj) => Equals(obj as SqliteField);

    public override int GetHashCode()
    {
        unchecked
        {
            var hash = (name?.GetHashCode(StringComparison.Ordinal) ?? 0) * 397;
            hash = (hash ^ (int)type) * 397;
            return hash ^ (value?.GetHashCode() ?? 0);
        }
    }

    public override string ToString() => name + " " + type + (value is null ? string.Empty : " = " + GetStringValue());
}
