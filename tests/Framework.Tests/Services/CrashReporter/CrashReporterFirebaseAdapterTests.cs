/*
 * Tests the Firebase crash adapter, which becomes ready only when a Firebase service reports
 * success and then passes user, keys, log lines and exceptions to the static Crashlytics SDK. The
 * constructor registers a double as that service, so a test decides the outcome, either before the
 * adapter initializes, which then reads the status, or after it, through the double's events.
 * Ready gives an adapter past that stage with the SDK state cleared, so that later checks see only
 * the test's own calls. One test drops the double and lets the adapter create and load a real
 * service.
 */
using Tumbra.CrashSdk;
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core.Compliance;
using Tumbra.TestSupport.Fakes;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.CrashReporter;
using Velmora.Framework.Services.Firebase;
using Xunit;

namespace Tumbra.Framework.Tests.Services.CrashReporter;

public sealed class CrashReporterFirebaseAdapterTests : CrashReporterTest
{
    private readonly FirebaseDouble _firebase = new();

    /// <summary>
    /// The double has to be registered before an adapter initializes; an adapter that finds no
    /// service creates its own.
    /// </summary>
    public CrashReporterFirebaseAdapterTests()
    {
        ServiceLocator.Instance.LoadServices([new(typeof(IFirebaseService), _firebase)]);
    }

    /// <summary>
    /// Calls made before readiness are treated differently: the user id is kept and handed over on
    /// success, while metadata is dropped.
    /// </summary>
    [Theory]
    [InlineData(false, "False")]
    [InlineData(true, "True")]
    public void Readiness_sets_collection_the_kept_user_id_and_the_device_keys_then_tells(bool emulator, string emulatorText)
    {
        var adapter = new CrashReporterFirebaseAdapter(Options(o => { o.IsEmulator = emulator; o.IsEnableCollection = false; }));
        var raised = new List<CrashReporterServiceConsts.AdapterNames>();
        adapter.OnAdapterInitialized += (_, e) => raised.Add(e.Name);
        adapter.Initialize();
        adapter.SetUserId(UserId);
        // This key must not turn up later; the comparison of the whole key dictionary below would
        // fail if it did.
        adapter.AddMetadata("early", new Dictionary<string, string> { ["dropped"] = "yes" });
        Assert.False(adapter.IsInitialized());

        _firebase.Succeed();

        Assert.True(adapter.IsInitialized());
        Assert.Same(FirebaseApp.DefaultInstance, adapter.App);
        Assert.False(Crashlytics.IsCrashlyticsCollectionEnabled);
        Assert.Equal(UserId, Crashlytics.UserId);
        // The emulator flag travels as the text of a .NET boolean, "True" or "False", with a
        // capital letter.
        Assert.Equal(
            new Dictionary<string, string> { ["device_id"] = "device-7", ["lang_sys"] = "English", ["culture"] = "en-GB", ["android_is_emu"] = emulatorText },
            Crashlytics.CustomKeys);
        Assert.Equal(new[] { CrashReporterServiceConsts.AdapterNames.Firebase }, raised);
    }

    public static TheoryData<FirebaseServiceStatus> LaterSubscribers => new() { FirebaseServiceStatus.IsReady, FirebaseServiceStatus.IsFailed };

    /// <summary>
    /// The outcome is set on the double before the adapter exists and no event is raised, so the
    /// adapter can learn it only by reading the status in Initialize.
    /// </summary>
    [Theory]
    [MemberData(nameof(LaterSubscribers))]
    public void An_adapter_that_comes_after_the_outcome_learns_it_from_the_status(FirebaseServiceStatus status)
    {
        _firebase.Outcome = status;
        _firebase.App = FirebaseApp.DefaultInstance;
        var adapter = new CrashReporterFirebaseAdapter(Options(o => o.AndroidDeviceInfo = "Pixel 9"));

        adapter.Initialize();

        Assert.Equal(status == FirebaseServiceStatus.IsReady, adapter.IsInitialized());
        // Device keys are written only on success; after a failure the key is missing, which
        // GetValueOrDefault turns into null.
        Assert.Equal(status == FirebaseServiceStatus.IsReady ? "Pixel 9" : null, Crashlytics.CustomKeys.GetValueOrDefault("android_device_info"));
        Assert.Equal(status == FirebaseServiceStatus.IsFailed, Log.Contains(LogChannel.Error, "[Crashlytics] Could not resolve all Firebase dependencies: "));
    }

