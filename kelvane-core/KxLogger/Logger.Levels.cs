/*
 * Holds the logger's call forms, the same fifteen for each of the five levels. A call tests the
 * mask field of its own level and, if a bit is set, calls DoLog once with the level, the error,
 * the text and the substitutions. Parts the caller did not give go in as null, and separate values
 * are wrapped in a new array in their order, so all forms come down to one call shape. The mask
 * fields are only read here, without a lock; while one is zero, the forms of its level do nothing.
 */
namespace Kelvane.Core.KxLogger;

// The call forms per level. Each tests its level's mask before anything else, so a disabled level costs one field
// test, and argument lists are built only behind that test.
public partial class Logger
{
    // Trace
    public void Trace(string message)
    {
        // A level's mask has one bit per appender: KxLoggerDispatcher reads bit i as appender i. A
        // mask of 5 (binary 101) names appenders 0 and 2 and lets the call through; 0 names none.
        if (traceAppenders != 0)
        {
            // The first null means no error, the last one no substitutions. The enum is written
            // with its namespace part, so the name cannot be taken for a member called LogLevel.
            DoLog(KxLogger.LogLevel.Trace, null, message, null);
        }
    }

    /// <summary>
    /// A null value still counts as a substitution: with a null variable typed object, DoLog gets
    /// an array holding one null, not a null list.
    /// </summary>
    public void Trace(string message, object? a)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, null, message, new object?[] { a });
        }
    }

    public void Trace(string message, object? a, object? b)
    {
        if (traceAppenders != 0)
        {
            // The first value lands at index 0 and the second at index 1; DoLog knows them by
            // position alone, so their order must be kept.
            DoLog(KxLogger.LogLevel.Trace, null, message, new object?[] { a, b });
        }
    }

    public void Trace(string message, object? a, object? b, object? c)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, null, message, new object?[] { a, b, c });
        }
    }

    /// <summary>
    /// The caller's own list goes to DoLog, not a copy, and its length is not limited here. Null is
    /// accepted and gives the same call as the form with the text alone.
    /// </summary>
    public void TraceParams(string message, IList<object?>? substitutions)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, null, message, substitutions);
        }
    }

    public void Trace(Exception? error, string message)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, error, message, null);
        }
    }

    public void Trace(string message, Exception? error)
    {
        if (traceAppenders != 0)
        {
            // DoLog takes the error before the text, so the two change places here; the form with
            // the error first ends in the same call.
            DoLog(KxLogger.LogLevel.Trace, error, message, null);
        }
    }

    public void Trace(Exception? error, string message, object? a)
    {
        if (traceAppenders != 0)
        {
            // The error travels beside the array and not in it, so the first substitution stays at
            // index 0 whether or not there is an error.
            DoLog(KxLogger.LogLevel.Trace, error, message, new object?[] { a });
        }
    }

    public void Trace(Exception? error, string message, object? a, object? b)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, error, message, new object?[] { a, b });
        }
    }

    public void Trace(Exception? error, string message, object? a, object? b, object? c)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, error, message, new object?[] { a, b, c });
        }
    }

    /// <summary>
    /// The compiler prefers this form to the one with two objects when the second argument is typed
    /// as an exception or is a bare null.
    /// </summary>
    public void Trace(string message, Exception? error, object? a)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, error, message, new object?[] { a });
        }
    }

    public void Trace(string message, Exception? error, object? a, object? b)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, error, message, new object?[] { a, b });
        }
    }

    /// <summary>
    /// With ("x", ex, 1, 2, 3) the array is 1, 2, 3. Without this form the call would not compile,
    /// since no form takes four plain objects.
    /// </summary>
    public void Trace(string message, Exception? error, object? a, object? b, object? c)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, error, message, new object?[] { a, b, c });
        }
    }

    /// <summary>
    /// Trace(error, message, list) compiles too, but it wraps the list: DoLog would get an array
    /// whose one element is the list.
    /// </summary>
    public void TraceParams(Exception? error, string message, IList<object?>? substitutions)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, error, message, substitutions);
        }
    }

    public void TraceParams(string message, Exception? error, IList<object?>? substitutions)
    {
        if (traceAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Trace, error, message, substitutions);
        }
    }

    // Debug
    public void Debug(string message)
    {
        // The levels are tested apart from each other: with debugAppenders at 0 nothing is logged
        // here, even if the mask for Trace has bits set.
        if (debugAppenders != 0)
        {
            // The level passed must belong to the mask just tested, because KxLoggerDispatcher
            // looks up the appenders again from the level it is given.
            DoLog(KxLogger.LogLevel.Debug, null, message, null);
        }
    }

    /// <summary>
    /// A value type is already boxed when the test runs; the test saves the array and the work in
    /// DoLog, not the boxing.
    /// </summary>
    public void Debug(string message, object? a)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, null, message, new object?[] { a });
        }
    }

    public void Debug(string message, object? a, object? b)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, null, message, new object?[] { a, b });
        }
    }

    public void Debug(string message, object? a, object? b, object? c)
    {
        if (debugAppenders != 0)
        {
            // Each call gets its own array, so calls from several threads share no argument
            // storage.
            DoLog(KxLogger.LogLevel.Debug, null, message, new object?[] { a, b, c });
        }
    }

    public void DebugParams(string message, IList<object?>? substitutions)
    {
        // Just the mask is tested, not the list: a null or empty list does not stop the message.
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, null, message, substitutions);
        }
    }

    public void Debug(Exception? error, string message)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, null);
        }
    }

    /// <summary>
    /// An exception has to arrive as the error to be shown in full: ConsoleAppender adds its type,
    /// message and stack trace when the error is not null.
    /// </summary>
    public void Debug(string message, Exception? error)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, null);
        }
    }

    public void Debug(Exception? error, string message, object? a)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, new object?[] { a });
        }
    }

    public void Debug(Exception? error, string message, object? a, object? b)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, new object?[] { a, b });
        }
    }

    public void Debug(Exception? error, string message, object? a, object? b, object? c)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, new object?[] { a, b, c });
        }
    }

    /// <summary>
    /// For ("x", ex, 5) the error is ex and the array holds 5; were ex declared as object, the
    /// array would hold ex and 5, and the error would be null.
    /// </summary>
    public void Debug(string message, Exception? error, object? a)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, new object?[] { a });
        }
    }

    public void Debug(string message, Exception? error, object? a, object? b)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, new object?[] { a, b });
        }
    }

    public void Debug(string message, Exception? error, object? a, object? b, object? c)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, new object?[] { a, b, c });
        }
    }

    public void DebugParams(Exception? error, string message, IList<object?>? substitutions)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, substitutions);
        }
    }

    /// <summary>
    /// Nothing here reads the list, so while Debug is off its length and content cost nothing
    /// beyond what the caller spent building it.
    /// </summary>
    public void DebugParams(string message, Exception? error, IList<object?>? substitutions)
    {
        if (debugAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Debug, error, message, substitutions);
        }
    }

    // Info
    public void Info(string message)
    {
        // Configuration rules cover ranges of levels: one that enables at Info (2) speaks about
        // Info, Warn and Error, one that disables at Info about Info, Debug and Trace.
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, null, message, null);
        }
    }

    /// <summary>
    /// Passing the value apart from the text leaves the text unbuilt while Info is off; an
    /// interpolated string would be built by the caller before the test.
    /// </summary>
    public void Info(string message, object? a)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, null, message, new object?[] { a });
        }
    }

    public void Info(string message, object? a, object? b)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, null, message, new object?[] { a, b });
        }
    }

    public void Info(string message, object? a, object? b, object? c)
    {
        if (infoAppenders != 0)
        {
            // The array has exactly as many elements as values were given, nulls included, so
            // DoLog can tell three values from two.
            DoLog(KxLogger.LogLevel.Info, null, message, new object?[] { a, b, c });
        }
    }

    public void InfoParams(string message, IList<object?>? substitutions)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, null, message, substitutions);
        }
    }

    /// <summary>
    /// With a null error DoLog gets the same arguments as from Info(message).
    /// </summary>
    public void Info(Exception? error, string message)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, null);
        }
    }

    public void Info(string message, Exception? error)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, null);
        }
    }

    public void Info(Exception? error, string message, object? a)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, new object?[] { a });
        }
    }

    /// <summary>
    /// Reads as error, text, then values; the order already matches DoLog's, so just the values
    /// need wrapping.
    /// </summary>
    public void Info(Exception? error, string message, object? a, object? b)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, new object?[] { a, b });
        }
    }

    public void Info(Exception? error, string message, object? a, object? b, object? c)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, new object?[] { a, b, c });
        }
    }

    public void Info(string message, Exception? error, object? a)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, new object?[] { a });
        }
    }

    public void Info(string message, Exception? error, object? a, object? b)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, new object?[] { a, b });
        }
    }

    /// <summary>
    /// The static Log class has a twin of this form that forwards to it by name and parameter
    /// order, so changing the signature here affects both.
    /// </summary>
    public void Info(string message, Exception? error, object? a, object? b, object? c)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, new object?[] { a, b, c });
        }
    }

    public void InfoParams(Exception? error, string message, IList<object?>? substitutions)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, substitutions);
        }
    }

    /// <summary>
    /// Error and list may both be null; the call is then the same as for the text alone.
    /// </summary>
    public void InfoParams(string message, Exception? error, IList<object?>? substitutions)
    {
        if (infoAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Info, error, message, substitutions);
        }
    }

    // Warn
    public void Warn(string message)
    {
        // The mask is read once per call, and a message that finds it zero is dropped, not kept
        // for a later time when Warn is switched on.
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, null, message, null);
        }
    }

    /// <summary>
    /// Text given as the value, as in ("x", "y"), binds here: a string does not convert to
    /// Exception, so it cannot be mistaken for the error.
    /// </summary>
    public void Warn(string message, object? a)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, null, message, new object?[] { a });
        }
    }

    public void Warn(string message, object? a, object? b)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, null, message, new object?[] { a, b });
        }
    }

    public void Warn(string message, object? a, object? b, object? c)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, null, message, new object?[] { a, b, c });
        }
    }

    /// <summary>
    /// This is the form for four or more values, or for values already in a list; an object array
    /// fits as well, since arrays implement IList.
    /// </summary>
    public void WarnParams(string message, IList<object?>? substitutions)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, null, message, substitutions);
        }
    }

    public void Warn(Exception? error, string message)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, null);
        }
    }

    public void Warn(string message, Exception? error)
    {
        if (warnAppenders != 0)
        {
            // The last null says there are no substitutions; an exception given alone is not
            // counted as one.
            DoLog(KxLogger.LogLevel.Warn, error, message, null);
        }
    }

    public void Warn(Exception? error, string message, object? a)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, new object?[] { a });
        }
    }

    public void Warn(Exception? error, string message, object? a, object? b)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, new object?[] { a, b });
        }
    }

    /// <summary>
    /// An exception can be both error and value: with (ex, "x", ex, 1, 2) it is passed as the error
    /// and also sits at index 0.
    /// </summary>
    public void Warn(Exception? error, string message, object? a, object? b, object? c)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, new object?[] { a, b, c });
        }
    }

    public void Warn(string message, Exception? error, object? a)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, new object?[] { a });
        }
    }

    public void Warn(string message, Exception? error, object? a, object? b)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, new object?[] { a, b });
        }
    }

    /// <summary>
    /// The second argument alone separates this form from the one with three objects, which has one
    /// argument fewer; four arguments starting with text must have an exception or null second.
    /// </summary>
    public void Warn(string message, Exception? error, object? a, object? b, object? c)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, new object?[] { a, b, c });
        }
    }

    public void WarnParams(Exception? error, string message, IList<object?>? substitutions)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, substitutions);
        }
    }

    /// <summary>
    /// Swaps text and error for DoLog and hands on the list without wrapping it, so its elements
    /// are the substitutions.
    /// </summary>
    public void WarnParams(string message, Exception? error, IList<object?>? substitutions)
    {
        if (warnAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Warn, error, message, substitutions);
        }
    }

    // Error
    public void Error(string message)
    {
        // Error gets no special treatment: while its mask is zero the message is dropped, and the
        // caller gets no sign of it.
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, null, message, null);
        }
    }

    /// <summary>
    /// A caught exception given here through a variable typed object is just a value; declare it as
    /// an exception to have it passed as the error.
    /// </summary>
    public void Error(string message, object? a)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, null, message, new object?[] { a });
        }
    }

    public void Error(string message, object? a, object? b)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, null, message, new object?[] { a, b });
        }
    }

    public void Error(string message, object? a, object? b, object? c)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, null, message, new object?[] { a, b, c });
        }
    }

    /// <summary>
    /// Because the list is shared with the caller, a change made to it during the call would be
    /// seen by whatever reads it in DoLog.
    /// </summary>
    public void ErrorParams(string message, IList<object?>? substitutions)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, null, message, substitutions);
        }
    }

    public void Error(Exception? error, string message)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, null);
        }
    }

    /// <summary>
    /// The error may be null, and the text is still logged when Error is on.
    /// </summary>
    public void Error(string message, Exception? error)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, null);
        }
    }

    public void Error(Exception? error, string message, object? a)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, new object?[] { a });
        }
    }

    /// <summary>
    /// Both values go in even when they are null, so the array's length is 2 in each case.
    /// </summary>
    public void Error(Exception? error, string message, object? a, object? b)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, new object?[] { a, b });
        }
    }

    public void Error(Exception? error, string message, object? a, object? b, object? c)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, new object?[] { a, b, c });
        }
    }

    public void Error(string message, Exception? error, object? a)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, new object?[] { a });
        }
    }

    public void Error(string message, Exception? error, object? a, object? b)
    {
        if (errorAppenders != 0)
        {
            // For ("x", ex, 1, 2) DoLog gets Error, ex, "x" and an array of 1 and 2.
            DoLog(KxLogger.LogLevel.Error, error, message, new object?[] { a, b });
        }
    }

    public void Error(string message, Exception? error, object? a, object? b, object? c)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, new object?[] { a, b, c });
        }
    }

    public void ErrorParams(Exception? error, string message, IList<object?>? substitutions)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, substitutions);
        }
    }

    /// <summary>
    /// Ends in the same DoLog call as the form with the error first; a change to one of the pair
    /// belongs in the other too.
    /// </summary>
    public void ErrorParams(string message, Exception? error, IList<object?>? substitutions)
    {
        if (errorAppenders != 0)
        {
            DoLog(KxLogger.LogLevel.Error, error, message, substitutions);
        }
    }
}
