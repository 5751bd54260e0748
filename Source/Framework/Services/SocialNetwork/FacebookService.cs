/*
 * Runs the player's session on the social SDK: initialisation, login, profile and friend loading,
 * logout and app requests. Initialize leads to HandleInitComplete, which takes over a session the
 * SDK still holds or starts Login for a bound player; both ways meet in HandleLoginCompleted,
 * which stores the binding, raises OnLoggedIn and loads the profile, then the friends.
 * IsLimitedLoginActive decides which token, user id and permission check apply, from the stored
 * login type and the consent CheckLimitedLogin holds until logout. Start has to run before a login
 * completes, because it registers the CCPA listener fetched there.
 */
using System.Text.Json;
using Tumbra.DevicePlugins.SocialSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.Compliance;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture;
using Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score;
using Velmora.Framework.Services.SocialNetwork.Facebook.Events;
using Velmora.Framework.Services.SocialNetwork.Facebook.Requests;
using FriendsRequest = Velmora.Framework.Services.SocialNetwork.Facebook.Requests.GetFriends;
using MeRequest = Velmora.Framework.Services.SocialNetwork.Facebook.Requests.GetMe;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>
/// Signs the player in to the social network, choosing limited login when app-tracking consent is denied or
/// restricted, and logs in again by itself at start-up once the player has been bound.
/// </summary>
public partial class FacebookService : AbstractService, IFacebookService
{
    public const string FacebookBoundKey = "facebookBound";
    public const string FacebookLoginTypeKey = "facebookLoginTypeKey";

    private readonly bool _detailedProfileFlag;
    private readonly IReadOnlyList<string>? _readPermissions;
    private readonly IReadOnlyList<string>? _publishPermissions;
    private readonly bool _disableLimitedLogin;
    /// <summary>
    /// Filter keeps just these in limited login: a request for "email" and "user_friends" is cut
    /// down to "email", with a warning for the other.
    /// </summary>
    private readonly string[] _limitedLoginAllowedPermissions = ["gaming_profile", "gaming_user_picture", "email", "public_profile"];
    private List<string> _currentReadPermissions = [];
    private List<string> _currentPublishPermissions = [];
    /// <summary>
    /// Set once the login kind and permission lists are worked out, and released by Logout. Until
    /// then a changed tracking consent has no effect on this instance.
    /// </summary>
    private bool _limitedLoginCheckLock;
    private IPersistencyService? _persistencyService;
    private bool _requiresLimitedLogin;
    /// <summary>
    /// Null until the first friends answer arrives; a failed reload leaves the earlier array in
    /// place.
    /// </summary>
    private FBUser[]? _friends;
    private FBUser? _self;

    /// <summary>
    /// The persistency and compliance services must already be in the service locator, because
    /// CheckLimitedLogin fetches both here.
    /// </summary>
    public FacebookService(IEnumerable<string>? readPermissions, IEnumerable<string>? publishPermissions, bool disableLimitedLogin)
    {
        if (Context.GetInstance().ContainsData(SocialNetworkServicesConsts.ContextName, FacebookServiceConsts.FacebookDetailedProfileFlag))
        {
            // Just a boolean true switches the flag on; the text "true" or a number counts as off.
            _detailedProfileFlag = Context.GetInstance().GetData(SocialNetworkServicesConsts.ContextName, FacebookServiceConsts.FacebookDetailedProfileFlag) is true;
        }

        _readPermissions = readPermissions?.ToList();
        _publishPermissions = publishPermissions?.ToList();
        _disableLimitedLogin = disableLimitedLogin;
        Score = new ScoreImplementation(this);
        Picture = new PictureImplementation(this);
        CheckLimitedLogin();
    }

    public virtual ScoreImplementation Score { get; set; }

    public virtual PictureImplementation Picture { get; set; }

    /// <summary>Whether the profile load asks the graph for the detailed member list.</summary>
    public bool DetailedProfile => _detailedProfileFlag;

    public virtual event EventHandler<FacebookLoginEventArgs>? OnLoggedIn;

    public virtual event EventHandler<FacebookLoginErrorEventArgs>? OnLoginFailed;

    public virtual event EventHandler? OnLoggedOut;

    public virtual event EventHandler? OnInitComplete;

    public virtual event EventHandler? OnSelfLoad;

    public virtual event EventHandler<FacebookErrorEventArgs>? OnSelfLoadFailed;

    public virtual event EventHandler? OnFriendsLoad;

    public virtual event EventHandler<FacebookErrorEventArgs>? OnFriendsLoadFailed;

    public virtual event EventHandler? OnScoreUpdate;

    /// <summary>The read permissions a login asks for, after the limited-login filter.</summary>
    public IReadOnlyList<string> CurrentReadPermissions => _currentReadPermissions;

