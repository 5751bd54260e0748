/*
 * Carries the details of one log call so that it can be delivered after the call has returned. The
 * constructors chain down to one that sets the shared values, and each adds at most a logger and
 * one form of stack trace.
 */
using System.Diagnostics;

namespace Kelvane.Core.KxLogger;

/// <summary>A message held for later delivery, with what its appenders need.</summary>
public sealed class LogMessage
{
    /// <summary>
    /// Set by the constructors that take text; it wins over a captured trace when the text is read.
    /// </summary>
    private readonly string? stackTraceText;

    public LogMessage(Logger? logger, LogLevel level, string name, string message, Exception? exception, string? stackTraceText, DateTime timeOccurred)
        : this(level, name, message, exception, stackTraceText, timeOccurred)
    {
        Logger = logger;
    }

    /// <summary>
    /// Differs from the next constructor just in the trace's type, so a bare null there is
    /// ambiguous and needs a cast.
    /// </summary>
    public LogMessage(LogLevel level, string name, string message, Exception? exception, string? stackTraceText, DateTime timeOccurred)
        : this(level, name, message, exception, timeOccurred)
    {
        this.stackTraceText = stackTraceText;
    }

    public LogMessage(LogLevel level, string name, string message, Exception? exception, StackTrace? stackTrace, DateTime timeOccurred)
        : this(level, name, message, exception, timeOccurred)
    {
        LogStackTrace = stackTrace;
    }

    /// <summary>
    /// Leaves the logger and both trace forms null.
    /// </summary>
    public LogMessage(LogLevel level, string name, string message, Exception? exception, DateTime timeOccurred)
    {
        Level = level;
        Name = name;
        Message = message;
        Exception = exception;
        TimeOccurred = timeOccurred;
    }

    public Logger? Logger { get; }

    public LogLevel Level { get; }

    public string Name { get; }

    public string Message { get; }

    public Exception? Exception { get; }

    public StackTrace? LogStackTrace { get; }

    public DateTime TimeOccurred { get; }

    /// <summary>The stored stack-trace text, else the captured trace's text, else none.</summary>
    public string? LogStackTraceAsString => stackTraceText ?? LogStackTrace?.ToString();
}
