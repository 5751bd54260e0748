/*
 * Provides controllable doubles for the services around the advertising adapter, so a test decides
 * when an id arrives, who is signed in and which ads exist. KxIdDouble and FacebookDouble are
 * written by hand and drive callbacks and events from stored state. ServiceDouble and ApiDouble
 * are dispatch proxies whose Invoke receives the interface calls and answers from settable
 * properties, or else with the return type's default. A test creates the service proxy, then fills
 * its Apis with ApiDouble proxies keyed by property name.
 */
using System.Reflection;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Advertising.AdTypes;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.PolicyChangeNotification;
using Velmora.Framework.Services.Kxt.KxId;
using Velmora.Framework.Services.SocialNetwork.Facebook;
using Velmora.Framework.Services.SocialNetwork.Facebook.Events;

namespace Tumbra.Framework.Tests.Services.Advertising.Adapter;

/// <summary>The parent-company user id service as its contract says: at once when it holds an id, otherwise when a test ends the fetch.</summary>
public sealed class KxIdDouble : AbstractService, IKxIdService
{
    /// <summary>
    /// Callbacks of Get calls made while no id was stored, in call order. Take empties it, so each
    /// pair is answered at most once.
    /// </summary>
    private readonly List<(Action<string>? Success, Action? Error)> waiting = new();

    /// <summary>The id answered at once; none makes callers wait for <see cref="Succeed"/> or <see cref="Fail"/>.</summary>
    public string? StoredId { get; set; }

    /// <summary>
    /// Counts Get calls, answered or still waiting; GetAsync does not add to it.
    /// </summary>
    public int Requests { get; private set; }

    /// <summary>
    /// With an id stored, onSuccess runs before Get returns and onError is dropped. Setting
    /// StoredId directly does not release callers already waiting; Succeed does.
    /// </summary>
    public void Get(Action<string>? onSuccess, Action? onError)
    {
        Requests++;
        if (StoredId != null)
        {
            onSuccess?.Invoke(StoredId);
            return;
        }

        waiting.Add((onSuccess, onError));
    }

    /// <summary>
    /// Completes at once even without an id, giving null, whereas Get would wait.
    /// </summary>
    public Task<string?> GetAsync() => Task.FromResult(StoredId);

    public void Succeed(string id)
    {
        // Stored before the callbacks run, so a callback that calls Get again is answered at once
        // instead of being queued.
        StoredId = id;
        foreach (var (success, _) in Take())
        {
            success?.Invoke(id);
        }
    }

    /// <summary>
    /// Leaves StoredId as it is. An error callback that retries through Get joins the emptied list
    /// and waits for the next Succeed or Fail.
    /// </summary>
    public void Fail()
    {
        foreach (var (_, error) in Take())
        {
            error?.Invoke();
        }
    }

    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    private List<(Action<string>? Success, Action? Error)> Take()
    {
        // Callers loop over this copy, because a callback may call Get and add to the list, and
        // changing a list while enumerating it throws.
        var all = waiting.ToList();
        waiting.Clear();
        return all;
    }
}

/// <summary>The social service: a login or logout raises its event with the service as sender.</summary>
public sealed class FacebookDouble : AbstractService, IFacebookService, IFacebookToken
{
    /// <summary>
    /// May be null while UserId is set, which models a signed-in user without a token.
    /// </summary>
    private string? token;

    public event EventHandler<FacebookLoginEventArgs>? OnLoggedIn;

    public event EventHandler? OnLoggedOut;

    public string? UserId { get; private set; }

    /// <summary>
    /// An event without subscribers is null, hence the fallback to 0. Lets a test see whether a
    /// listener was attached or removed.
    /// </summary>
    public int LoggedInListeners => OnLoggedIn?.GetInvocationList().Length ?? 0;

    public bool IsLoggedIn() => UserId != null;

    public string? GetUserId() => UserId;

    /// <summary>
    /// The double serves as its own token, so a token held by a caller reads live state: after
    /// LogOut its GetTokenString returns null.
    /// </summary>
    public IFacebookToken? GetCurrentToken() => token == null ? null : this;

    public string? GetTokenString() => token;

    public T? GetTokenObject<T>()
        where T : class => null;

    public bool IsLimitedLoginAuthenticationToken() => false;

    /// <summary>
    /// The empty accessors accept subscriptions and discard them, so this event and those below
    /// written the same way are never raised.
    /// </summary>
    public event EventHandler<FacebookLoginErrorEventArgs>? OnLoginFailed { add { } remove { } }

    public event EventHandler? OnInitComplete { add { } remove { } }

    public event EventHandler? OnSelfLoad { add { } remove { } }

    public event EventHandler<FacebookErrorEventArgs>? OnSelfLoadFailed { add { } remove { } }

    public event EventHandler? OnFriendsLoad { add { } remove { } }

    public event EventHandler<FacebookErrorEventArgs>? OnFriendsLoadFailed { add { } remove { } }

