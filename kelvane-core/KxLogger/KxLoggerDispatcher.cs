using System.Diagnostics;

namespace Kelvane.Core.KxLogger;

/// <summary>Delivers every message at once, on the logging thread, to each appender its logger's mask names.</summary>
public sealed class KxLoggerDispatcher : KxLoggerDispatcherBase
{
    public override void AddLogMessage(Logger logger, LogLevel level, string name, string message, Exception? error, StackTrace? stackTrace, DateTime timeOccurred)
    {
        var mask = logger.MaskFor(level);
        for (var i = 0; i < Config.MaxAppenders && mask >> i != 0; i++)
        {
            if ((mask & (1u << i)) == 0)
            {
                continue;
            }

            try
            {
                var appender = Config.GetAppender(i);
                if (appender is AppenderBase full)
                {
                    full.WriteMessage(level, name, message, error, stackTrace, timeOccurred);
                }
                else
                {
                    appender?.WriteMessage(level, name, message, error);
                }
            }
            catch (Exception)
            {
                // One broken appender must not silence the others.
            }
        }
    }

    /// <summary>Nothing is queued: delivery already happened in <see cref="AddLogMessage"/>.</summary>
    public override void ProcessLoggedMessages()
    {
    }
}