    private IPersistencyService Db => _persistencyService ??= ServiceLocator.Instance.GetService<IPersistencyService>();

    private static SocialSdk Sdk => SocialSdk.Instance;

    public virtual void Initialize()
    {
        logger.Debug("Initiating...");
        InitSdk();
    }

    public virtual void Login(Action? success, Action<LoginFailureReason>? failure)
    {
        // After this early return a bound player is logged in by HandleInitComplete when the
        // network is reachable; for an unbound one the caller has to ask again after
        // OnInitComplete.
        if (!Sdk.IsInitialized)
        {
            // The callbacks of this call are dropped: a login asked before initialisation is answered by none.
            logger.Debug("Not yet initialized. Will init again!");
            InitSdk();
            return;
        }

        // Does its work here just when a logout has released the lock; otherwise the lists from
        // the constructor or an earlier login stand.
        CheckLimitedLogin();
        logger.Debug("Login in progress...");
        _ = new LoginWithReadPermissions(
            _currentReadPermissions,
            IsLimitedLoginActive(),
            () =>
            {
                // Runs before the caller's callback, so the binding is stored and OnLoggedIn
                // raised by then. The profile has only been requested, so GetMe may still return
                // null until OnSelfLoad.
                HandleLoginCompleted();
                success?.Invoke();
            },
            (reason, error) =>
            {
                HandleLoginFailed(reason, error);
                failure?.Invoke(reason);
            });
    }

    public virtual void Login() => Login(null, null);

    public virtual void Logout(Action? success, Action? failure)
    {
        logger.Debug("Logout in progress...");
        try
        {
            // When this throws, the binding, the stored login type and the lock stay untouched and
            // OnLoggedOut is not raised.
            Sdk.LogOut();
        }
        catch (Exception e)
        {
            logger.Error("Facebook logout call got unexpected exception: {0}", e.Message);
            failure?.Invoke();
            return;
        }

        Db.SetBool(FacebookBoundKey, false, false);
        // Back to Undetermined, so that together with the released lock the next Login chooses
        // between limited and standard from the current consent.
        Db.SetInt(FacebookLoginTypeKey, 0, true);
        _limitedLoginCheckLock = false;
        OnLoggedOut?.Invoke(this, EventArgs.Empty);
        success?.Invoke();
    }

    public virtual void Logout() => Logout(null, null);

    public virtual bool IsLoggedIn() => Sdk.IsLoggedIn;

    /// <summary>
    /// A stored type wins over the consent: 2 gives true even when limited login is disabled, and 1
    /// gives false even when consent is denied. With 0, the default, the answer is true just when
    /// consent requires limited login and it is not disabled.
    /// </summary>
    public virtual bool IsLimitedLoginActive()
    {
        var type = Db.GetInt(FacebookLoginTypeKey, 0);
        return type == (int)FacebookLoginType.LimitedLogin
            || (type != (int)FacebookLoginType.StandardLogin && _requiresLimitedLogin && !_disableLimitedLogin);
    }

    public virtual bool IsBound() => Db.GetBool(FacebookBoundKey, false);

    /// <summary>
    /// Limited login yields an authentication token and standard login an access token, so the kind
    /// must be settled first; null when the SDK holds none of that kind.
    /// </summary>
    public virtual IFacebookToken? GetCurrentToken()
    {
        if (IsLimitedLoginActive())
        {
            return Sdk.CurrentAuthenticationToken is { } limited ? new FacebookToken(limited) : null;
        }

        return Sdk.CurrentAccessToken is { } access ? new FacebookToken(access) : null;
    }

    public virtual string? GetCurrentAccessToken() => GetCurrentToken()?.GetTokenString();

    /// <summary>
    /// In limited login the id comes from the SDK's profile, otherwise from the access token; null
    /// when the one asked is absent.
    /// </summary>
    public virtual string? GetUserId() => IsLimitedLoginActive() ? Sdk.CurrentProfile?.UserId : Sdk.CurrentAccessToken?.UserId;

    public virtual FBUser? GetMe() => _self;

    public virtual FBUser[]? GetFriends() => _friends;

    public virtual FBUser? GetFriend(string? facebookUserId) => _friends?.FirstOrDefault(f => f.Id == facebookUserId);

    /// <summary>
    /// Only tells the subscribers of OnScoreUpdate; no score is sent or fetched here.
    /// </summary>
    public virtual void UpdateFBScore() => OnScoreUpdate?.Invoke(this, EventArgs.Empty);

    /// <summary>
    /// Reloads the player's own profile first; the friends are asked for in its success callback,
    /// so they stay as they were when the profile fails or the friends permission is missing.
    /// </summary>
    public virtual void RefreshFriends()
    {
        if (!Sdk.IsLoggedIn)
        {
            logger.Warn("RefreshFriends() cannot be call before Login().");
            return;
        }

        if (HasPermissions(FacebookServiceConsts.PublicProfilePermission))
        {
            LoadProfile();
        }
        else
        {
            logger.Error("To get self information, Login() method must be initialized with '{0}' permission.", FacebookServiceConsts.PublicProfilePermission);
        }
    }

