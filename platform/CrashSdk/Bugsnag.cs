using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json.Nodes;
using Tumbra.Engine;

namespace Tumbra.CrashSdk;

/// <summary>The Bugsnag SDK's static client, as a desktop simulation: configuration, sessions, breadcrumbs, metadata and reports.</summary>
/// <remarks>
/// <para>The client exists from <see cref="Start(BugsnagConfiguration)"/> on, in the same call; the first session
/// comes a frame later and a new one at every resume, as on a device. Reports are not sent anywhere: each is
/// appended to <see cref="CrashReportsFile"/>. A breadcrumb left before the start is dropped, and the trail keeps
/// only the newest <see cref="BugsnagConfiguration.MaximumBreadcrumbs"/> entries; metadata may be added before.</para>
/// <para>Automatic detection watches the engine log. Its listener runs on the logging thread inside the log's
/// lock, so it only queues entries; the client's frame reports them on the main thread. Lines of the stand-ins
/// themselves (<see cref="CrashReportsFile.LogTag"/>) are never reported, so a report file that cannot be written
/// does not feed on itself. A client started under one engine runtime belongs to it: a start under the next
/// runtime is a new launch of the application and begins afresh.</para>
/// <para>Breadcrumbs and metadata are safe from any thread; sessions and reports run on the main thread.</para>
/// </remarks>
// Stands in for the Bugsnag SDK until a native crash SDK lands: reports go to a local file instead of a server.
public static class Bugsnag
{
    /// <summary>How many breadcrumbs the trail keeps unless the configuration says otherwise.</summary>
    public const int MaximumBreadcrumbs = 50;

    /// <summary>Engine log entries waiting for the main thread beyond this many are dropped, so a client whose frame no longer runs cannot grow without end.</summary>
    internal const int MaximumQueuedLogEntries = 256;

    private const int MaximumRememberedMessages = 512;

    private static readonly object Gate = new();
    private static readonly LinkedList<Breadcrumb> Trail = new();
    private static readonly Dictionary<string, Dictionary<string, object?>> GlobalMetadata = new(StringComparer.Ordinal);
    private static readonly ConcurrentQueue<(LogType Type, string Text)> LogQueue = new();
    private static readonly Dictionary<string, double> LastReported = new(StringComparer.Ordinal);
    private static bool s_started;
    private static EngineRuntime? s_runtime;
    private static BugsnagSession? s_session;
    private static bool s_sessionDue;
    private static long s_startFrame;
    private static bool s_listening;

    // Read by the log listener without the gate: it must never wait on a lock that a logging thread may hold.
    private static volatile BugsnagConfiguration? s_configuration;

    /// <summary>Whether the client object exists, that is whether a start has run.</summary>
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

    /// <summary>The configuration the client was started with; none before the start.</summary>
    public static BugsnagConfiguration? Configuration => s_configuration;