    /// <summary>
    /// After a failure the calls neither throw nor log: the single entry in the log is the status
    /// line, and nothing reaches the SDK or the reports.
    /// </summary>
    [Fact]
    public void A_failed_start_writes_the_status_line_and_leaves_every_call_without_effect()
    {
        var adapter = new CrashReporterFirebaseAdapter(Options());
        var raised = 0;
        adapter.OnAdapterInitialized += (_, _) => raised++;
        adapter.Initialize();

        _firebase.Fail("UnavailableMissing");
        _ = FirebaseApp.DefaultInstance;
        adapter.SetUserId(UserId);
        adapter.SetKxId("kx");
        adapter.RecordLog("line");
        adapter.AddMetadata("k", new Dictionary<string, string> { ["a"] = "b" });
        adapter.RecordException(new InvalidOperationException("lost"), null, null);

        Assert.Equal((LogChannel.Error, "[Crashlytics] Could not resolve all Firebase dependencies: UnavailableMissing"), Assert.Single(Log.Entries));
        Assert.False(adapter.IsInitialized());
        Assert.Equal(0, raised);
        Assert.Null(Crashlytics.UserId);
        Assert.Empty(Crashlytics.CustomKeys);
        Assert.Empty(Crashlytics.LogLines);
        Assert.Empty(Reports());
    }

    [Fact]
    public void With_custom_keys_off_no_keys_reach_the_SDK_but_user_logs_and_exceptions_do()
    {
        var adapter = Ready(Options(o => o.IsEnableCustomKeys = false));

        adapter.SetUserId(UserId);
        adapter.SetKxId("kx-1");
        adapter.RecordLog("a line");
        adapter.RecordException(new InvalidOperationException("reported"), new Dictionary<string, string> { ["k"] = "v" }, "Shop");

        // Metadata given with an exception travels as custom keys too, so the option drops it
        // although the exception itself is reported.
        Assert.Empty(Crashlytics.CustomKeys);
        Assert.Equal(UserId, Crashlytics.UserId);
        Assert.Equal(new[] { "a line" }, Crashlytics.LogLines);
        var report = Assert.Single(Reports());
        Assert.Equal(("crashlytics", "Shop -- reported", UserId), ((string?)report["sdk"], (string?)report["message"], (string?)report["userId"]));
    }

    /// <summary>
    /// The adapter stores whatever id it is given, even an empty one, but writes the SDK key only
    /// for a non-empty id, under the name set in KXIDKey.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("kx-42", "kx-42")]
    public void SetKxId_sets_the_configured_key_only_for_a_non_empty_id(string kxid, string? expected)
    {
        var adapter = Ready(Options(o => o.KXIDKey = "PARENT_ID"));

        adapter.SetKxId(kxid);

        Assert.Equal(kxid, adapter.KxId);
        Assert.Equal(expected, Crashlytics.CustomKeys.GetValueOrDefault("PARENT_ID"));
    }

