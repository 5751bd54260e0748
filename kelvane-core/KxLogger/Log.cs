using Tumbra.Engine;

namespace Kelvane.Core.KxLogger;

/// <summary>Static logging through the one logger of <typeparamref name="T"/>, made by <see cref="LoggerFactory"/> on first use.</summary>
public static partial class Log<T>
{
    [ProcessWide("made again once the factory's generation moves on (its reset)")]
    private static Logger? s_logger;

    [ProcessWide("made again once the factory's generation moves on (its reset)")]
    private static int s_generation = -1;

    /// <summary>The logger of <typeparamref name="T"/>.</summary>
    public static Logger Instance
    {
        get
        {
            var logger = Volatile.Read(ref s_logger);
            var generation = LoggerFactory.Generation;
            if (logger == null || Volatile.Read(ref s_generation) != generation)
            {
                logger = LoggerFactory.Instance.ForType(typeof(T));
                Volatile.Write(ref s_logger, logger);
                Volatile.Write(ref s_generation, generation);
            }

            return logger;
        }
    }

    public static bool IsEnabled(LogLevel level) => Instance.IsEnabled(level);

    public static void LogLevel(LogLevel level, string message, IList<object?>? substitutions) => Instance.Log(level, message, substitutions);

    public static void LogLevel(LogLevel level, Exception? error, string message, IList<object?>? substitutions) => Instance.Log(level, error, message, substitutions);

    /// <summary>Kept for callers of the once-only form; it logs nothing.</summary>
    public static void LogOnce(LogLevel level, string message)
    {
    }
}
