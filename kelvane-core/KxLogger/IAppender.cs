namespace Kelvane.Core.KxLogger;

/// <summary>Receives the messages of the loggers whose masks name it.</summary>
public interface IAppender
{
    void WriteMessage(LogLevel level, string name, string message, Exception? error);
}
