/// <summary>Switches for developers and testers, all off in a player's game.</summary>
/// <remarks>The executable turns them on with its "--dev" flag.</remarks>
public static class DeveloperSwitches
{
    /// <summary>Key B starts a free head start in an endless game (when none is running).</summary>
    public static bool HeadStartKey { get; set; }

    /// <summary>Everything off again; for tests.</summary>
    internal static void ResetForTests() => HeadStartKey = false;
}
