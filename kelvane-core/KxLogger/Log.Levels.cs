/*
 * Gives the static logging class its call forms: the same fifteen for each of the five levels,
 * Trace to Error. Each hands its arguments, unchanged and in the same order, to the Logger method
 * of the same name and shape, on the logger that Instance returns. Instance is read again at every
 * call, so a form picks up a new logger once the factory's generation has moved on. No level is
 * tested here: the Logger method does that, so a disabled level still costs the Instance lookup.
 */
namespace Kelvane.Core.KxLogger;

// The call forms per level, forwarded to the logger of T.
public static partial class Log<T>
{
    // Trace
    public static void Trace(string message) => Instance.Trace(message);

    /// <summary>
    /// The parameter is typed object, so the caller boxes an int or other value type before any
    /// level is tested, even while Trace is off.
    /// </summary>
    public static void Trace(string message, object? a) => Instance.Trace(message, a);

    /// <summary>
    /// In a call such as ("x", 5, ex) the exception comes last, fits no error parameter, and so
    /// becomes the second substitution instead of the error.
    /// </summary>
    public static void Trace(string message, object? a, object? b) => Instance.Trace(message, a, b);

    /// <summary>
    /// Three is the most values that can be given one by one; a fourth needs a list and
    /// TraceParams.
    /// </summary>
    public static void Trace(string message, object? a, object? b, object? c) => Instance.Trace(message, a, b, c);

    /// <summary>
    /// A list given to Trace as its second argument would bind to the object parameter and count as
    /// one single value; this form passes it on as the list itself.
    /// </summary>
    public static void TraceParams(string message, IList<object?>? substitutions) => Instance.TraceParams(message, substitutions);

    public static void Trace(Exception? error, string message) => Instance.Trace(error, message);

    /// <summary>
    /// Exception is more specific than object, so the compiler prefers this form to (string,
    /// object) for an argument typed as an exception, and also for a bare null.
    /// </summary>
    public static void Trace(string message, Exception? error) => Instance.Trace(message, error);

    public static void Trace(Exception? error, string message, object? a) => Instance.Trace(error, message, a);

    public static void Trace(Exception? error, string message, object? a, object? b) => Instance.Trace(error, message, a, b);

    public static void Trace(Exception? error, string message, object? a, object? b, object? c) => Instance.Trace(error, message, a, b, c);

    /// <summary>
    /// ("x", null, 5) lands here and not in the form with two objects: there is no error, and 5 is
    /// the one substitution.
    /// </summary>
    public static void Trace(string message, Exception? error, object? a) => Instance.Trace(message, error, a);

    public static void Trace(string message, Exception? error, object? a, object? b) => Instance.Trace(message, error, a, b);

    public static void Trace(string message, Exception? error, object? a, object? b, object? c) => Instance.Trace(message, error, a, b, c);

    public static void TraceParams(Exception? error, string message, IList<object?>? substitutions) => Instance.TraceParams(error, message, substitutions);

    public static void TraceParams(string message, Exception? error, IList<object?>? substitutions) => Instance.TraceParams(message, error, substitutions);

    // Debug
    public static void Debug(string message) => Instance.Debug(message);

    /// <summary>
    /// Static fields exist once per closed generic type, so two different T have separate cached
    /// loggers, and Debug can be on for one and off for the other.
    /// </summary>
    public static void Debug(string message, object? a) => Instance.Debug(message, a);

    public static void Debug(string message, object? a, object? b) => Instance.Debug(message, a, b);

    public static void Debug(string message, object? a, object? b, object? c) => Instance.Debug(message, a, b, c);

    public static void DebugParams(string message, IList<object?>? substitutions) => Instance.DebugParams(message, substitutions);

    public static void Debug(Exception? error, string message) => Instance.Debug(error, message);

    /// <summary>
    /// The declared type decides, not the runtime one: an exception held in a variable typed object
    /// goes to (string, object) and becomes a substitution.
    /// </summary>
    public static void Debug(string message, Exception? error) => Instance.Debug(message, error);

    public static void Debug(Exception? error, string message, object? a) => Instance.Debug(error, message, a);

    public static void Debug(Exception? error, string message, object? a, object? b) => Instance.Debug(error, message, a, b);

    public static void Debug(Exception? error, string message, object? a, object? b, object? c) => Instance.Debug(error, message, a, b, c);

    public static void Debug(string message, Exception? error, object? a) => Instance.Debug(message, error, a);

    public static void Debug(string message, Exception? error, object? a, object? b) => Instance.Debug(message, error, a, b);

    public static void Debug(string message, Exception? error, object? a, object? b, object? c) => Instance.Debug(message, error, a, b, c);

    /// <summary>
    /// Both orders of error and text exist for lists too; they differ for the caller, and the
    /// logger turns them into the same call.
    /// </summary>
    public static void DebugParams(Exception? error, string message, IList<object?>? substitutions) => Instance.DebugParams(error, message, substitutions);

    public static void DebugParams(string message, Exception? error, IList<object?>? substitutions) => Instance.DebugParams(message, error, substitutions);

    // Info
    public static void Info(string message) => Instance.Info(message);

    /// <summary>
    /// The first call for a T may have to get its logger from the factory, inside Instance, before
    /// the message goes anywhere.
    /// </summary>
    public static void Info(string message, object? a) => Instance.Info(message, a);