    /// <summary>The session now running; none before the first.</summary>
    public static BugsnagSession? CurrentSession
    {
        get
        {
            lock (Gate)
            {
                return s_session;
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

    /// <summary>When set, every call but the reads of state raises it: a client that fails inside the SDK.</summary>
    internal static Exception? Fault { get; set; }

    /// <summary>Makes the client with a configuration of defaults and no key, without a start line; tools and tests use it.</summary>
    public static void Start() => Start(new BugsnagConfiguration(string.Empty), quiet: true);

    /// <summary>Makes the client; a second start under the same engine runtime keeps the one there is.</summary>
    public static void Start(BugsnagConfiguration configuration) => Start(configuration, quiet: false);

    private static void Start(BugsnagConfiguration configuration, bool quiet)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var runtime = EngineRuntime.HasCurrent ? EngineRuntime.Current : null;
        bool ignored;
        lock (Gate)
        {
            ThrowFault();
            ignored = s_started && ReferenceEquals(s_runtime, runtime);
            if (!ignored)
            {
                Trail.Clear();
                LastReported.Clear();
                LogQueue.Clear();
                s_session = null;
                s_started = true;
                s_runtime = runtime;
                s_configuration = configuration;
                s_sessionDue = runtime != null && configuration.AutoTrackSessions;
                s_startFrame = runtime?.Clock.FrameCount ?? 0;
                Listen(configuration.AutoDetectErrors && configuration.EnabledErrorTypes.EngineLogErrors);
            }
        }

        if (ignored)
        {
            if (!quiet)
            {
                EngineLog.Warning(CrashReportsFile.LogTag + "Bugsnag is started already; the second start is ignored.");
            }

            return;
        }

        if (!quiet)
        {
            EngineLog.Log(CrashReportsFile.LogTag + "Bugsnag started: " + configuration);
        }

        if (runtime != null)
        {
            BugsnagDriver.Ensure(runtime);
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
            var limit = Math.Max(0, s_configuration?.MaximumBreadcrumbs ?? MaximumBreadcrumbs);
            while (Trail.Count > limit)
            {
                Trail.RemoveFirst();
            }
        }
    }

    /// <summary>Adds a value to the metadata every report carries, under a section and a key; works before the start too.</summary>
    public static void AddMetadata(string section, string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(section);
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            ThrowFault();
            if (!GlobalMetadata.TryGetValue(section, out var map))
            {
                GlobalMetadata[section] = map = new Dictionary<string, object?>(StringComparer.Ordinal);
            }

            map[key] = Snapshot(value);
        }
    }

    /// <summary>Removes one value of the global metadata.</summary>
    public static void ClearMetadata(string section, string key)
    {
        lock (Gate)
        {
            ThrowFault();
            if (GlobalMetadata.TryGetValue(section, out var map))
            {
                map.Remove(key);
            }
        }
    }

    /// <summary>The global metadata's value under the section and key, or none.</summary>
    public static object? GetMetadata(string section, string key)
    {
        lock (Gate)
        {
            return GlobalMetadata.TryGetValue(section, out var map) && map.TryGetValue(key, out var value) ? value : null;
        }
    }

    /// <summary>Reports a handled exception; <paramref name="callback"/> may change the report, or keep it back by answering false.</summary>
    /// <remarks>Before the start nothing is reported. Main thread.</remarks>
    public static void Notify(Exception exception, Severity severity, Func<BugsnagEvent, bool>? callback = null)
    {
        ArgumentNullException.ThrowIfNull(exception);
        lock (Gate)
        {
            ThrowFault();
            if (!s_started)
            {
                return;
            }
        }

        var report = new BugsnagEvent(exception.GetType().FullName ?? exception.GetType().Name, exception.Message,
            exception.StackTrace ?? new StackTrace(1, false).ToString(), severity, unhandled: false);
        Send(report, callback);
    }

    /// <summary>The client's frame: a session that fell due, then the engine log entries queued since the last frame.</summary>
    internal static void OnFrame(EngineRuntime runtime)
    {
        bool sessionDue;
        lock (Gate)
        {
            if (!s_started || !ReferenceEquals(s_runtime, runtime))
            {
                return;
            }

            // The first session never comes in the frame of the start, even when the driver is called in it.
            sessionDue = s_sessionDue && runtime.Clock.FrameCount > s_startFrame;
            s_sessionDue &= !sessionDue;
        }

        if (sessionDue)
        {
            StartSession(runtime);
        }

        for (var count = LogQueue.Count; count > 0 && LogQueue.TryDequeue(out var entry); count--)
        {
            ReportLogEntry(runtime, entry.Type, entry.Text);
        }
    }

    /// <summary>The application came back: a new session in the next frame, when sessions are tracked.</summary>
    internal static void OnResume(EngineRuntime runtime)
    {
        lock (Gate)
        {
            if (s_started && ReferenceEquals(s_runtime, runtime) && s_configuration?.AutoTrackSessions == true)
            {
                s_sessionDue = true;
            }
        }
    }

    /// <summary>Back to no client, no metadata, an empty trail and no fault.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        lock (Gate)
        {
            s_started = false;
            s_runtime = null;
            s_session = null;
            s_sessionDue = false;
            s_startFrame = 0;
            s_configuration = null;
            Trail.Clear();
            GlobalMetadata.Clear();
            LastReported.Clear();
            LogQueue.Clear();
            Listen(false);
            Fault = null;
        }
    }