    public virtual void SendAppRequest(string message, IEnumerable<string>? friendIds, object? payload, IEnumerable<object>? filters, IEnumerable<string>? excludeIds, Action<List<string>>? onComplete, Action? onFail)
    {
        var to = friendIds?.ToList();
        var filterList = filters?.ToList();
        var excluded = excludeIds?.ToList();
        string? data = null;
        if (payload != null)
        {
            try
            {
                data = SocialSdk.SerializeJson(payload);
            }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or JsonException)
            {
                // A payload the writer cannot take fails the request rather than the caller.
                logger.Error("AppRequest payload of type {0} cannot be written as JSON: {1}", payload.GetType().Name, e.GetType().Name);
                CallAppRequestFailed(onFail);
                return;
            }
        }

        Sdk.AppRequest(message, to, filterList, excluded, null, data, null, result =>
        {
            // An answer without recipients counts as a failure, just like a missing, cancelled or
            // erroneous one, so onComplete always gets at least one id.
            if (result != null && !result.Cancelled && string.IsNullOrEmpty(result.Error) && result.To is { Count: > 0 } recipients)
            {
                try
                {
                    // Gets a copy of the ids. An exception from the callback is logged and goes no
                    // further, and it does not lead to onFail as well.
                    onComplete?.Invoke(recipients.ToList());
                }
                catch (Exception e)
                {
                    logger.Debug("AppRequest completed but callback got exception: {0}", e.Message);
                }

                return;
            }

            CallAppRequestFailed(onFail);
        });
    }

    public virtual void Awake()
    {
    }

    public virtual void Start()
    {
        // The check keeps a listener that is already registered, so a second start does not
        // subscribe another one to the consent event.
        if (!ServiceLocator.Instance.HasService<FacebookCoreCCPAListenerService>())
        {
            ServiceLocator.Instance.LoadServices(
            [
                new KeyValuePair<Type, IService>(typeof(FacebookCoreCCPAListenerService), new FacebookCoreCCPAListenerService()),
            ]);
        }
    }

    public virtual void Destroy()
    {
    }

    private void CallAppRequestFailed(Action? onFail)
    {
        try
        {
            onFail?.Invoke();
        }
        catch (Exception e)
        {
            logger.Debug("AppRequest failed and callback also got exception: {0}", e.Message);
        }
    }

    // The SDK learns its graph host from the deployment's settings before it starts.
    private static void InitSdk(Action onInitComplete)
    {
        Sdk.ConfigureGraphHost(EngineRuntime.HasCurrent ? SocialGraphSettings.LoadGraphHost(EngineRuntime.Current.Resources) : null);
        Sdk.Init(onInitComplete);
    }

    private void InitSdk() => InitSdk(HandleInitComplete);

    /// <summary>
    /// Fixes the login kind and permission lists for the session. The consent must be read before
    /// the lists are filtered, because Filter asks IsLimitedLoginActive, which uses it.
    /// </summary>
    private void CheckLimitedLogin()
    {
        if (_limitedLoginCheckLock)
        {
            return;
        }

        _persistencyService ??= ServiceLocator.Instance.GetService<IPersistencyService>();
        _requiresLimitedLogin = ServiceLocator.Instance.GetService<IPALXCoreComplianceService>().IsAppleAppTrackingTransparencyConsentDeniedOrRestricted();
        _currentReadPermissions = Filter(_readPermissions);
        _currentPublishPermissions = Filter(_publishPermissions);
        // Serves the log lines below; the decision itself is made in IsLimitedLoginActive.
        var type = Db.GetInt(FacebookLoginTypeKey, 0);
        if (IsLimitedLoginActive())
        {
            if (type == (int)FacebookLoginType.LimitedLogin)
            {
                logger.Debug("Limited Login is active due to previous session used it and logged in with it.");
            }

            logger.Debug("Facebook will use Limited Login.");
        }
        else
        {
            if (type == (int)FacebookLoginType.StandardLogin)
            {
                logger.Debug("Standard Login is active due to previous session used it and logged in with it.");
            }

            logger.Debug("Facebook will use Standard Login.");
        }

        _limitedLoginCheckLock = true;
    }

    /// <summary>
    /// Returns a new list each time, and an empty one for null, so the current lists can be counted
    /// and searched without a null check.
    /// </summary>
    private List<string> Filter(IReadOnlyList<string>? permissions)
    {
        if (permissions == null)
        {
            return [];
        }

        if (!IsLimitedLoginActive())
        {
            return permissions.ToList();
        }

        var kept = new List<string>();
        foreach (var permission in permissions)
        {
            if (_limitedLoginAllowedPermissions.Contains(permission))
            {
                kept.Add(permission);
            }
            else
            {
                logger.Warn("{0} permission removed from your requesting list due to limited login", permission);
            }
        }

        return kept;
    }

    private void HandleInitComplete()
    {
        logger.Debug("Init completed");
        // Raised before any login step, so a handler that subscribes to OnLoggedIn here still
        // hears of a session taken over below.
        OnInitComplete?.Invoke(this, EventArgs.Empty);
        if (Sdk.IsLoggedIn)
        {
            HandleLoginCompleted();
            return;
        }

        logger.Debug("User is not logged in");
        // Reached when the SDK lost its session but the player never logged out: the stored
        // binding starts a new login, unless the network is unreachable, where nothing is tried.
        if (IsBound() && Application.InternetReachability != NetworkReachability.NotReachable)
        {
            logger.Debug("Will login");
            Login();
        }
    }

    /// <summary>
    /// The binding is stored first, so it holds even when a later step throws. An exception from an
    /// OnLoggedIn handler skips the CCPA step and the profile load; it is logged here, and the
    /// caller's success callback still runs.
    /// </summary>
    private void HandleLoginCompleted()
    {
        try
        {
            logger.Debug("Login complete");
            Db.SetBool(FacebookBoundKey, true, true);
            OnLoggedIn?.Invoke(this, new FacebookLoginEventArgs(GetCurrentToken()));
            // Called after each completed login; the listener's own stored flag stops the repeats.
            ServiceLocator.Instance.GetService<FacebookCoreCCPAListenerService>().RunPostFacebookInit();
            if (HasPermissions(FacebookServiceConsts.PublicProfilePermission))
            {
                LoadProfile();
            }
        }
        catch (Exception e)
        {
            logger.Error("Facebook Login Completed event got unexpected exception: {0}", e.Message);
        }
    }

    /// <summary>
    /// Chains two requests: the profile answer sets _self and raises OnSelfLoad, and then the
    /// friends are requested if permitted. Each failure raises its own event and leaves the earlier
    /// data in place.
    /// </summary>
    private void LoadProfile()
    {
        _ = new MeRequest(
            IsLimitedLoginActive(),
            me =>
            {
                _self = me;
                OnSelfLoad?.Invoke(this, EventArgs.Empty);
                if (HasPermissions(FacebookServiceConsts.UserFriendsPermission))
                {
                    _ = new FriendsRequest(
                        IsLimitedLoginActive(),
                        friends =>
                        {
                            _friends = friends;
                            OnFriendsLoad?.Invoke(this, EventArgs.Empty);
                        },
                        error =>
                        {
                            logger.Warn("An error occurred while fetching user friends info: {0}", error);
                            OnFriendsLoadFailed?.Invoke(this, new FacebookErrorEventArgs(error));
                        });
                }
            },
            error =>
            {
                logger.Warn("An error occurred while loading FB 'me' info: {0}", error);
                OnSelfLoadFailed?.Invoke(this, new FacebookErrorEventArgs(error));
            },
            _detailedProfileFlag);
    }

    /// <summary>
    /// Standard login looks at the permissions the access token carries, and no token means false.
    /// Limited login goes by what was requested after filtering, except for the public profile,
    /// which counts as given once the SDK's profile has a name.
    /// </summary>
    private bool HasPermissions(string permission)
    {
        if (IsLimitedLoginActive())
        {
            return permission == FacebookServiceConsts.PublicProfilePermission
                ? Sdk.CurrentProfile?.Name != null
                : _currentReadPermissions.Contains(permission) || _currentPublishPermissions.Contains(permission);
        }

        return Sdk.CurrentAccessToken?.Permissions?.Contains(permission) ?? false;
    }

    /// <summary>
    /// Catches what an OnLoginFailed handler throws, so the failure callback passed to Login still
    /// runs after it.
    /// </summary>
    private void HandleLoginFailed(LoginFailureReason reason, string? error)
    {
        try
        {
            logger.Warn(
                "Facebook failed to log in. failure reason: {0}. Has read permissions: {1}. Error Message: {2}",
                reason.ToString(),
                _currentReadPermissions.Count > 0 ? "YES" : "NO",
                error);
            OnLoginFailed?.Invoke(this, new FacebookLoginErrorEventArgs(error, reason));
        }
        catch (Exception e)
        {
            logger.Error("Facebook Login Failed event got unexpected exception: {0}", e.Message);
        }
    }

    /// <summary>Login types a stored "facebookLoginTypeKey" can hold.</summary>
    public static class FacebookLoginType
    {
        public const int Undetermined = 0;
        public const int StandardLogin = 1;
        public const int LimitedLogin = 2;
    }
}
