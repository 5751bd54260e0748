using Tumbra.Engine;

namespace Kelvane.Ads.Engine;

/// <summary>The ad engine's own warning channel, silent until switched on; switching it also switches the native SDK's log.</summary>
public static class Logger
{
    private static volatile bool enabled;

    public static bool Enabled
    {
        get => enabled;
        set
        {
            enabled = value;
            NativeInterface.LoggingEnabled = value;
        }
    }

    /// <summary>Forwards to the native SDK's memory log switch; nothing is kept here.</summary>
    public static bool MemoryLogEnabled
    {
        set => NativeInterface.MemoryLoggingEnabled = value;
    }

    /// <summary>Writes the message to the engine log as a warning while the channel is on.</summary>
    public static void LogWarning(string message)
    {
        if (enabled)
        {
            EngineLog.Warning(message);
        }
    }

    internal static void Reset() => enabled = false;
}
