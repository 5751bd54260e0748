namespace Tumbra.CrashSdk;

/// <summary>The Crashlytics log of the Firebase SDK, as a desktop simulation: the newest lines a crash report would carry.</summary>
/// <remarks>As with the SDK, writing before the default app exists raises <see cref="InvalidOperationException"/>. Safe from any thread.</remarks>
// Stands in for the Crashlytics SDK until the crash reporter lands: log lines only, no keys, user id or reports.
public static class Crashlytics
{
    /// <summary>How many lines the log keeps; older ones fall off the front.</summary>
    public const int MaximumLogLines = 100;

    private static readonly object Gate = new();
    private static readonly LinkedList<string> Lines = new();

    /// <summary>The kept lines, oldest first.</summary>
    public static IReadOnlyList<string> LogLines
    {
        get
        {
            lock (Gate)
            {
                return Lines.ToArray();
            }
        }
    }

    /// <summary>When set, <see cref="Log"/> raises it: a failure inside the SDK.</summary>
    internal static Exception? Fault { get; set; }

    /// <summary>Appends one line to the log.</summary>
    public static void Log(string message)
    {
        lock (Gate)
        {
            if (Fault != null)
            {
                throw Fault;
            }

            if (!FirebaseApp.Exists)
            {
                throw new InvalidOperationException("Crashlytics is used before the default Firebase app exists.");
            }

            Lines.AddLast(message ?? string.Empty);
            while (Lines.Count > MaximumLogLines)
            {
                Lines.RemoveFirst();
            }
        }
    }

    internal static void ResetForTests()
    {
        lock (Gate)
        {
            Lines.Clear();
            Fault = null;
        }
    }
}
