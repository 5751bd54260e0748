namespace Velmora.Framework.Services.Analytics;

/// <summary>The process-wide source of device facts for analytics; the engine's unless replaced.</summary>
public static class AppSystemInfo
{
    private static ISystemInfo? s_current;

    /// <summary>The source in use, an <see cref="EngineSystemInfo"/> from first use; setting null puts that back.</summary>
    public static ISystemInfo Current
    {
        get => s_current ??= new EngineSystemInfo();
        set => s_current = value;
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => s_current = null;
}
