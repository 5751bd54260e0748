using System.Text.Json.Nodes;
using Tumbra.Engine;

namespace Tumbra.DevicePlugins.SignInWithApple;

/// <summary>
/// The device side of sign in with Apple on this machine: it reaches no server. Logins are answered as a test
/// scripted them; without a script a quick login finds the Apple ID this device last signed in with (in this run),
/// if any, and a full login is cancelled, since nobody can pick an account here. Credential states are kept per
/// user; a revocation marks the user revoked and tells every manager that asked to hear of it.
/// </summary>
/// <remarks>
/// Every answer is a text handed to the asking manager, which delivers it at its next update, never inside the
/// call that asked. Each request is logged (kind only, no ids or nonces) and kept in <see cref="Requests"/>.
/// </remarks>
public sealed class SignInWithApplePlatform
{
    /// <summary>The text a revocation delivers unless another is given.</summary>
    public const string DefaultRevocationText = "Credentials revoked";

    private const string Tag = "[SignInWithApple] ";

    private static SignInWithApplePlatform? s_instance;

    private readonly Dictionary<string, CredentialState> _states = new(StringComparer.Ordinal);
    private readonly List<WeakReference<AppleAuthManager>> _revocationListeners = [];

    /// <summary>The process-wide platform.</summary>
    public static SignInWithApplePlatform Instance => s_instance ??= new SignInWithApplePlatform();

    /// <summary>Whether this platform offers sign in with Apple; the desktop does not, so it starts false.</summary>
    public bool IsSupported { get; set; }

    /// <summary>The answer of the next quick login; taken by that login.</summary>
    public SignInAnswer? NextQuickLogin { get; set; }

    /// <summary>The answer of the next full login; taken by that login.</summary>
    public SignInAnswer? NextLogin { get; set; }

    /// <summary>When set, the next credential-state query fails with it.</summary>
    public AppleError? NextCredentialStateError { get; set; }

    /// <summary>The Apple ID the last successful login used; what a quick login finds without a script.</summary>
    public string? RememberedUserId { get; private set; }

    /// <summary>Every request, in order.</summary>
    public List<SignInRequest> Requests { get; } = [];

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => s_instance = null;

    /// <summary>The state the platform holds for the user; users it never saw are not found.</summary>
    public CredentialState StateOf(string userId) => _states.TryGetValue(userId, out var state) ? state : CredentialState.NotFound;

    public void SetCredentialState(string userId, CredentialState state)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        _states[userId] = state;
    }

    /// <summary>Revokes the user's credential (as the player would in the device's settings) and tells the listening managers.</summary>
    public void Revoke(string userId, string text = DefaultRevocationText)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        _states[userId] = CredentialState.Revoked;
        if (RememberedUserId == userId)
        {
            RememberedUserId = null;
        }

        EngineLog.Log(Tag + "credentials revoked");
        foreach (var manager in LiveListeners())
        {
            manager.Deliver(new AppleAuthManager.Message(0, AppleAuthManager.MessageKind.Revoked, text ?? string.Empty));
        }
    }

    internal void ListenForRevocation(AppleAuthManager manager, bool listen)
    {
        _revocationListeners.RemoveAll(r => !r.TryGetTarget(out var m) || ReferenceEquals(m, manager));
        if (listen)
        {
            _revocationListeners.Add(new WeakReference<AppleAuthManager>(manager));
        }
    }

    internal void QuickLogin(AppleAuthManager manager, long id, string nonce, string state)
    {
        Requests.Add(new SignInRequest(SignInRequest.QuickLogin, nonce, state, LoginOptions.None, null));
        EngineLog.Log(Tag + "quick login");
        var script = NextQuickLogin;
        NextQuickLogin = null;
        if (!IsSupported)
        {
            script = NotSupported();
        }
        else if (script == null)
        {
            script = RememberedUserId is { } user && StateOf(user) == CredentialState.Authorized
                ? SignInAnswer.AppleId(user)
                : SignInAnswer.Failure(AppleError.Unknown, AppleError.AuthorizationErrorDomain, "No credentials are stored on this device.");
        }

        Answer(manager, id, script, state);
    }

    internal void Login(AppleAuthManager manager, long id, LoginOptions options, string nonce, string state)
    {
        Requests.Add(new SignInRequest(SignInRequest.Login, nonce, state, options, null));
        EngineLog.Log(Tag + "login" + ((options & LoginOptions.IncludeFullName) != 0 ? ", full name" : string.Empty)
            + ((options & LoginOptions.IncludeEmail) != 0 ? ", e-mail" : string.Empty));
        var script = NextLogin;
        NextLogin = null;
        if (!IsSupported)
        {
            script = NotSupported();
        }

        // Nobody can pick an account on this machine: an unscripted sheet is closed.
        Answer(manager, id, script ?? SignInAnswer.Cancelled(), state);
    }

    internal void CredentialStateOf(AppleAuthManager manager, long id, string userId)
    {
        Requests.Add(new SignInRequest(SignInRequest.CredentialStateQuery, null, null, LoginOptions.None, userId));
        var error = NextCredentialStateError;
        NextCredentialStateError = null;
        if (!IsSupported)
        {
            error = NotSupported().Error;
        }

        string payload;
        if (error != null)
        {
            payload = SignInAnswer.ErrorPayload(error);
        }
        else
        {
            var state = StateOf(userId);
            EngineLog.Log(Tag + "credential state " + state);
            payload = new JsonObject { ["credentialState"] = JsonPayloadReader.StateText(state) }.ToJsonString();
        }

        manager.Deliver(new AppleAuthManager.Message(id, AppleAuthManager.MessageKind.CredentialState, payload));
    }

    private static SignInAnswer NotSupported() =>
        SignInAnswer.Failure(AppleError.NotHandled, AppleError.AuthorizationErrorDomain, "Sign in with Apple is not available on this platform.");

    private void Answer(AppleAuthManager manager, long id, SignInAnswer script, string sentState)
    {
        if (script.IsAppleId)
        {
            RememberedUserId = script.UserId;
            _states[script.UserId!] = CredentialState.Authorized;
        }

        manager.Deliver(new AppleAuthManager.Message(id, AppleAuthManager.MessageKind.Login, script.ToPayload(sentState)));
    }

    private List<AppleAuthManager> LiveListeners()
    {
        var live = new List<AppleAuthManager>();
        foreach (var reference in _revocationListeners)
        {
            if (reference.TryGetTarget(out var manager))
            {
                live.Add(manager);
            }
        }

        return live;
    }
}
