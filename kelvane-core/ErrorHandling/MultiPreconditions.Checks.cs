/*
 * Runs a check through the static Preconditions and passes its result to Record, so a failure is
 * logged and handed to the failure callback at once as well as gathered here. Record counts a
 * failure and adds its text to the collected message; a success changes nothing. The caller may
 * act on the single result it gets back, or run several checks and then read IsSuccessful,
 * ErrorMessage or AsPreconditionsResult. The collector is a mutable struct, so the checks must be
 * called on the same variable: one made on a copy does not reach that variable's count.
 */
namespace Kelvane.Core.ErrorHandling;

// The same checks as Preconditions, each recording its outcome in this collector.
public partial struct MultiPreconditions
{
    /// <summary>
    /// The message is used as written, so braces in it are not read as placeholders; null leaves
    /// the default sentence alone in the failure text.
    /// </summary>
    public PreconditionsResult True(bool statement, string? message = null)
    {
        return Record(Preconditions.True(statement, message));
    }

    /// <summary>
    /// A message that asks for more than arg0, such as "{0} of {1}", cannot be formatted and is
    /// recorded unformatted; it still counts as one failure.
    /// </summary>
    public PreconditionsResult True(bool statement, string? message, object? arg0)
    {
        return Record(Preconditions.True(statement, message, arg0));
    }

    public PreconditionsResult True(bool statement, string? message, object? arg0, object? arg1)
    {
        return Record(Preconditions.True(statement, message, arg0, arg1));
    }

    /// <summary>
    /// Three or more arguments arrive here, as does a lone object array, whose elements fill the
    /// placeholders: an array of 1 and 2 turns "{0}-{1}" into "1-2".
    /// </summary>
    public PreconditionsResult True(bool statement, string? message, params object?[]? args)
    {
        return Record(Preconditions.True(statement, message, args));
    }

    public PreconditionsResult False(bool statement, string? message = null)
    {
        return Record(Preconditions.False(statement, message));
    }

    public PreconditionsResult False(bool statement, string? message, object? arg0)
    {
        return Record(Preconditions.False(statement, message, arg0));
    }

    public PreconditionsResult False(bool statement, string? message, object? arg0, object? arg1)
    {
        return Record(Preconditions.False(statement, message, arg0, arg1));
    }

    public PreconditionsResult False(bool statement, string? message, params object?[]? args)
    {
        return Record(Preconditions.False(statement, message, args));
    }

    /// <summary>
    /// T has no constraint, so for a plain int the parameter is an int, which is never null, and a
    /// failure is recorded.
    /// </summary>
    public PreconditionsResult Null<T>(T? o, string? message = null)
    {
        return Record(Preconditions.Null(o, message));
    }

    public PreconditionsResult Null<T>(T? o, string? message, object? arg0)
    {
        return Record(Preconditions.Null(o, message, arg0));
    }

    public PreconditionsResult Null<T>(T? o, string? message, object? arg0, object? arg1)
    {
        return Record(Preconditions.Null(o, message, arg0, arg1));
    }

    public PreconditionsResult Null<T>(T? o, string? message, params object?[]? args)
    {
        return Record(Preconditions.Null(o, message, args));
    }

    /// <summary>
    /// A failure raises nothing, so the code after this call can still meet a null o; test the
    /// result before using it.
    /// </summary>
    public PreconditionsResult NotNull<T>(T? o, string? message = null)
    {
        return Record(Preconditions.NotNull(o, message));
    }

    public PreconditionsResult NotNull<T>(T? o, string? message, object? arg0)
    {
        return Record(Preconditions.NotNull(o, message, arg0));
    }

    public PreconditionsResult NotNull<T>(T? o, string? message, object? arg0, object? arg1)
    {
        return Record(Preconditions.NotNull(o, message, arg0, arg1));
    }

    public PreconditionsResult NotNull<T>(T? o, string? message, params object?[]? args)
    {
        return Record(Preconditions.NotNull(o, message, args));
    }

    /// <summary>
    /// The struct constraint makes T? a Nullable, and the check asks whether a value is present: an
    /// int? holding 0 has one and fails.
    /// </summary>
    public PreconditionsResult NullStruct<T>(T? o, string? message = null)
        where T : struct
    {
        return Record(Preconditions.NullStruct(o, message));
    }

    public PreconditionsResult NullStruct<T>(T? o, string? message, object? arg0)
        where T : struct
    {
        return Record(Preconditions.NullStruct(o, message, arg0));
    }

    public PreconditionsResult NullStruct<T>(T? o, string? message, object? arg0, object? arg1)
        where T : struct
    {
        return Record(Preconditions.NullStruct(o, message, arg0, arg1));
    }

    public PreconditionsResult NullStruct<T>(T? o, string? message, params object?[]? args)
        where T : struct
    {
        return Record(Preconditions.NullStruct(o, message, args));
    }

    /// <summary>
    /// A present default value passes: an int? holding 0 is accepted, a missing one is recorded.
    /// </summary>
    public PreconditionsResult NotNullStruct<T>(T? o, string? message = null)
        where T : struct
    {
        return Record(Preconditions.NotNullStruct(o, message));
    }

    public PreconditionsResult NotNullStruct<T>(T? o, string? message, object? arg0)
        where T : struct
    {
        return Record(Preconditions.NotNullStruct(o, message, arg0));
    }

    public PreconditionsResult NotNullStruct<T>(T? o, string? message, object? arg0, object? arg1)
        where T : struct
    {
        return Record(Preconditions.NotNullStruct(o, message, arg0, arg1));
    }

    public PreconditionsResult NotNullStruct<T>(T? o, string? message, params object?[]? args)
        where T : struct
    {
        return Record(Preconditions.NotNullStruct(o, message, args));
    }

    /// <summary>
    /// Null and zero length pass; a single space is a character and is recorded as a failure.
    /// </summary>
    public PreconditionsResult NullOrEmpty(string? s, string? message = null)
    {
        return Record(Preconditions.NullOrEmpty(s, message));
    }

    public PreconditionsResult NullOrEmpty(string? s, string? message, object? arg0)
    {
        return Record(Preconditions.NullOrEmpty(s, message, arg0));
    }

    public PreconditionsResult NullOrEmpty(string? s, string? message, object? arg0, object? arg1)
    {
        return Record(Preconditions.NullOrEmpty(s, message, arg0, arg1));
    }

    public PreconditionsResult NullOrEmpty(string? s, string? message, params object?[]? args)
    {
        return Record(Preconditions.NullOrEmpty(s, message, args));
    }

    public PreconditionsResult NotNullOrEmpty(string? s, string? message = null)
    {
        return Record(Preconditions.NotNullOrEmpty(s, message));
    }

    public PreconditionsResult NotNullOrEmpty(string? s, string? message, object? arg0)
    {
        return Record(Preconditions.NotNullOrEmpty(s, message, arg0));
    }

    public PreconditionsResult NotNullOrEmpty(string? s, string? message, object? arg0, object? arg1)
    {
        return Record(Preconditions.NotNullOrEmpty(s, message, arg0, arg1));
    }

    /// <summary>
    /// From the 17th failure on, Record only raises the closing count, but the result returned here
    /// still carries the full text.
    /// </summary>
    public PreconditionsResult NotNullOrEmpty(string? s, string? message, params object?[]? args)
    {
        return Record(Preconditions.NotNullOrEmpty(s, message, args));
    }
}