    /// <summary>
    /// With a context the SDK gets a CustomException whose message is context, " -- " and the
    /// original message. The exception passed in was never thrown and has no trace, so the trace is
    /// taken where it is reported.
    /// </summary>
    [Fact]
    public void An_exception_with_context_is_reported_under_its_context_with_the_keys_first_and_the_trace_of_the_reporting_call()
    {
        var adapter = Ready(Options(o => o.IgnoreStackTrace = ["ReportingWrapper."]));

        ReportingWrapper.Report(adapter, new InvalidOperationException("boom"), new Dictionary<string, string> { ["level"] = "12", ["empty"] = "" }, "Game");

        var report = Assert.Single(Reports());
        Assert.Equal("Game -- boom", (string?)report["message"]);
        Assert.Equal(typeof(CrashReporterFirebaseAdapter.CustomException).FullName, (string?)report["errorClass"]);
        Assert.Equal("12", (string?)report["customKeys"]!["level"]);
        // Metadata with an empty value produces no key at all.
        Assert.Null(report["customKeys"]!["empty"]);
        var trace = ((string?)report["stackTrace"])!.Split('\n');
        // The first line is this test method: the frames of the capture and of the wrapper, which
        // stood above it, have been cut.
        Assert.Contains(nameof(An_exception_with_context_is_reported_under_its_context_with_the_keys_first_and_the_trace_of_the_reporting_call), trace[0]);
        Assert.DoesNotContain(trace, l => l.Contains("get_StackTrace", StringComparison.Ordinal) || l.Contains("ReportingWrapper.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null decides here, not emptiness: with neither metadata nor context the original exception
    /// goes out with its own type and trace, while an empty context still wraps it and gives " --
    /// no context".
    /// </summary>
    [Fact]
    public void An_exception_alone_goes_to_the_SDK_as_it_is_and_only_with_custom_reporting_on()
    {
        var adapter = Ready(Options());
        var thrown = Thrown();

        adapter.RecordException(thrown, null, null);
        adapter.RecordException(new FormatException("no context"), null, string.Empty);

        var reports = Reports();
        Assert.Equal(("System.InvalidOperationException", "thrown", thrown.StackTrace), ((string?)reports[0]["errorClass"], (string?)reports[0]["message"], (string?)reports[0]["stackTrace"]));
        Assert.Equal(" -- no context", (string?)reports[1]["message"]);

        var silent = Ready(Options(o => o.IsEnableCustomReporting = false));
        silent.RecordException(thrown, null, null);
        silent.RecordException(thrown, new Dictionary<string, string>(), "ctx");
        // Still the two reports of the first adapter: with custom reporting off, neither the plain
        // nor the wrapped form is sent.
        Assert.Equal(2, Reports().Count);
    }

    /// <summary>
    /// Each row gives the trace lines, the ignored texts and the expected result. The first two
    /// lines go in any case, being the capture itself; then leading lines with an ignored text go,
    /// up to the first other line, so "Wrapper.C" below "Game.B" stays. If all remaining lines
    /// match, all are kept, and a trace of one line gives an empty text.
    /// </summary>
    public static TheoryData<string[], string[], string> TraceCases => new()
    {
        { new[] { "capture", "helper", "at Wrapper.A", "at Game.B", "at Wrapper.C" }, new[] { "Wrapper." }, "at Game.B\nat Wrapper.C" },
        { new[] { "capture", "helper", "at Wrapper.A", "at Wrapper.B" }, new[] { "Wrapper." }, "at Wrapper.A\nat Wrapper.B" },
        { new[] { "capture", "helper", "at Game.A" }, Array.Empty<string>(), "at Game.A" },
        { new[] { "capture" }, new[] { "Wrapper." }, "" },
    };

    /// <summary>
    /// The input is joined with Windows line ends and the result uses a bare line feed, so both
    /// kinds of line break have to be handled.
    /// </summary>
    [Theory]
    [MemberData(nameof(TraceCases))]
    public void The_trace_text_drops_the_capture_and_the_leading_wrapper_lines_but_never_everything(string[] lines, string[] ignored, string expected) =>
        Assert.Equal(expected, CrashReporterFirebaseAdapter.StackTraceText(string.Join("\r\n", lines), ignored));

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_Firebase_service_the_adapter_creates_and_loads_one_and_follows_its_outcome(bool dependencies)
    {
        // Removes the double that the constructor registered, so that the adapter finds no
        // Firebase service.
        ServiceLocator.ResetForTests();
        var compliance = CoreComplianceBoot.Load(useAppSetId: false);
        Host.StepUntil(() => compliance.Ready, "core compliance is ready");
        // Decides the outcome of the real service and has to be set before Initialize starts it.
        FirebaseApp.DependenciesAvailable = dependencies;
        var adapter = new CrashReporterFirebaseAdapter(Options());
        var raised = 0;
        adapter.OnAdapterInitialized += (_, _) => raised++;

        adapter.Initialize();

        var service = Assert.IsType<FirebaseService>(ServiceLocator.Instance.GetService<IFirebaseService>());
        // Initialize returns while the service is still connecting, so the adapter is not ready
        // yet and the outcome arrives in a later frame.
        Assert.Equal(FirebaseServiceStatus.IsConnecting, service.ServiceStatus);
        Assert.False(adapter.IsInitialized());
        Host.StepUntil(() => service.ServiceStatus != FirebaseServiceStatus.IsConnecting, "the Firebase start ends", timeout: ThreadTimeout);

        Assert.Equal(dependencies, adapter.IsInitialized());
        Assert.Equal(dependencies ? 1 : 0, raised);
        Assert.Equal(dependencies ? "device-7" : null, Crashlytics.CustomKeys.GetValueOrDefault("device_id"));
        Assert.Equal(dependencies ? 0 : 1, Log.Messages(LogChannel.Error).Count(m => m == "[Crashlytics] Could not resolve all Firebase dependencies: UnavailableMissing"));

        // A second adapter finds the registered service and learns the outcome from its status.
        var second = new CrashReporterFirebaseAdapter(Options());
        // No event comes for this adapter, as the outcome is already settled; it reads the status
        // during Initialize and is ready, or not, at once.
        second.Initialize();
        Assert.Same(service, ServiceLocator.Instance.GetService<IFirebaseService>());
        Assert.Equal(dependencies, second.IsInitialized());
    }

    /// <summary>
    /// Fixed device values keep the expected keys independent of the machine. The change runs last,
    /// so it can override them.
    /// </summary>
    private static CrashReporterFirebaseAdapterOptions Options(Action<CrashReporterFirebaseAdapterOptions>? change = null)
    {
        var options = new CrashReporterFirebaseAdapterOptions { DeviceUniqueIdentifier = "device-7", SystemLanguage = "English", CultureName = "en-GB" };
        change?.Invoke(options);
        return options;
    }

    /// <summary>
    /// The outcome is set before Initialize, which therefore makes the adapter ready at once. The
    /// SDK is reset only afterwards: this wipes the device keys written at readiness but leaves the
    /// adapter initialized.
    /// </summary>
    private CrashReporterFirebaseAdapter Ready(CrashReporterFirebaseAdapterOptions options)
    {
        _firebase.Outcome = FirebaseServiceStatus.IsReady;
        _firebase.App = FirebaseApp.DefaultInstance;
        var adapter = new CrashReporterFirebaseAdapter(options);
        adapter.Initialize();
        Crashlytics.ResetForTests();
        return adapter;
    }

    /// <summary>
    /// Throws and catches the exception so that it has a stack trace to compare with the reported
    /// one.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            throw new InvalidOperationException("thrown");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    /// <summary>A reporting wrapper of the game's kind, whose frames the trace should skip.</summary>
    private static class ReportingWrapper
    {
        /// <summary>
        /// Inlined, this method would have no frame of its own, and the trace would hold nothing
        /// for IgnoreStackTrace to skip.
        /// </summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public static void Report(ICrashReporterAdapter adapter, Exception e, Dictionary<string, string> metadata, string context) =>
            adapter.RecordException(e, metadata, context);
    }

    /// <summary>A Firebase service whose outcome the test decides.</summary>
    private sealed class FirebaseDouble : AbstractService, IFirebaseService
    {
        public event Action<FirebaseApp>? OnInitializationSucceed;

        public event Action<FirebaseInitializationError>? OnInitializationError;

        public FirebaseApp? App { get; set; }

        public FirebaseServiceStatus Outcome { get; set; }

        /// <summary>
        /// The interface only reads the app and the status; the explicit members pass on the two
        /// properties that a test can set.
        /// </summary>
        FirebaseApp? IFirebaseService.FirebaseApp => App;

        FirebaseServiceStatus IFirebaseService.ServiceStatus => Outcome;

        /// <summary>
        /// App and status are set before the event, so a handler that reads them already sees the
        /// success.
        /// </summary>
        public void Succeed()
        {
            App = FirebaseApp.DefaultInstance;
            Outcome = FirebaseServiceStatus.IsReady;
            OnInitializationSucceed?.Invoke(App);
        }

        /// <summary>
        /// The status changes before the event here too; the app is left as it was.
        /// </summary>
        public void Fail(string status)
        {
            Outcome = FirebaseServiceStatus.IsFailed;
            OnInitializationError?.Invoke(new FirebaseInitializationError(status));
        }

        /// <summary>
        /// The life cycle methods do nothing, so loading the double settles no outcome; only the
        /// test does that.
        /// </summary>
        public void Awake()
        {
        }

        public void Start()
        {
        }

        public void Destroy()
        {
        }
    }
}
