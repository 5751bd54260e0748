using System.Runtime.CompilerServices;
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Firebase;

namespace Velmora.Framework.Services.CrashReporter;

/// <summary>The crash reporter over Firebase Crashlytics: ready once the Firebase service has started the SDK, silent for good if it failed.</summary>
/// <remarks>Before readiness only the user id is kept; keys, logs and exceptions handed over then are dropped, as the SDK has nowhere to put them.</remarks>
public class CrashReporterFirebaseAdapter : ICrashReporterAdapter
{
    public const string DependencyFailureLine = "[Crashlytics] Could not resolve all Firebase dependencies: ";
    public const string MessageSeparator = " -- ";

    private readonly CrashReporterFirebaseAdapterOptions _options;
    private bool _isReady;
    private FirebaseApp? _firebaseApp;
    private string? _kxid;
    private string? _userId;

    public CrashReporterFirebaseAdapter(CrashReporterFirebaseAdapterOptions options)
    {
        _options = options ?? throw new CrashReporterInvalidArgumentException("options");
    }

    public event EventHandler<CrashReporterAdapterInitializedEventArgs>? OnAdapterInitialized;

    public CrashReporterServiceConsts.AdapterNames Name => CrashReporterServiceConsts.AdapterNames.Firebase;

    /// <summary>The SDK's app once ready.</summary>
    public FirebaseApp? App => _firebaseApp;

    /// <summary>The parent-company user id handed over last.</summary>
    public string? KxId => _kxid;

    public void Initialize()
    {
        var locator = ServiceLocator.Instance;
        if (locator.HasService<IFirebaseService>())
        {
            Subscribe(locator.GetService<IFirebaseService>());
            return;
        }

        // Subscribed before the load: its start only asks the SDK, so the outcome always comes after this.
        var service = new FirebaseService();
        Subscribe(service);
        locator.LoadServices([new KeyValuePair<Type, IService>(typeof(IFirebaseService), service)]);
    }

    public void SetUserId(string userId)
    {
        _userId = userId;
        if (_isReady)
        {
            Crashlytics.SetUserId(userId);
        }
    }

    public void AddMetadata(string key, IReadOnlyDictionary<string, string> value)
    {
        if (!_isReady || !_options.IsEnableCustomKeys || value == null)
        {
            return;
        }

        foreach (var (name, text) in value)
        {
            if (!string.IsNullOrEmpty(name) && !string.IsNullOrEmpty(text))
            {
                Crashlytics.SetCustomKey(name, text);
            }
        }
    }

    public void AddMetadata(string key, CrashReporterDelegate.MetadataCallback metadataCallback)
    {
    }

    public void RemoveMetadata(string key)
    {
    }

    // Kept out of line: the trace text drops the runtime's capture frame and this one, so the caller's comes first.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void RecordException(Exception e, IReadOnlyDictionary<string, string>? metadata, string? contextName)
    {
        if (metadata == null && contextName == null)
        {
            if (_isReady && _options.IsEnableCustomReporting)
            {
                Crashlytics.LogException(e);
            }

            return;
        }

        if (!_isReady || !_options.IsEnableCustomReporting)
        {
            return;
        }

        if (metadata != null)
        {
            AddMetadata(string.Empty, metadata);
        }

        var message = (contextName ?? string.Empty) + MessageSeparator + e.Message;
        Crashlytics.LogException(new CustomException(message, StackTraceText(Environment.StackTrace, _options.IgnoreStackTrace)));
    }

    public void RecordLog(string message)
    {
        if (_isReady && _options.IsEnableLogs)
        {
            Crashlytics.Log(message);
        }
    }

    public void SetKxId(string kxid)
    {
        _kxid = kxid;
        if (!string.IsNullOrEmpty(kxid))
        {
            AddMetadata(_options.KXIDKey, new Dictionary<string, string>(StringComparer.Ordinal) { [_options.KXIDKey] = kxid });
        }
    }

    public bool IsInitialized() => _isReady;

    public T? GetAdapter<T>()
        where T : class, ICrashReporterAdapter => this as T;

    /// <summary>
    /// The trace text of a captured stack: its first two lines are the capture's own frames; from the third on,
    /// the lines of the reporting wrappers (those holding an ignored text) are skipped until the first other one.
    /// When every line is a wrapper's, all of them are kept rather than none.
    /// </summary>
    internal static string StackTraceText(string stack, IReadOnlyList<string>? ignored)
    {
        var lines = stack.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        var rest = lines.Count > 2 ? lines.GetRange(2, lines.Count - 2) : new List<string>();
        var start = 0;
        while (start < rest.Count && ignored != null && ignored.Any(t => !string.IsNullOrEmpty(t) && rest[start].Contains(t, StringComparison.Ordinal)))
        {
            start++;
        }

        return string.Join("\n", start < rest.Count ? rest.Skip(start) : rest);
    }

    private void Subscribe(IFirebaseService service)
    {
        switch (service.ServiceStatus)
        {
            case FirebaseServiceStatus.IsConnecting:
                service.OnInitializationSucceed += OnSucceeded;
                service.OnInitializationError += OnFailed;
                break;
            case FirebaseServiceStatus.IsReady:
                OnReady(service.FirebaseApp);
                break;
            case FirebaseServiceStatus.IsFailed:
                OnDependencyFailure(string.Empty);
                break;
        }

        void OnSucceeded(FirebaseApp app)
        {
            service.OnInitializationSucceed -= OnSucceeded;
            service.OnInitializationError -= OnFailed;
            OnReady(app);
        }

        void OnFailed(FirebaseInitializationError error)
        {
            service.OnInitializationSucceed -= OnSucceeded;
            service.OnInitializationError -= OnFailed;
            OnDependencyFailure(error?.DependencyStatus ?? string.Empty);
        }
    }

    private void OnReady(FirebaseApp? app)
    {
        _firebaseApp = app;
        Crashlytics.IsCrashlyticsCollectionEnabled = _options.IsEnableCollection;
        _isReady = true;
        if (_userId != null)
        {
            Crashlytics.SetUserId(_userId);
        }

        var device = new OrderedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["device_id"] = _options.DeviceUniqueIdentifier ?? string.Empty,
            ["lang_sys"] = _options.SystemLanguage ?? string.Empty,
            ["culture"] = _options.CultureName ?? string.Empty,
            ["android_is_emu"] = _options.IsEmulator ? "True" : "False",
        };
        if (!string.IsNullOrEmpty(_options.AndroidDeviceInfo))
        {
            device["android_device_info"] = _options.AndroidDeviceInfo;
        }

        AddMetadata("device", device);
        OnAdapterInitialized?.Invoke(this, new CrashReporterAdapterInitializedEventArgs(CrashReporterServiceConsts.AdapterNames.Firebase));
    }

    private static void OnDependencyFailure(string status) => EngineLog.Error(DependencyFailureLine + status);

    /// <summary>A reported exception whose stack trace is the text it was made with.</summary>
    public class CustomException : Exception
    {
        private readonly string _stackTrace;

        public CustomException(string message, string stackTrace)
            : base(message)
        {
            _stackTrace = stackTrace ?? string.Empty;
        }

        public override string StackTrace => _stackTrace;
    }
}
