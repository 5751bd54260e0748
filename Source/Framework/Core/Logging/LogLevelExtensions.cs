namespace Velmora.Framework.Logging;

/// <summary>Comparisons between log levels.</summary>
public static class LogLevelExtensions
{
    /// <summary>Whether <paramref name="level"/> is at least as verbose as <paramref name="other"/>.</summary>
    public static bool IsMoreSpecificThan(this LogLevel level, LogLevel other) => level >= other;
}
