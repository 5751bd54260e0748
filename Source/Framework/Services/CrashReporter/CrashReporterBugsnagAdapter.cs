/*
 * Connects the crash reporter's calls to the Bugsnag client. Initialize builds the configuration
 * from the options, hooks in two callbacks and starts the client; readiness comes later, when the
 * SDK calls OnSession. A user id or metadata callback given before that is held in a field and
 * applied when a session or report arrives, while a log line is dropped. Handlers of the
 * initialized event should subscribe before Initialize, as past sessions are not replayed to them.
 */
using System.Runtime.InteropServices;
using Tumbra.CrashSdk;
using Tumbra.Engine;

namespace Velmora.Framework.Services.CrashReporter;

/// <summary>The crash reporter over Bugsnag: starts the client with the options, attaches the user id to each session and the metadata callbacks to each report.</summary>
/// <remarks>
/// Ready from the client's first session on, which the SDK opens a frame after the start; every later session (one
/// per resume) applies the user id again and raises <see cref="OnAdapterInitialized"/> again.
/// </remarks>
public class CrashReporterBugsnagAdapter : ICrashReporterAdapter
{
    public const string MetaDataSection = "Global";
    public const string LogBreadcrumbName = "Log";
    public const string LogBreadcrumbKey = "message";
    public const string ReleaseStage = "production";
    public const string KxIdNotSupportedLine = "[Crashlytics] Bugsnag Adapter doesn't support kxid";

    private bool _isInitialized;
    private readonly CrashReporterBugsnagAdapterOptions _options;
    /// <summary>
    /// Keys are case-sensitive, and callbacks run in the order their keys were first added.
    /// </summary>
    private readonly OrderedDictionary<string, CrashReporterDelegate.MetadataCallback> _delegateCallbacks = new(StringComparer.Ordinal);
    private BugsnagSession? _session;
    private string? _userId;

    public CrashReporterBugsnagAdapter(CrashReporterBugsnagAdapterOptions options)
    {
        _options = options ?? throw new CrashReporterInvalidArgumentException("options");
    }

    public event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

    public CrashReporterServiceConsts.AdapterNames Name => CrashReporterServiceConsts.AdapterNames.Bugsnag;

    /// <summary>
    /// Worked out at each use, so a changed override applies to later metadata only.
    /// </summary>
    private string Section => string.IsNullOrEmpty(_options.OverrideMetaDataSection) ? MetaDataSection : _options.OverrideMetaDataSection;

    public void Initialize()
    {
        // The options are copied here, so changing a switch or limit after this call does not
        // reach the client.
        var configuration = new BugsnagConfiguration(_options.ApiKey ?? string.Empty)
        {
            AutoDetectErrors = _options.AutoNotify,
            EnabledErrorTypes = new EnabledErrorTypes
            {
                ANRs = _options.AutoDetectAnrs,
                Crashes = _options.AutoDetectCrashes,
                AppHangs = _options.AutoDetectAppHangs,
                ThermalKills = _options.AutoDetectThermalKills,
                EngineLogErrors = _options.AutoDetectEngineLog,
                OOMs = _options.AutoDetectOOMs,
            },
            AutoTrackSessions = _options.AutoCaptureSessions,
            SecondsPerUniqueLog = TimeSpan.FromSeconds(_options.UniqueLogsPerSecond),
            NotifyLogLevel = _options.NotifyLevel,
            ReleaseStage = ReleaseStage,
            MaximumBreadcrumbs = _options.MaximumBreadcrumbs,
            ScriptingBackend = "CoreCLR",
            DotnetScriptingRuntime = RuntimeInformation.FrameworkDescription,
            DotnetApiCompatibility = "net10.0",
        };
        // Both callbacks must be in the configuration before Start: without OnSession the adapter
        // would never become ready.
        configuration.AddOnSendError(OnSendError);
        configuration.AddOnSession(OnSession);
        Bugsnag.Start(configuration);
    }

    public void SetUserId(string userId)
    {
        // Kept even when a session is open, because OnSession must give the same id to each later
        // session.
        _userId = userId;
        _session?.SetUser(userId, null, null);
    }

    /// <summary>
    /// The map is copied, so later changes by the caller do not show; a null map is passed on as
    /// null.
    /// </summary>
    public void AddMetadata(string key, IReadOnlyDictionary<string, string> value) =>
        Bugsnag.AddMetadata(Section, key, value == null ? null : new Dictionary<string, string>(value, StringComparer.Ordinal));

    public void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback)
    {
        if (metadataCallback == null)
        {
            throw new CrashReporterInvalidArgumentException("metadataCallback");
        }

        // A second callback under the same key replaces the first and keeps its place in the
        // order.
        _delegateCallbacks[key] = metadataCallback;
    }

    /// <summary>Only a callback goes; metadata added as a map stays with the SDK.</summary>
    public void RemoveMetadata(string key) => _delegateCallbacks.Remove(key);

    /// <summary>
    /// Context and metadata go on this one report only, unlike AddMetadata; when null, each leaves
    /// the report as it is.
    /// </summary>
    public void RecordException(Exception e, IReadOnlyDictionary<string, string>? metadata, string? contextName) =>
        Bugsnag.Notify(e, Severity.Error, report =>
        {
            if (contextName != null)
            {
                report.Context = contextName;
            }

            if (metadata != null)
            {
                foreach (var (key, value) in metadata)
                {
                    report.AddMetadata(Section, key, value);
                }
            }

            return true;
        });

    public void RecordLog(string message)
    {
        // Before the first session the message is discarded, not queued.
        if (!_isInitialized)
        {
            return;
        }

        Bugsnag.LeaveBreadcrumb(LogBreadcrumbName, new Dictionary<string, object?> { [LogBreadcrumbKey] = message }, BreadcrumbType.Log);
    }

    public void SetKxId(string kxid) => EngineLog.Log(KxIdNotSupportedLine);

    public bool IsInitialized() => _isInitialized;

    /// <summary>
    /// Gives null, not an exception, when this adapter is not a T.
    /// </summary>
    public T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter => this as T;

    // The values are asked for at send time, so each report carries what the callbacks say then.
    private bool OnSendError(BugsnagEvent report)
    {
        // Loops over a copy, since a callback that adds or removes metadata would otherwise change
        // the dictionary during the loop and make it throw.
        foreach (var (key, callback) in _delegateCallbacks.ToArray())
        {
            report.AddMetadata(Section, key, callback());
        }

        // True lets the report be sent; false would discard it.
        return true;
    }

    private bool OnSession(BugsnagSession session)
    {
        _session = session;
        if (_userId != null)
        {
            session.SetUser(_userId, null, null);
        }

        // Set before the event is raised, so a handler can already record logs and sees
        // IsInitialized as true.
        _isInitialized = true;
        OnAdapterInitialized?.Invoke(this, new CrashReporterAdapterInitializedEventArgs(CrashReporterServiceConsts.AdapterNames.Bugsnag));
        return true;
    }
}