    public event EventHandler? OnScoreUpdate { add { } remove { } }

    public FBUser? GetMe() => null;

    public FBUser? GetFriend(string? facebookUserId) => null;

    public FBUser[]? GetFriends() => null;

    public void UpdateFBScore() { }

    public void RefreshFriends() { }

    public Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Score.ScoreImplementation Score
    {
        get => new(this);
        set { }
    }

    public Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture.PictureImplementation Picture
    {
        get => new(this);
        set { }
    }

    public void SendAppRequest(string message, IEnumerable<string>? friendIds, object? payload, IEnumerable<object>? filters, IEnumerable<string>? excludeIds, Action<List<string>>? onComplete, Action? onFail) { }

    public void Initialize() { }

    /// <summary>
    /// Neither changes state nor calls back. Tests sign a user in with LogIn, whose name differs
    /// only in its capital I.
    /// </summary>
    public void Login(Action? success, Action<LoginFailureReason>? failure) { }

    public void Login() { }

    public void Logout(Action? success, Action? failure) { }

    public void Logout() { }

    public bool IsLimitedLoginActive() => false;

    public bool IsBound() => UserId != null;

    public string? GetCurrentAccessToken() => token;

    /// <summary>Signs a user in without raising anything, as a login restored before anyone listens.</summary>
    public void Restore(string userId, string? tokenText)
    {
        UserId = userId;
        token = tokenText;
    }

    public void LogIn(string userId, string? tokenText)
    {
        Restore(userId, tokenText);
        // Raised after Restore has set the state, so a handler already sees the new UserId and
        // token.
        OnLoggedIn?.Invoke(this, new FacebookLoginEventArgs(GetCurrentToken()));
    }

    /// <summary>
    /// Clears both fields before raising the event, so a handler that asks IsLoggedIn gets false.
    /// </summary>
    public void LogOut()
    {
        UserId = null;
        token = null;
        OnLoggedOut?.Invoke(this, EventArgs.Empty);
    }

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

/// <summary>
/// The advertising service as the adapter sees it: the device rule, the ad hoc flag and the four ad APIs, each an
/// <see cref="ApiDouble"/> that writes "Exists" and "Destroy" calls into one shared list.
/// </summary>
public class ServiceDouble : DispatchProxy
{
    public bool Tablet { get; set; }

    /// <summary>
    /// Keyed by property name without the accessor prefix, for example "BannerAd" for
    /// IAdvertising.BannerAd.
    /// </summary>
    public Dictionary<string, object?> Apis { get; } = new();

    public static (IAdvertisingService Service, ServiceDouble Double) Create(bool tablet = false)
    {
        var service = DispatchProxy.Create<IAdvertisingService, ServiceDouble>();
        // The generated proxy derives from ServiceDouble and implements the interface, so both
        // returned values are the same object. The cast goes through object because the two types
        // are unrelated to the compiler.
        var double_ = (ServiceDouble)(object)service;
        double_.Tablet = tablet;
        return (service, double_);
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        var name = targetMethod?.Name;
        if (name == "get_" + nameof(IAdvertising.IsTablet))
        {
            return Tablet;
        }

        // Cuts the four characters of "get_", so "get_BannerAd" looks up "BannerAd". A property
        // without an entry falls through to the default below, which is null for a reference type.
        if (name != null && name.StartsWith("get_", StringComparison.Ordinal) && Apis.TryGetValue(name[4..], out var api))
        {
            return api;
        }

        var returnType = targetMethod?.ReturnType;
        // A value type needs a boxed default, such as false for bool. Void is excluded because
        // reflection counts it as a value type, yet it cannot be instantiated.
        return returnType is { IsValueType: true } && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
    }
}

/// <summary>One ad type's API: answers <see cref="Exists"/> and records every call with its type's name.</summary>
public class ApiDouble : DispatchProxy
{
    public string Name { get; set; } = string.Empty;

    public bool Exists { get; set; }

    public List<string> Calls { get; set; } = new();

    public static T Create<T>(string name, bool exists, List<string> calls)
        where T : class
    {
        var api = DispatchProxy.Create<T, ApiDouble>();
        var double_ = (ApiDouble)(object)api;
        double_.Name = name;
        double_.Exists = exists;
        // Replaces the instance's own list with the caller's, so several APIs sharing one list
        // record their calls in a common order.
        double_.Calls = calls;
        return api;
    }

    protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
    {
        // Recorded before any answer is chosen, so Exists queries are listed too, for example
        // "BannerAd.Exists" for a double named "BannerAd".
        Calls.Add(Name + "." + targetMethod?.Name);
        if (targetMethod?.Name == nameof(IAdTypeApi.Exists))
        {
            return Exists;
        }

        var returnType = targetMethod?.ReturnType;
        return returnType is { IsValueType: true } && returnType != typeof(void) ? Activator.CreateInstance(returnType) : null;
    }
}
