using Tumbra.Engine;

namespace Tumbra.DevicePlugins.SocialSdk;

/// <summary>
/// The social network's SDK on this machine: it initialises a frame after it is asked, never restores a login, and
/// answers each login a frame later as a test scripted it; with no script a login is cancelled. What it is told about
/// data use is logged and kept in <see cref="DataProcessingOptionsLog"/>. Graph calls go over HTTP to the graph host it
/// is configured with; app requests show a dialog in the window.
/// </summary>
public sealed partial class SocialSdk
{
    private static SocialSdk? _instance;

    private readonly Queue<Action> _due = new();

    /// <summary>The process-wide SDK.</summary>
    public static SocialSdk Instance => _instance ??= new SocialSdk();

    public bool IsInitialized { get; private set; }

    public bool IsLoggedIn => CurrentAccessToken != null || CurrentAuthenticationToken != null || CurrentProfile != null;

    public AccessToken? CurrentAccessToken { get; private set; }

    public AuthenticationToken? CurrentAuthenticationToken { get; private set; }

    public Profile? CurrentProfile { get; private set; }

    public string AppId { get; set; } = "0";

    /// <summary>The answer of the next login; taken by that login.</summary>
    public LoginScript? NextLogin { get; set; }

    /// <summary>When set, the next logout throws this error and changes nothing.</summary>
    public Exception? NextLogoutError { get; set; }

    /// <summary>Every setting of the data-processing options, in order: options, country, state.</summary>
    public List<(string[] Options, int? Country, int? State)> DataProcessingOptionsLog { get; } = [];

    /// <summary>Every login asked for, in order: limited or not, the scope and the nonce sent.</summary>
    public List<(bool Limited, string[] Scope, string? Nonce)> LoginLog { get; } = [];

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => _instance = null;

    public void Init(Action? onInitComplete)
    {
        Later(() =>
        {
            IsInitialized = true;
            onInitComplete?.Invoke();
        });
    }

    public void LogInWithReadPermissions(IEnumerable<string>? scope, Action<LoginResult> callback) => LogIn(false, scope, null, callback);

    public void LogInWithPublishPermissions(IEnumerable<string>? scope, Action<LoginResult> callback) => LogIn(false, scope, null, callback);

    /// <summary>The limited login; tracking preference is always "limited" on this machine.</summary>
    public void LogInWithTrackingPreference(IEnumerable<string>? scope, string? nonce, Action<LoginResult> callback) => LogIn(true, scope, nonce, callback);

    public void LogOut()
    {
        if (NextLogoutError is { } error)
        {
            NextLogoutError = null;
            throw error;
        }

        CurrentAccessToken = null;
        CurrentAuthenticationToken = null;
        CurrentProfile = null;
    }

    public void SetDataProcessingOptions(string[] options) => RecordOptions(options, null, null);

    public void SetDataProcessingOptions(string[] options, int country, int state) => RecordOptions(options, country, state);

    /// <summary>Runs the answers that fell due; the driver calls it once a frame.</summary>
    internal void Tick()
    {
        var count = _due.Count;
        for (var i = 0; i < count; i++)
        {
            _due.Dequeue()();
        }

        TickGraph();
    }

    private void LogIn(bool limited, IEnumerable<string>? scope, string? nonce, Action<LoginResult> callback)
    {
        var asked = scope?.ToArray() ?? [];
        LoginLog.Add((limited, asked, nonce));
        var script = NextLogin ?? new LoginScript(Cancelled: true);
        NextLogin = null;
        Later(() =>
        {
            if (script.Cancelled || script.Error != null)
            {
                callback(new LoginResult(script.Cancelled, script.Error, null));
                return;
            }

            var profile = script.Profile ?? new Profile("local-player", "Local Player");
            CurrentProfile = profile;
            AuthenticationToken? token = null;
            if (limited)
            {
                token = script.WithToken ? new AuthenticationToken("limited-" + Guid.NewGuid().ToString("N"), script.EchoNonce ? nonce : script.TokenNonce) : null;
                CurrentAuthenticationToken = token;
                CurrentAccessToken = null;
            }
            else
            {
                CurrentAccessToken = new AccessToken(profile.UserId, "access-" + Guid.NewGuid().ToString("N"), script.GrantedPermissions ?? asked);
                CurrentAuthenticationToken = null;
            }

            callback(new LoginResult(false, null, token));
        });
    }

    private void RecordOptions(string[] options, int? country, int? state)
    {
        DataProcessingOptionsLog.Add((options.ToArray(), country, state));
        EngineLog.Log("[SocialSdk] data-processing options [" + string.Join(",", options) + "]" + (country is { } c ? " country " + c + " state " + state : string.Empty));
    }

    private void Later(Action action)
    {
        SocialSdkDriver.Ensure(this);
        _due.Enqueue(action);
    }
}
