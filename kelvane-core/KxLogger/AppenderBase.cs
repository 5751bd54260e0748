using System.Diagnostics;

namespace Kelvane.Core.KxLogger;

/// <summary>An appender that also takes the message's stack trace and time, and can ask for stack traces per level.</summary>
public abstract class AppenderBase : IAppender
{
    /// <summary>Writes the message with no stack trace, stamped with the library clock's current time.</summary>
    public virtual void WriteMessage(LogLevel level, string name, string message, Exception? error) =>
        WriteMessage(level, name, message, error, null, LibraryClock.UtcNow);

    /// <summary>Whether this appender wants stack traces at all; loggers then ask <see cref="UsesStackTraceForLevel"/>.</summary>
    public virtual bool UsesStackTrace => false;

    public virtual bool UsesStackTraceForLevel(LogLevel level) => false;

    /// <param name="timeOccurred">When the message was logged, in UTC.</param>
    public abstract void WriteMessage(LogLevel level, string name, string message, Exception? error, StackTrace? stackTrace, DateTime timeOccurred);
}