    /// <summary>Where an engine log entry stands: Log &lt; Warning &lt; Assert &lt; Error &lt; Exception (the enumeration's numbers do not sort so).</summary>
    internal static int SeverityRank(LogType type) => type switch
    {
        LogType.Log => 0,
        LogType.Warning => 1,
        LogType.Assert => 2,
        LogType.Error => 3,
        LogType.Exception => 4,
        _ => 0,
    };

    internal static LogType TypeOf(LogChannel channel) => channel switch
    {
        LogChannel.Warning => LogType.Warning,
        LogChannel.Error => LogType.Error,
        LogChannel.Exception => LogType.Exception,
        _ => LogType.Log,
    };

    private static void Listen(bool on)
    {
        if (on == s_listening)
        {
            return;
        }

        s_listening = on;
        if (on)
        {
            EngineLog.MessageLogged += OnMessageLogged;
        }
        else
        {
            EngineLog.MessageLogged -= OnMessageLogged;
        }
    }

    // Runs on the logging thread inside the log's lock: no logging, no locks, nothing that can throw out.
    private static void OnMessageLogged(LogChannel channel, string message)
    {
        var configuration = s_configuration;
        if (configuration == null || !configuration.AutoDetectErrors || !configuration.EnabledErrorTypes.EngineLogErrors)
        {
            return;
        }

        var type = TypeOf(channel);
        if (SeverityRank(type) < SeverityRank(configuration.NotifyLogLevel) || LogQueue.Count >= MaximumQueuedLogEntries)
        {
            return;
        }

        LogQueue.Enqueue((type, message ?? string.Empty));
    }

    private static void ReportLogEntry(EngineRuntime runtime, LogType type, string text)
    {
        if (text.StartsWith(CrashReportsFile.LogTag, StringComparison.Ordinal))
        {
            return;
        }

        var configuration = s_configuration;
        if (configuration == null)
        {
            return;
        }

        var now = runtime.Clock.UnscaledTime;
        lock (Gate)
        {
            if (LastReported.TryGetValue(text, out var last) && now - last < configuration.SecondsPerUniqueLog.TotalSeconds)
            {
                return;
            }

            LastReported[text] = now;
            if (LastReported.Count > MaximumRememberedMessages)
            {
                // Messages whose quiet period is over need no memory; a run of ever new texts stays bounded so.
                foreach (var stale in LastReported.Where(p => now - p.Value >= configuration.SecondsPerUniqueLog.TotalSeconds).Select(p => p.Key).ToList())
                {
                    LastReported.Remove(stale);
                }
            }
        }

        BugsnagEvent report;
        if (type == LogType.Exception)
        {
            var (errorClass, message, stackTrace) = SplitExceptionText(text);
            report = new BugsnagEvent(errorClass, message, stackTrace, Severity.Error, unhandled: true);
        }
        else
        {
            var firstBreak = text.IndexOf('\n');
            var message = firstBreak < 0 ? text : text[..firstBreak].TrimEnd('\r');
            var stackTrace = firstBreak < 0 ? string.Empty : text[(firstBreak + 1)..];
            report = new BugsnagEvent("EngineLog" + type, message, stackTrace, type == LogType.Warning ? Severity.Warning : type == LogType.Log ? Severity.Info : Severity.Error, unhandled: true);
        }

        Send(report, null);
    }

