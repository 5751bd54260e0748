namespace Tumbra.Engine;

/// <summary>What kind of host runs the engine.</summary>
public enum EnginePlatform
{
    /// <summary>No window: tests and tools step frames by hand.</summary>
    Headless = 0,

    /// <summary>A desktop window.</summary>
    Desktop = 1,
}
