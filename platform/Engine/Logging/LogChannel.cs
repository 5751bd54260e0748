namespace Tumbra.Engine;

/// <summary>The four channels of the engine log.</summary>
public enum LogChannel
{
    Log = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
