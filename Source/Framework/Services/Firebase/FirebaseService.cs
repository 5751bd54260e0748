using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Base;
using SdkApp = Tumbra.CrashSdk.FirebaseApp;
using SdkDependencyStatus = Tumbra.CrashSdk.DependencyStatus;

namespace Velmora.Framework.Services.Firebase;

/// <summary>Starts the Firebase SDK once for the application: the dependency check, then the default app or the reason it failed.</summary>
/// <remarks>
/// The SDK answers its dependency check on a worker thread; the answer is handled in a later frame on the main
/// thread, through the framework's main-thread synchronization context. On success the consent listener is loaded
/// first, so the SDK's data collection follows the tracking consent before anyone is told the SDK is ready. The
/// outcome is final: nothing repeats the check, and late subscribers read <see cref="ServiceStatus"/>.
/// </remarks>
public sealed class FirebaseService : AbstractService, IFirebaseService
{
    public const string DependencyFailureMessage = "Could not resolve all Firebase dependencies: {0}";

    private readonly Func<Task<SdkDependencyStatus>> _checkDependencies;

    public FirebaseService()
        : this(SdkApp.CheckAndFixDependenciesAsync)
    {
    }

    /// <summary>A service over another dependency check (a test's).</summary>
    internal FirebaseService(Func<Task<SdkDependencyStatus>> checkDependencies)
    {
        _checkDependencies = checkDependencies ?? throw new ArgumentNullException(nameof(checkDependencies));
    }

    public event Action<SdkApp>? OnInitializationSucceed;

    public event Action<FirebaseInitializationError>? OnInitializationError;

    public SdkApp? FirebaseApp { get; private set; }

    public FirebaseServiceStatus ServiceStatus { get; private set; } = FirebaseServiceStatus.IsConnecting;

    public void Awake()
    {
    }

    public void Start()
    {
        // Asked for here, on the main thread: its first use makes the dispatcher that the worker posts to.
        var mainThread = MainThreadSynchronizationContext.ForMainThread();
        Task<SdkDependencyStatus> check;
        try
        {
            check = _checkDependencies();
        }
        catch (Exception e)
        {
            check = Task.FromException<SdkDependencyStatus>(e);
        }

        check.ContinueWith(
            done => mainThread.Post(_ => OnDependenciesChecked(done), null),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void Destroy()
    {
    }

    private void OnDependenciesChecked(Task<SdkDependencyStatus> done)
    {
        if (ServiceStatus != FirebaseServiceStatus.IsConnecting)
        {
            return;
        }

        // A check that broke inside the SDK counts as a failure of an unknown kind: the outcome still comes, once.
        var status = done.IsCompletedSuccessfully ? done.Result : SdkDependencyStatus.UnavailableOther;
        if (!done.IsCompletedSuccessfully)
        {
            logger.Error("The Firebase dependency check broke: {0}", done.Exception?.GetBaseException().Message ?? "cancelled");
        }

        if (status != SdkDependencyStatus.Available)
        {
            Fail(status.ToString());
            return;
        }

        SdkApp app;
        try
        {
            app = SdkApp.DefaultInstance;
        }
        catch (InvalidOperationException e)
        {
            logger.Error("The Firebase default app cannot be made: {0}", e.Message);
            Fail(SdkDependencyStatus.UnavailableOther.ToString());
            return;
        }

        FirebaseApp = app;
        LoadComplianceListener();
        ServiceStatus = FirebaseServiceStatus.IsReady;
        OnInitializationSucceed?.Invoke(app);
    }

    private void Fail(string statusName)
    {
        ServiceStatus = FirebaseServiceStatus.IsFailed;
        logger.Fatal(DependencyFailureMessage, statusName);
        OnInitializationError?.Invoke(new FirebaseInitializationError(statusName));
    }

    private void LoadComplianceListener()
    {
        var locator = ServiceLocator.Instance;
        if (locator.HasService<FirebaseiOSComplianceListenerService>())
        {
            return;
        }

        try
        {
            locator.LoadServices([new KeyValuePair<Type, IService>(typeof(FirebaseiOSComplianceListenerService), new FirebaseiOSComplianceListenerService())]);
        }
        catch (Exception e)
        {
            // Without core compliance the locator refuses the listener; the SDK is ready all the same, its data
            // collection left as the SDK starts it.
            logger.Error("The Firebase consent listener cannot be loaded: {0}", e.Message);
        }
    }
}
