namespace Tumbra.Engine;

/// <summary>One argument of a native call with the native type it is passed as.</summary>
public readonly record struct NativeArg(NativeArgKind Kind, object? Value)
{
    public static NativeArg Text(string? value) => new(NativeArgKind.Text, value);

    public static NativeArg Int(int value) => new(NativeArgKind.Int, value);

    public static NativeArg Long(long value) => new(NativeArgKind.Long, value);

    public static NativeArg Bool(bool value) => new(NativeArgKind.Bool, value);

    public static NativeArg Object(NativeRef? value) => new(NativeArgKind.Object, value);

    /// <summary>The argument as text; null when it is none.</summary>
    public string? AsText => Value as string;

    /// <summary>The object reference passed, or none.</summary>
    public NativeRef? AsObject => Value as NativeRef;

    public override string ToString() => Kind + ":" + (Value switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        _ => Convert.ToString(Value, System.Globalization.CultureInfo.InvariantCulture),
    });
}
