namespace Tumbra.CrashSdk;

/// <summary>The Bugsnag SDK's static client, as a desktop simulation: it exists from <see cref="Start"/> on and keeps the trail of breadcrumbs.</summary>
/// <remarks>
/// Like the SDK, a breadcrumb left before the start is dropped, and the trail keeps only the newest
/// <see cref="MaximumBreadcrumbs"/> entries. Safe to call from any thread.
/// </remarks>
// Stands in for the Bugsnag SDK until the crash reporter lands: start and breadcrumbs only, no configuration, sessions or reports.
public static class Bugsnag
{
    /// <summary>How many breadcrumbs the trail keeps; older ones fall off the front.</summary>
    public const int MaximumBreadcrumbs = 50;

    private static readonly object Gate = new();
    private static readonly LinkedList<Breadcrumb> Trail = new();
    private static bool s_started;

    /// <summary>Whether the client object exists, that is whether <see cref="Start"/> has run.</summary>
    public static bool IsStarted
    {
        get
        {
            lock (Gate)
            {
                ThrowFault();
                return s_started;
            }
        }
    }

    /// <summary>The trail, oldest first.</summary>
    public static IReadOnlyList<Breadcrumb> Breadcrumbs
    {
        get
        {
            lock (Gate)
            {
                return Trail.ToArray();
            }
        }
    }

    /// <summary>When set, every call but the trail's read raises it: a client that fails inside the SDK.</summary>
    internal static Exception? Fault { get; set; }

    /// <summary>Makes the client; a second start keeps the one there is.</summary>
    public static void Start()
    {
        lock (Gate)
        {
            ThrowFault();
            s_started = true;
        }
    }

    /// <summary>Adds one breadcrumb to the trail; before the start it is dropped.</summary>
    public static void LeaveBreadcrumb(string message, IDictionary<string, object?>? metadata, BreadcrumbType type)
    {
        lock (Gate)
        {
            ThrowFault();
            if (!s_started)
            {
                return;
            }

            // The caller may go on changing its map; the trail keeps what it held now.
            var copy = metadata == null
                ? new Dictionary<string, object?>(StringComparer.Ordinal)
                : new Dictionary<string, object?>(metadata, StringComparer.Ordinal);
            Trail.AddLast(new Breadcrumb(message ?? string.Empty, type, copy));
            while (Trail.Count > MaximumBreadcrumbs)
            {
                Trail.RemoveFirst();
            }
        }
    }

    /// <summary>Back to no client, an empty trail and no fault.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            s_started = false;
            Trail.Clear();
            Fault = null;
        }
    }

    private static void ThrowFault()
    {
        if (Fault != null)
        {
            throw Fault;
        }
    }
}
