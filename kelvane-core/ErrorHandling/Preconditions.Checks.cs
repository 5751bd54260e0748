/*
 * Tests a condition and answers with a PreconditionsResult that converts to bool, true for a pass.
 * A pass returns at once, with no formatting, logging or callback. A failure goes to Fail when the
 * message is plain, or to FailFormatted when it comes with arguments; both end in Report, which
 * builds the text, logs it, calls the failure callback if one is set and returns the text in the
 * result. A failed check does not itself stop the caller, who has to look at the result.
 * MultiPreconditions calls these methods to gather several outcomes.
 */
namespace Kelvane.Core.ErrorHandling;

// The checks, each in four forms: a message taken as it is, or formatted with one, two or an array of arguments.
public static partial class Preconditions
{
    /// <summary>
    /// The default sentence stands before the caller's message: True(false, "x") gives
    /// "Precondition Failed! Statement is not true. x". As public constants these texts are
    /// compiled into the assemblies that use them, which keep the old wording until they are
    /// rebuilt.
    /// </summary>
    public const string trueDefaultMessage = "Statement is not true.";
    public const string falseDefaultMessage = "Statement is not false.";
    public const string nullObjectDefaultMessage = "Object is not null when it's supposed to be null.";
    public const string notNullObjectDefaultMessage = "Object is null when it's supposed to be not null.";
    /// <summary>
    /// The struct checks have their own sentences, so a log line shows whether Null or NullStruct
    /// failed.
    /// </summary>
    public const string nullStructDefaultMessage = "Nullable struct is not null when it's supposed to be null.";
    public const string notNullStructDefaultMessage = "Nullable struct is null when it's supposed to be not null.";
    public const string nullOrEmptyDefaultMessage = "String is not null or empty when it's supposed to be null or empty.";
    public const string notNullOrEmptyDefaultMessage = "String is null or empty when it's supposed to be not null or empty.";

    /// <summary>
    /// A null message becomes an empty string, so the text then ends with the default sentence and
    /// a space. The message is not formatted here: "{0}" stays "{0}".
    /// </summary>
    public static PreconditionsResult True(bool statement, string? message = null)
    {
        return statement ? PreconditionsResult.Success : Fail(trueDefaultMessage, message);
    }

    /// <summary>
    /// The array around arg0 is made only on failure, so a passing check allocates none; the caller
    /// has evaluated arg0 either way. True(false, "n={0}", 5) ends its text with "n=5".
    /// </summary>
    public static PreconditionsResult True(bool statement, string? message, object? arg0)
    {
        return statement ? PreconditionsResult.Success : FailFormatted(trueDefaultMessage, message, new[] { arg0 });
    }

    /// <summary>
    /// Arguments are formatted in the invariant culture, so 1.5 reads "1.5" whatever the device's
    /// language.
    /// </summary>
    public static PreconditionsResult True(bool statement, string? message, object? arg0, object? arg1)
    {
        return statement ? PreconditionsResult.Success : FailFormatted(trueDefaultMessage, message, new[] { arg0, arg1 });
    }

    /// <summary>
    /// The caller's array exists before the call, even when the check passes. A bare null as the
    /// sole argument binds here and not to arg0; FailFormatted takes the null array as empty, so a
    /// message "{0}" is then reported unformatted.
    /// </summary>
    public static PreconditionsResult True(bool statement, string? message, params object?[]? args)
    {
        return statement ? PreconditionsResult.Success : FailFormatted(trueDefaultMessage, message, args);
    }

    /// <summary>
    /// Takes the condition that must not hold: False(count &lt; 0) passes for a count of 0 and
    /// fails for -1.
    /// </summary>
    public static PreconditionsResult False(bool statement, string? message = null)
    {
        return !statement ? PreconditionsResult.Success : Fail(falseDefaultMessage, message);
    }

