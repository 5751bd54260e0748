using System.Text.Json.Nodes;

namespace Tumbra.CrashSdk;

/// <summary>The Crashlytics part of the Firebase SDK, as a desktop simulation: log lines, user id, custom keys and non-fatal reports.</summary>
/// <remarks>
/// As with the SDK, every call before the default app exists raises <see cref="InvalidOperationException"/>.
/// A non-fatal exception is appended to <see cref="CrashReportsFile"/> with the keys, the user id and the log
/// lines kept at that moment, unless collection is switched off. Safe from any thread.
/// </remarks>
// Stands in for the Crashlytics SDK until a native crash SDK lands: reports go to a local file instead of a server.
public static class Crashlytics
{
    /// <summary>How many lines the log keeps; older ones fall off the front.</summary>
    public const int MaximumLogLines = 100;

    private static readonly object Gate = new();
    private static readonly LinkedList<string> Lines = new();
    private static readonly Dictionary<string, string> Keys = new(StringComparer.Ordinal);
    private static string? s_userId;
    private static bool s_collectionEnabled = true;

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

    /// <summary>The custom keys set so far.</summary>
    public static IReadOnlyDictionary<string, string> CustomKeys
    {
        get
        {
            lock (Gate)
            {
                return new Dictionary<string, string>(Keys, StringComparer.Ordinal);
            }
        }
    }

    /// <summary>The user id set last; none before.</summary>
    public static string? UserId
    {
        get
        {
            lock (Gate)
            {
                return s_userId;
            }
        }
    }

    /// <summary>The crash-collection switch: while it is off, reports are not kept.</summary>
    public static bool IsCrashlyticsCollectionEnabled
    {
        get
        {
            lock (Gate)
            {
                return s_collectionEnabled;
            }
        }

        set
        {
            lock (Gate)
            {
                RequireApp();
                s_collectionEnabled = value;
            }
        }
    }

    /// <summary>When set, every call raises it: a failure inside the SDK.</summary>
    internal static Exception? Fault { get; set; }

    /// <summary>Appends one line to the log.</summary>
    public static void Log(string message)
    {
        lock (Gate)
        {
            RequireApp();
            Lines.AddLast(message ?? string.Empty);
            while (Lines.Count > MaximumLogLines)
            {
                Lines.RemoveFirst();
            }
        }
    }

    public static void SetUserId(string identifier)
    {
        lock (Gate)
        {
            RequireApp();
            s_userId = identifier;
        }
    }

    public static void SetCustomKey(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            RequireApp();
            Keys[key] = value ?? string.Empty;
        }
    }

    /// <summary>Records a non-fatal exception with its stack text (the exception's own, which a subclass may give).</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        JsonObject report;
        lock (Gate)
        {
            RequireApp();
            if (!s_collectionEnabled)
            {
                return;
            }

            var logs = new JsonArray();
            foreach (var line in Lines)
            {
                logs.Add(line);
            }

            report = new JsonObject
            {
                ["sdk"] = "crashlytics",
                ["fatal"] = false,
                ["errorClass"] = exception.GetType().FullName,
                ["message"] = exception.Message,
                ["stackTrace"] = exception.StackTrace ?? string.Empty,
                ["userId"] = s_userId,
                ["customKeys"] = CrashReportsFile.ToNode(Keys),
                ["logs"] = logs,
            };
        }

        CrashReportsFile.Append(report);
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        lock (Gate)
        {
            Lines.Clear();
            Keys.Clear();
            s_userId = null;
            s_collectionEnabled = true;
            Fault = null;
        }
    }

    private static void RequireApp()
    {
        if (Fault != null)
        {
            throw Fault;
        }

        if (!FirebaseApp.Exists)
        {
            throw new InvalidOperationException("Crashlytics is used before the default Firebase app exists.");
        }
    }
}
