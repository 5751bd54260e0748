namespace Kelvane.Core.KxLogger;

/// <summary>Severity of a log message, from the chattiest to the gravest.</summary>
public enum LogLevel
{
    Trace = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
}