    /// <summary>
    /// A null arg0 stays one element of the array and formats as nothing, so "id={0}" gives "id=".
    /// </summary>
    public static PreconditionsResult False(bool statement, string? message, object? arg0)
    {
        return !statement ? PreconditionsResult.Success : FailFormatted(falseDefaultMessage, message, new[] { arg0 });
    }

    public static PreconditionsResult False(bool statement, string? message, object? arg0, object? arg1)
    {
        return !statement ? PreconditionsResult.Success : FailFormatted(falseDefaultMessage, message, new[] { arg0, arg1 });
    }

    public static PreconditionsResult False(bool statement, string? message, params object?[]? args)
    {
        return !statement ? PreconditionsResult.Success : FailFormatted(falseDefaultMessage, message, args);
    }

    /// <summary>
    /// For a plain value type T? is T itself, so Null(5) cannot pass, while an int? without a value
    /// does. As T is unconstrained, the comparison with null does not use an == operator that T
    /// defines.
    /// </summary>
    public static PreconditionsResult Null<T>(T? o, string? message = null)
    {
        return o == null ? PreconditionsResult.Success : Fail(nullObjectDefaultMessage, message);
    }

    public static PreconditionsResult Null<T>(T? o, string? message, object? arg0)
    {
        return o == null ? PreconditionsResult.Success : FailFormatted(nullObjectDefaultMessage, message, new[] { arg0 });
    }

    public static PreconditionsResult Null<T>(T? o, string? message, object? arg0, object? arg1)
    {
        return o == null ? PreconditionsResult.Success : FailFormatted(nullObjectDefaultMessage, message, new[] { arg0, arg1 });
    }

    public static PreconditionsResult Null<T>(T? o, string? message, params object?[]? args)
    {
        return o == null ? PreconditionsResult.Success : FailFormatted(nullObjectDefaultMessage, message, args);
    }

    /// <summary>
    /// Passes for a value type such as int whatever its value, 0 included, because it cannot be
    /// null.
    /// </summary>
    public static PreconditionsResult NotNull<T>(T? o, string? message = null)
    {
        return o != null ? PreconditionsResult.Success : Fail(notNullObjectDefaultMessage, message);
    }

    public static PreconditionsResult NotNull<T>(T? o, string? message, object? arg0)
    {
        return o != null ? PreconditionsResult.Success : FailFormatted(notNullObjectDefaultMessage, message, new[] { arg0 });
    }

    public static PreconditionsResult NotNull<T>(T? o, string? message, object? arg0, object? arg1)
    {
        return o != null ? PreconditionsResult.Success : FailFormatted(notNullObjectDefaultMessage, message, new[] { arg0, arg1 });
    }

    /// <summary>
    /// Surplus arguments are ignored by the formatting. Too few raise a FormatException, which
    /// FailFormatted catches to report the message as written: "{0}/{1}" with one element stays
    /// "{0}/{1}".
    /// </summary>
    public static PreconditionsResult NotNull<T>(T? o, string? message, params object?[]? args)
    {
        return o != null ? PreconditionsResult.Success : FailFormatted(notNullObjectDefaultMessage, message, args);
    }

    /// <summary>
    /// T? is a Nullable here, and HasValue decides without looking at the value: an int? holding 0
    /// fails just as one holding 7 does.
    /// </summary>
    public static PreconditionsResult NullStruct<T>(T? o, string? message = null)
        where T : struct
    {
        return !o.HasValue ? PreconditionsResult.Success : Fail(nullStructDefaultMessage, message);
    }

    public static PreconditionsResult NullStruct<T>(T? o, string? message, object? arg0)
        where T : struct
    {
        return !o.HasValue ? PreconditionsResult.Success : FailFormatted(nullStructDefaultMessage, message, new[] { arg0 });
    }

    public static PreconditionsResult NullStruct<T>(T? o, string? message, object? arg0, object? arg1)
        where T : struct
    {
        return !o.HasValue ? PreconditionsResult.Success : FailFormatted(nullStructDefaultMessage, message, new[] { arg0, arg1 });
    }

