namespace Kelvane.Core;

/// <summary>The library's own UTC clock: the system's, unless a caller (a test) puts another source in its place.</summary>
/// <remarks>
/// The library is called from any thread and stands below the studio framework, so it can neither see the framework's
/// replaceable clock nor the engine's frame clock (which belongs to the main thread); it keeps a clock of its own.
/// </remarks>
public static class LibraryClock
{
    private static Func<DateTime>? s_source;

    /// <summary>The current time, always of UTC kind.</summary>
    public static DateTime UtcNow
    {
        get
        {
            var source = Volatile.Read(ref s_source);
            return source == null ? DateTime.UtcNow : AsUtc(source());
        }
    }

    /// <summary>Reads the time from <paramref name="source"/> from now on; null goes back to the system clock.</summary>
    public static void Use(Func<DateTime>? source) => Volatile.Write(ref s_source, source);

    /// <summary>The same instant as a UTC-kind value; a time of unspecified kind counts as UTC already.</summary>
    public static DateTime AsUtc(DateTime time) => time.Kind switch
    {
        DateTimeKind.Utc => time,
        DateTimeKind.Local => time.ToUniversalTime(),
        _ => DateTime.SpecifyKind(time, DateTimeKind.Utc),
    };

    internal static void Reset() => Volatile.Write(ref s_source, null);
}
