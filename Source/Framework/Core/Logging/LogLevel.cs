namespace Velmora.Framework.Logging;

/// <summary>Verbosity of a log line or a logger; a larger value is more verbose.</summary>
public enum LogLevel
{
    Off = 0,
    Fatal = 10,
    Error = 20,
    Warn = 30,
    Info = 40,
    Debug = 50,
    Trace = 60,
    Custom = 70,
    All = 100,
}