    public static PreconditionsResult NullStruct<T>(T? o, string? message, params object?[]? args)
        where T : struct
    {
        return !o.HasValue ? PreconditionsResult.Success : FailFormatted(nullStructDefaultMessage, message, args);
    }

    /// <summary>
    /// Tells an absent value from a default one: a bool? holding false passes, an empty bool?
    /// fails.
    /// </summary>
    public static PreconditionsResult NotNullStruct<T>(T? o, string? message = null)
        where T : struct
    {
        return o.HasValue ? PreconditionsResult.Success : Fail(notNullStructDefaultMessage, message);
    }

    public static PreconditionsResult NotNullStruct<T>(T? o, string? message, object? arg0)
        where T : struct
    {
        return o.HasValue ? PreconditionsResult.Success : FailFormatted(notNullStructDefaultMessage, message, new[] { arg0 });
    }

    public static PreconditionsResult NotNullStruct<T>(T? o, string? message, object? arg0, object? arg1)
        where T : struct
    {
        return o.HasValue ? PreconditionsResult.Success : FailFormatted(notNullStructDefaultMessage, message, new[] { arg0, arg1 });
    }

    public static PreconditionsResult NotNullStruct<T>(T? o, string? message, params object?[]? args)
        where T : struct
    {
        return o.HasValue ? PreconditionsResult.Success : FailFormatted(notNullStructDefaultMessage, message, args);
    }

    /// <summary>
    /// Length decides, not content: " " has one character and so fails.
    /// </summary>
    public static PreconditionsResult NullOrEmpty(string? s, string? message = null)
    {
        return string.IsNullOrEmpty(s) ? PreconditionsResult.Success : Fail(nullOrEmptyDefaultMessage, message);
    }

    public static PreconditionsResult NullOrEmpty(string? s, string? message, object? arg0)
    {
        return string.IsNullOrEmpty(s) ? PreconditionsResult.Success : FailFormatted(nullOrEmptyDefaultMessage, message, new[] { arg0 });
    }

    public static PreconditionsResult NullOrEmpty(string? s, string? message, object? arg0, object? arg1)
    {
        return string.IsNullOrEmpty(s) ? PreconditionsResult.Success : FailFormatted(nullOrEmptyDefaultMessage, message, new[] { arg0, arg1 });
    }

    public static PreconditionsResult NullOrEmpty(string? s, string? message, params object?[]? args)
    {
        return string.IsNullOrEmpty(s) ? PreconditionsResult.Success : FailFormatted(nullOrEmptyDefaultMessage, message, args);
    }

    /// <summary>
    /// White space alone passes, so a caller that needs visible text has to test for that
    /// separately.
    /// </summary>
    public static PreconditionsResult NotNullOrEmpty(string? s, string? message = null)
    {
        return !string.IsNullOrEmpty(s) ? PreconditionsResult.Success : Fail(notNullOrEmptyDefaultMessage, message);
    }

    /// <summary>
    /// The tested string does not appear in the failure text by itself; pass it or its name as an
    /// argument to see it in the log.
    /// </summary>
    public static PreconditionsResult NotNullOrEmpty(string? s, string? message, object? arg0)
    {
        return !string.IsNullOrEmpty(s) ? PreconditionsResult.Success : FailFormatted(notNullOrEmptyDefaultMessage, message, new[] { arg0 });
    }

    public static PreconditionsResult NotNullOrEmpty(string? s, string? message, object? arg0, object? arg1)
    {
        return !string.IsNullOrEmpty(s) ? PreconditionsResult.Success : FailFormatted(notNullOrEmptyDefaultMessage, message, new[] { arg0, arg1 });
    }

    public static PreconditionsResult NotNullOrEmpty(string? s, string? message, params object?[]? args)
    {
        return !string.IsNullOrEmpty(s) ? PreconditionsResult.Success : FailFormatted(notNullOrEmptyDefaultMessage, message, args);
    }
}
