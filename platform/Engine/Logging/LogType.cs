namespace Tumbra.Engine;

/// <summary>The kinds of engine log entry as crash SDKs name them; the numbers are the engine's own and do not sort by severity.</summary>
/// <remarks>The log has no assert channel, so nothing logged here is ever an <see cref="Assert"/>; it exists for settings that name it.</remarks>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}
