using System.Security.Cryptography;
using Tumbra.DevicePlugins.SignInWithApple;
using Tumbra.Engine;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;
using Velmora.Framework.Services.User;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>
/// Signs the player in with Apple: a quick login with the credentials the device holds, else the full sheet; checks
/// the state each login sends back, keeps the signed-in user, answers credential-state queries and reports revoked
/// credentials. It also carries the account-transfer client (the other part of this class).
/// </summary>
/// <remarks>
/// Each login ends in exactly one of its callbacks. A credential whose state differs from the one the login sent is
/// refused as an invalid response (failure with false, <see cref="OnError"/> with
/// <see cref="AppleSignInErrors.InvalidResponse"/>), never ignored, so a caller is not left waiting. The nonce and
/// state digits come from a cryptographically secure source. "appleBound" is stored without a flush.
/// </remarks>
public partial class AppleSignInService : AbstractService, IAppleSignInService
{
    public const string AppleBoundKey = "appleBound";

    /// <summary>Name of the scene object that carries the updater.</summary>
    public const string UpdaterObjectName = "_velmor_apple_adapter";

    public const string NoncePrefix = "Vx_SNS_NONCE_";
    public const string StatePrefix = "Vx_SNS_STATE_";

    private AppleAuthManager? _appleAuthManager;
    private AppleUser? _self;
    private AppleSignInServiceUpdater? _signInServiceUpdater;
    private SceneObject? _serviceUpdaterSceneObject;

    [ServiceDependency(typeof(IPersistencyService))]
    private IPersistencyService? _persistencyService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before Awake

    public virtual event EventHandler<AppleSignInLoginEventArgs>? OnLoggedIn;

    public virtual event EventHandler<AppleSignInErrorEventArgs>? OnError;

    public virtual event EventHandler? OnLoggedOut;

    public virtual event EventHandler? OnInitComplete;

    public virtual event EventHandler? OnCredentialsRevoked;

    private IPersistencyService Db => _persistencyService ?? throw new InvalidOperationException("The persistency service was not injected.");

    public virtual void Initialize()
    {
        logger.Debug("Initialising...");
        _appleAuthManager = new AppleAuthManager(new JsonPayloadReader());
        if (AppleAuthManager.IsCurrentPlatformSupported)
        {
            _appleAuthManager.SetCredentialsRevokedCallback(_ =>
            {
                logger.Error("Credentials have been revoked, login again");
                Db.SetBool(AppleBoundKey, false, false);
                OnCredentialsRevoked?.Invoke(this, EventArgs.Empty);
            });
        }

        _serviceUpdaterSceneObject = new SceneObject(UpdaterObjectName);
        _signInServiceUpdater = _serviceUpdaterSceneObject.AddBehaviour<AppleSignInServiceUpdater>();
        _signInServiceUpdater.Init(_appleAuthManager);
        logger.Debug("Init Complete");
        OnInitComplete?.Invoke(this, EventArgs.Empty);
    }

    public virtual void Login(Action? success, Action<bool>? failure)
    {
        if (_appleAuthManager is not { } manager)
        {
            // Misuse, but the caller still gets its one answer.
            logger.Error("Login was asked before Initialize; the login fails.");
            failure?.Invoke(false);
            return;
        }

        new LoginAttempt(this, manager, success, failure).Start();
    }

    public virtual void Login() => Login(null, null);

    public virtual void Logout(Action? success, Action? failure)
    {
        logger.Debug("Logout");
        Db.SetBool(AppleBoundKey, false, false);
        OnLoggedOut?.Invoke(this, EventArgs.Empty);
        success?.Invoke();
    }

    public virtual void Logout() => Logout(null, null);

    public virtual void GetIdCredentialState(Action<CredentialState>? success, Action? failure)
    {
        var userId = _self?.UserId ?? string.Empty;
        logger.Debug("GetIdCredentialState UserID: " + userId);
        if (userId.Length == 0)
        {
            failure?.Invoke();
            return;
        }

        if (_appleAuthManager is not { } manager)
        {
            logger.Error("GetIdCredentialState was asked before Initialize; it fails.");
            failure?.Invoke();
            return;
        }

        manager.GetCredentialState(userId, state => success?.Invoke(state), _ => failure?.Invoke());
    }

    public virtual void GetIdCredentialState() => GetIdCredentialState(null, null);

    public virtual bool IsBound() => Db.GetBool(AppleBoundKey, false);

    public virtual bool IsSupported() => AppleAuthManager.IsCurrentPlatformSupported;

