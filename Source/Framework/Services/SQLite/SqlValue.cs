namespace Velmora.Framework.Services.SQLite;

/// <summary>One value of a statement that is not typed by its operation: a function's extra argument or a CASE value.</summary>
/// <remarks>
/// It holds a text, a 32-bit integer, a 32-bit or 64-bit float, a boolean or a date-time, and becomes a literal
/// by the kind it holds. A text is never absent: a missing text is a fault of the caller, not an empty literal.
/// The default value holds nothing and is refused where a literal is made from it.
/// </remarks>
public readonly struct SqlValue : IEquatable<SqlValue>
{
    /// <summary>The kinds a value can hold.</summary>
    public enum ValueKind
    {
        None,
        Text,
        Int,
        Float,
        Double,
        Bool,
        DateTime,
    }

    private readonly object? _value;

    private SqlValue(ValueKind kind, object value)
    {
        Kind = kind;
        _value = value;
    }

    public ValueKind Kind { get; }

    /// <summary>The held value, boxed; none for the default value.</summary>
    public object? Value => _value;

    public static SqlValue FromText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return new SqlValue(ValueKind.Text, text);
    }

    public static SqlValue FromInt(int value) => new(ValueKind.Int, value);

    public static SqlValue FromFloat(float value) => new(ValueKind.Float, value);

    public static SqlValue FromDouble(double value) => new(ValueKind.Double, value);

    public static SqlValue FromBool(bool value) => new(ValueKind.Bool, value);

    public static SqlValue FromDateTime(System.DateTime value) => new(ValueKind.DateTime, value);

    public static implicit operator SqlValue(string text) => FromText(text);

    public static implicit operator SqlValue(int value) => FromInt(value);

    public static implicit operator SqlValue(float value) => FromFloat(value);

    public static implicit operator SqlValue(double value) => FromDouble(value);

    public static implicit operator SqlValue(bool value) => FromBool(value);

    public static implicit operator SqlValue(System.DateTime value) => FromDateTime(value);

    public bool Equals(SqlValue other) => Kind == other.Kind && Equals(_value, other._value);

    public override bool Equals(object? obj) => obj is SqlValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Kind, _value);

    public static bool operator ==(SqlValue left, SqlValue right) => left.Equals(right);

    public static bool operator !=(SqlValue left, SqlValue right) => !left.Equals(right);

    public override string ToString() => Kind == ValueKind.None ? "(none)" : Helper.ApplyLiteral(this);
}
