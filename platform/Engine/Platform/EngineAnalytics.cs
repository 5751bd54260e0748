namespace Tumbra.Engine;

/// <summary>The switches of the engine's built-in analytics (usage, device statistics, performance reporting).</summary>
/// <remarks>
/// Left alone, the engine starts its analytics when the first scene loads; a process-start hook can hold them back
/// (<see cref="InitializeOnStartup"/> off) until <see cref="ResumeInitialization"/>. Every change is written to the
/// engine log, so a run shows what the game decided. Process-wide; set from the main thread.
/// </remarks>
// Stands in for the engine's built-in analytics until an engine with its own analytics lands: nothing is collected or sent.
public static class EngineAnalytics
{
    private static bool s_initializeOnStartup = true;
    private static bool s_limitUserTracking;
    private static bool s_enabled = true;
    private static bool s_deviceStatsEnabled = true;
    private static bool s_performanceReportingEnabled = true;

    /// <summary>Whether the analytics start by themselves when the first scene loads.</summary>
    public static bool InitializeOnStartup
    {
        get => s_initializeOnStartup;
        set => Change(ref s_initializeOnStartup, value, "initialize on start-up");
    }

    /// <summary>Limited data mode: no identifiers of the player are collected.</summary>
    public static bool LimitUserTracking
    {
        get => s_limitUserTracking;
        set => Change(ref s_limitUserTracking, value, "limit user tracking");
    }

    public static bool Enabled
    {
        get => s_enabled;
        set => Change(ref s_enabled, value, "analytics enabled");
    }

    public static bool DeviceStatsEnabled
    {
        get => s_deviceStatsEnabled;
        set => Change(ref s_deviceStatsEnabled, value, "device statistics enabled");
    }

    public static bool PerformanceReportingEnabled
    {
        get => s_performanceReportingEnabled;
        set => Change(ref s_performanceReportingEnabled, value, "performance reporting enabled");
    }

    /// <summary>The analytics have started (by themselves at the first scene load, or resumed).</summary>
    public static bool IsInitialized { get; private set; }

    /// <summary>Starts the analytics held back at start-up; once started, nothing more happens.</summary>
    public static void ResumeInitialization()
    {
        EngineLog.Log("[Engine analytics] initialization resumed" + (IsInitialized ? " (already started)" : string.Empty));
        IsInitialized = true;
    }

    /// <summary>The engine calls this before it builds a scene.</summary>
    internal static void OnSceneLoading()
    {
        if (IsInitialized || !s_initializeOnStartup)
        {
            return;
        }

        IsInitialized = true;
        EngineLog.Log("[Engine analytics] started with the first scene");
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        s_initializeOnStartup = true;
        s_limitUserTracking = false;
        s_enabled = true;
        s_deviceStatsEnabled = true;
        s_performanceReportingEnabled = true;
        IsInitialized = false;
    }

    private static void Change(ref bool field, bool value, string name)
    {
        EngineLog.Log("[Engine analytics] " + name + ": " + (value ? "on" : "off"));
        field = value;
    }
}