    public virtual AppleUser? GetMe() => _self;

    public virtual void Awake()
    {
        CreatePublisherMigrationAdapter();
        ForgetStoredPublisherMigrationToken();
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
        _signInServiceUpdater?.Destroy();
        _signInServiceUpdater = null;
        _serviceUpdaterSceneObject = null;
    }

    /// <summary>A nonce or state: the prefix and 32 lower-case hex digits from a cryptographically secure source.</summary>
    internal static string NewToken(string prefix) => prefix + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>The parts of the name joined by single blanks, absent ones as empty texts, trimmed; none when nothing is left.</summary>
    internal static string? NameOf(PersonName? name)
    {
        if (name == null)
        {
            return null;
        }

        var joined = string.Join(' ', name.NamePrefix ?? string.Empty, name.GivenName ?? string.Empty, name.MiddleName ?? string.Empty,
            name.FamilyName ?? string.Empty, name.NameSuffix ?? string.Empty).Trim();
        return joined.Length == 0 ? null : joined;
    }

    private void CompleteLogin(ICredential credential, Action? success)
    {
        var appleId = credential as IAppleIDCredential;
        _self = new AppleUser(credential.User, NameOf(appleId?.FullName), appleId?.Email);
        success?.Invoke();
        logger.Debug("Login Complete");
        Db.SetBool(AppleBoundKey, true, false);
        OnLoggedIn?.Invoke(this, new AppleSignInLoginEventArgs(appleId));
    }

    private void HandleError(int authorizationErrorCode)
    {
        logger.Error("There was an error in Apple Adapter Service");
        Db.SetBool(AppleBoundKey, false, false);
        if (OnError is { } handlers)
        {
            var error = AppleSignInErrorsExtension.ToInternalError(authorizationErrorCode);
            handlers(this, new AppleSignInErrorEventArgs(error, error.GetDescription()));
        }
    }

    /// <summary>One login: the quick login, and the full sheet when the quick one fails other than by a plain cancel.</summary>
    private sealed class LoginAttempt(AppleSignInService owner, AppleAuthManager manager, Action? success, Action<bool>? failure)
    {
        private string _state = string.Empty;
        private bool _answered;

        public void Start()
        {
            owner.logger.Debug("Quick Login Started");
            var nonce = NewToken(NoncePrefix);
            _state = NewToken(StatePrefix);
            manager.QuickLogin(nonce, _state, credential => OnCredential(credential, "Quick Login"), OnQuickLoginError);
        }

        private void OnCredential(ICredential credential, string which)
        {
            var returned = (credential as IAppleIDCredential)?.State;
            if (!string.Equals(returned, _state, StringComparison.Ordinal))
            {
                owner.logger.Debug("State is not valid that received by " + which + ". State: " + returned);
                Fail(false, AppleError.InvalidResponse);
                return;
            }

            if (!TakeAnswer())
            {
                return;
            }

            owner.CompleteLogin(credential, success);
            owner.logger.Debug(which + " Success");
        }

        private void OnQuickLoginError(IAppleError error)
        {
            var code = error.GetAuthorizationErrorCode();
            owner.logger.Debug("Quick Login Error: {0} {1} {2} {3}", error.LocalizedDescription, error.Code, error.Domain, error.LocalizedFailureReason);
            if (code == AppleError.Canceled && error.Domain == AppleError.AuthorizationErrorDomain && string.IsNullOrEmpty(error.LocalizedFailureReason))
            {
                Fail(true, code);
                return;
            }

            owner.logger.Debug("Login Started");
            var nonce = NewToken(NoncePrefix);
            _state = NewToken(StatePrefix);
            manager.LoginWithAppleId(LoginOptions.IncludeFullName | LoginOptions.IncludeEmail, nonce, _state,
                credential => OnCredential(credential, "Login"), OnLoginError);
        }

        private void OnLoginError(IAppleError error)
        {
            var code = error.GetAuthorizationErrorCode();
            Fail(code == AppleError.Canceled, code);
            owner.logger.Debug("Login Error: {0} {1} {2} {3}", error.LocalizedDescription, error.Code, error.Domain, error.LocalizedFailureReason);
        }

        private void Fail(bool cancelled, int code)
        {
            if (!TakeAnswer())
            {
                return;
            }

            failure?.Invoke(cancelled);
            owner.HandleError(code);
        }

        private bool TakeAnswer()
        {
            if (_answered)
            {
                return false;
            }

            _answered = true;
            return true;
        }
    }
}
