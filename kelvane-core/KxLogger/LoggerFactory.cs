namespace Kelvane.Core.KxLogger;

/// <summary>The one logger per type name, made on first request.</summary>
public sealed class LoggerFactory
{
    private static LoggerFactory? s_instance;
    private static int s_generation;

    private readonly object gate = new();
    private readonly Dictionary<string, Logger> loggers = new(32, StringComparer.Ordinal);

    private LoggerFactory()
    {
    }

    /// <summary>The process-wide factory.</summary>
    public static LoggerFactory Instance
    {
        get
        {
            var factory = Volatile.Read(ref s_instance);
            if (factory == null)
            {
                Interlocked.CompareExchange(ref s_instance, new LoggerFactory(), null);
                factory = s_instance!;
            }

            return factory;
        }
    }

    /// <summary>Bumped when the factory is replaced, so that loggers cached per type are fetched again.</summary>
    internal static int Generation => Volatile.Read(ref s_generation);

    /// <summary>The logger named after the type's full name.</summary>
    public Logger ForType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        var name = type.FullName ?? type.Name;
        lock (gate)
        {
            if (loggers.TryGetValue(name, out var known))
            {
                return known;
            }
        }

        // Made outside the table's lock: a new logger reads the configuration, whose listeners may log in turn.
        var made = new Logger(name);
        lock (gate)
        {
            if (loggers.TryGetValue(name, out var raced))
            {
                made.Detach();
                return raced;
            }

            loggers.Add(name, made);
            return made;
        }
    }

    /// <summary>Starts over with an empty factory, as at process start.</summary>
    internal static void Reset()
    {
        Volatile.Write(ref s_instance, null);
        Interlocked.Increment(ref s_generation);
    }
}