    public static void Info(string message, object? a, object? b) => Instance.Info(message, a, b);

    public static void Info(string message, object? a, object? b, object? c) => Instance.Info(message, a, b, c);

    public static void InfoParams(string message, IList<object?>? substitutions) => Instance.InfoParams(message, substitutions);

    public static void Info(Exception? error, string message) => Instance.Info(error, message);

    public static void Info(string message, Exception? error) => Instance.Info(message, error);

    /// <summary>
    /// A null error is forwarded as null, and the logger then does the same as for Info(message,
    /// a).
    /// </summary>
    public static void Info(Exception? error, string message, object? a) => Instance.Info(error, message, a);

    public static void Info(Exception? error, string message, object? a, object? b) => Instance.Info(error, message, a, b);

    public static void Info(Exception? error, string message, object? a, object? b, object? c) => Instance.Info(error, message, a, b, c);

    public static void Info(string message, Exception? error, object? a) => Instance.Info(message, error, a);

    public static void Info(string message, Exception? error, object? a, object? b) => Instance.Info(message, error, a, b);

    public static void Info(string message, Exception? error, object? a, object? b, object? c) => Instance.Info(message, error, a, b, c);

    public static void InfoParams(Exception? error, string message, IList<object?>? substitutions) => Instance.InfoParams(error, message, substitutions);

    /// <summary>
    /// Null substitutions are forwarded as null and an empty list as an empty list; neither is
    /// replaced by the other on the way.
    /// </summary>
    public static void InfoParams(string message, Exception? error, IList<object?>? substitutions) => Instance.InfoParams(message, error, substitutions);

    // Warn
    public static void Warn(string message) => Instance.Warn(message);

    public static void Warn(string message, object? a) => Instance.Warn(message, a);

    public static void Warn(string message, object? a, object? b) => Instance.Warn(message, a, b);

    public static void Warn(string message, object? a, object? b, object? c) => Instance.Warn(message, a, b, c);

    /// <summary>
    /// The list is not read or copied here, so the logger receives the very object the caller
    /// holds.
    /// </summary>
    public static void WarnParams(string message, IList<object?>? substitutions) => Instance.WarnParams(message, substitutions);

    public static void Warn(Exception? error, string message) => Instance.Warn(error, message);

    public static void Warn(string message, Exception? error) => Instance.Warn(message, error);

    public static void Warn(Exception? error, string message, object? a) => Instance.Warn(error, message, a);

    public static void Warn(Exception? error, string message, object? a, object? b) => Instance.Warn(error, message, a, b);

    public static void Warn(Exception? error, string message, object? a, object? b, object? c) => Instance.Warn(error, message, a, b, c);

    /// <summary>
    /// Overloads that take the error second must keep the type Exception: typed as object, this one
    /// would clash with (string, object, object).
    /// </summary>
    public static void Warn(string message, Exception? error, object? a) => Instance.Warn(message, error, a);

    public static void Warn(string message, Exception? error, object? a, object? b) => Instance.Warn(message, error, a, b);

    public static void Warn(string message, Exception? error, object? a, object? b, object? c) => Instance.Warn(message, error, a, b, c);

    public static void WarnParams(Exception? error, string message, IList<object?>? substitutions) => Instance.WarnParams(error, message, substitutions);

    public static void WarnParams(string message, Exception? error, IList<object?>? substitutions) => Instance.WarnParams(message, error, substitutions);

    // Error
    public static void Error(string message) => Instance.Error(message);

    public static void Error(string message, object? a) => Instance.Error(message, a);

    public static void Error(string message, object? a, object? b) => Instance.Error(message, a, b);

    public static void Error(string message, object? a, object? b, object? c) => Instance.Error(message, a, b, c);

    public static void ErrorParams(string message, IList<object?>? substitutions) => Instance.ErrorParams(message, substitutions);

    /// <summary>
    /// Nothing is caught here, so an exception thrown while getting the logger or while logging
    /// reaches the caller.
    /// </summary>
    public static void Error(Exception? error, string message) => Instance.Error(error, message);

    public static void Error(string message, Exception? error) => Instance.Error(message, error);

    public static void Error(Exception? error, string message, object? a) => Instance.Error(error, message, a);

    public static void Error(Exception? error, string message, object? a, object? b) => Instance.Error(error, message, a, b);

    public static void Error(Exception? error, string message, object? a, object? b, object? c) => Instance.Error(error, message, a, b, c);

    /// <summary>
    /// The error passed in is only reported on; it is not thrown, and the caller's flow continues
    /// after the call.
    /// </summary>
    public static void Error(string message, Exception? error, object? a) => Instance.Error(message, error, a);

    public static void Error(string message, Exception? error, object? a, object? b) => Instance.Error(message, error, a, b);

    public static void Error(string message, Exception? error, object? a, object? b, object? c) => Instance.Error(message, error, a, b, c);

    public static void ErrorParams(Exception? error, string message, IList<object?>? substitutions) => Instance.ErrorParams(error, message, substitutions);

    /// <summary>
    /// Forwarding relies on Logger having a method with the same parameter order; a form changed
    /// there has to be changed here as well.
    /// </summary>
    public static void ErrorParams(string message, Exception? error, IList<object?>? substitutions) => Instance.ErrorParams(message, error, substitutions);
}