    /// <summary>An exception's full text split into its class, its message and the rest (inner exceptions and frames).</summary>
    internal static (string ErrorClass, string Message, string StackTrace) SplitExceptionText(string text)
    {
        var firstBreak = text.IndexOf('\n');
        var head = (firstBreak < 0 ? text : text[..firstBreak]).TrimEnd('\r');
        var rest = firstBreak < 0 ? string.Empty : text[(firstBreak + 1)..];
        var colon = head.IndexOf(": ", StringComparison.Ordinal);
        var candidate = colon < 0 ? head : head[..colon];
        if (candidate.Length == 0 || candidate.Any(char.IsWhiteSpace))
        {
            return ("Exception", head, rest);
        }

        return (candidate, colon < 0 ? string.Empty : head[(colon + 2)..], rest);
    }

    private static void StartSession(EngineRuntime runtime)
    {
        var session = new BugsnagSession(Guid.NewGuid().ToString("N"), runtime.Clock.FrameCount);
        var configuration = s_configuration;
        if (configuration == null)
        {
            return;
        }

        foreach (var callback in configuration.OnSessionCallbacks)
        {
            if (!RunCallback(callback, session, "session"))
            {
                return;
            }
        }

        lock (Gate)
        {
            s_session = session;
        }
    }

    private static void Send(BugsnagEvent report, Func<BugsnagEvent, bool>? callback)
    {
        BugsnagConfiguration? configuration;
        lock (Gate)
        {
            configuration = s_configuration;
            report.User = s_session?.User;
            report.Breadcrumbs = Trail.ToArray();
            foreach (var (section, map) in GlobalMetadata)
            {
                foreach (var (key, value) in map)
                {
                    report.AddMetadata(section, key, value);
                }
            }
        }

        if (callback != null && !RunCallback(callback, report, "report"))
        {
            return;
        }

        foreach (var onSend in configuration?.OnSendErrorCallbacks ?? Array.Empty<Func<BugsnagEvent, bool>>())
        {
            if (!RunCallback(onSend, report, "send"))
            {
                return;
            }
        }

        CrashReportsFile.Append(ToJson(report, configuration));
    }

    // A callback that throws does not stop the report, as with the SDK; only an answer of false does.
    private static bool RunCallback<T>(Func<T, bool> callback, T item, string kind)
    {
        try
        {
            return callback(item);
        }
        catch (Exception e)
        {
            EngineLog.Warning(CrashReportsFile.LogTag + "a Bugsnag " + kind + " callback failed and was skipped: " + e.GetType().FullName + ": " + e.Message);
            return true;
        }
    }

    private static JsonObject ToJson(BugsnagEvent report, BugsnagConfiguration? configuration)
    {
        var metadata = new JsonObject();
        foreach (var (section, map) in report.Metadata)
        {
            metadata[section] = CrashReportsFile.ToNode(map);
        }

        var breadcrumbs = new JsonArray();
        foreach (var crumb in report.Breadcrumbs)
        {
            breadcrumbs.Add(new JsonObject
            {
                ["name"] = crumb.Name,
                ["type"] = crumb.Type.ToString(),
                ["metadata"] = CrashReportsFile.ToNode(crumb.Metadata),
            });
        }

        return new JsonObject
        {
            ["sdk"] = "bugsnag",
            ["frame"] = EngineRuntime.HasCurrent ? EngineRuntime.Current.Clock.FrameCount : 0,
            ["errorClass"] = report.ErrorClass,
            ["message"] = report.Message,
            ["stackTrace"] = report.StackTrace,
            ["severity"] = report.Severity.ToString().ToLowerInvariant(),
            ["unhandled"] = report.Unhandled,
            ["context"] = report.Context,
            ["userId"] = report.User?.Id,
            ["releaseStage"] = configuration?.ReleaseStage,
            ["metadata"] = metadata,
            ["breadcrumbs"] = breadcrumbs,
        };
    }

    private static object? Snapshot(object? value) => value switch
    {
        IDictionary<string, string> map => new Dictionary<string, string>(map, StringComparer.Ordinal),
        IDictionary<string, object?> map => new Dictionary<string, object?>(map, StringComparer.Ordinal),
        _ => value,
    };

    private static void ThrowFault()
    {
        if (Fault != null)
        {
            throw Fault;
        }
    }
}
