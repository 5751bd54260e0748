/*
 * Sets the contract between loggers and delivery: an implementation takes messages in and may hold
 * them back until told to process them.
 */
using System.Diagnostics;

namespace Kelvane.Core.KxLogger;

/// <summary>Hands the loggers' messages to their appenders.</summary>
public abstract class KxLoggerDispatcherBase
{
    public abstract void AddLogMessage(Logger logger, LogLevel level, string name, string message, Exception? error, StackTrace? stackTrace, DateTime timeOccurred);

    public abstract void ProcessLoggedMessages();
}
