namespace Velmora.Framework.Logging;

/// <summary>Where log lines go.</summary>
public interface IAppender
{
    IFormatter? Formatter { get; }

    void Write(LogData data);
}
