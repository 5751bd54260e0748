/// <summary>Switches for developers and testers, all off in a player's game.</summary>
/// <remarks>The executable turns them on with its "--dev" flags.</remarks>
public static class DeveloperSwitches
{
    /// <summary>A development build: the shell's debug lines are written (see <see cref="CustomLog.C_Debug_"/>).</summary>
    public static bool DevelopmentBuild { get; set; }

    /// <summary>Key B starts a free head start in an endless game (when none is running).</summary>
    public static bool HeadStartKey { get; set; }

    /// <summary>A rewarded video is kept cached, offered on screen while ready and shown with key R.</summary>
    public static bool RewardedDoor { get; set; }

    /// <summary>Everything off again; for tests.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        DevelopmentBuild = false;
        HeadStartKey = false;
        RewardedDoor = false;
    }
}
