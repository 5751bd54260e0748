using System.Globalization;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.Network.UnifiedRestApi.Internal;
using Velmora.Framework.Core.Network.UnifiedRestApi.Jwt;
using Velmora.Framework.Core.PlatformUtils.FrameControlledTask;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.VqApi.Request;
using Velmora.Framework.Services.Kxt.VqApi.Request.Objects;
using Velmora.Framework.Services.Kxt.VqApi.Response;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;
using ContextStore = Velmora.Framework.Core.Context.Context;
using KxtUtil = Velmora.Framework.Services.Kxt.Common.Utils.Util;

namespace Velmora.Framework.Services.Kxt.KxtProxy;

/// <summary>Fetches, caches and stores the suite's two tokens per target key, with at most one request per kind and key.</summary>
/// <remarks>
/// Main thread only, no locks. Callers that arrive while a request is under way wait for its result and are resumed
/// from the main-thread queue, after the first caller has been served. A token is answered from memory, else from
/// storage, else from the gateway. Stored tokens are encrypted (see <see cref="KxtTokenCipher"/>); a stored record
/// that does not read, or does not decrypt, counts as no token and is fetched again. Token texts are never logged.
/// </remarks>
public class KxtProxyServiceInternal : URApiInternalAbstract
{
    private readonly Dictionary<string, VqJwtToken> _vqJwtTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MainThreadResult<VqJwtToken?>> _vqJwtTokensInFlight = new(StringComparer.Ordinal);
    private readonly Dictionary<string, KxJwtToken> _kxJwtTokens = new(StringComparer.Ordinal);
    private readonly Dictionary<string, MainThreadResult<KxJwtToken?>> _kxJwtTokensInFlight = new(StringComparer.Ordinal);
    private readonly KxtTokenCipher _cipher;

    private IPersistencyService? _persistencyService;
    private IUserService? _userService;
    private IAnalyticsService? _analyticsService;
    private IKxApiService? _kxApiService;
    private ContextStore? _context;
    private string? _kelvaneAppId;
    private CacheVqKxJwtTokensTask? _cacheTask;

    public KxtProxyServiceInternal()
    {
        _cipher = new KxtTokenCipher(() => Tumbra.Engine.Application.PersistentDataPath);
    }

    /// <summary>The start-up caching task while it is pending.</summary>
    internal CacheVqKxJwtTokensTask? CacheTask => _cacheTask;

    internal KxtTokenCipher Cipher => _cipher;

    public void SetPersistencyService(IPersistencyService? persistencyService) => _persistencyService = persistencyService;

    public void SetUserService(IUserService? userService) => _userService = userService;

    public void SetAnalyticsService(IAnalyticsService? analyticsService) => _analyticsService = analyticsService;

    public void SetKxApiService(IKxApiService? kxApiService) => _kxApiService = kxApiService;

    public void SetContext(ContextStore? context) => _context = context;

    /// <summary>Checks the services, resolves the application id (60400002 without one) and pushes the caching task.</summary>
    public void Initialize()
    {
        Validate(true);
        SetupKelvaneAppId();
        CacheVqKxJwtTokens();
    }

    /// <summary>60400004 for a missing service, 60400005 without a context store, and after start 60400002 without the application id.</summary>
    public void Validate(bool preInitialization)
    {
        ServiceUtils.CheckPreloadedDependency(_analyticsService);
        ServiceUtils.CheckPreloadedDependency(_userService);
        ServiceUtils.CheckPreloadedDependency(_persistencyService);
        ServiceUtils.CheckPreloadedDependency(_kxApiService);
        if (_context == null)
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.SdkNotConfiguredProperlyToRun, nameof(KxtProxyServiceInternal), "Context");
        }

        if (!preInitialization && string.IsNullOrEmpty(_kelvaneAppId))
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceParametersAreNotSetInContext, nameof(KxtProxyServiceInternal), VqKxtCommonConsts.Context.KeyKelvaneAppId);
        }
    }

    public void SetupKelvaneAppId()
    {
        _kelvaneAppId = VqKxtParamManager.GetKxAppId(_context!);
        if (string.IsNullOrEmpty(_kelvaneAppId))
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.ServiceParametersAreNotSetInContext, nameof(KxtProxyServiceInternal), VqKxtCommonConsts.Context.KeyKelvaneAppId);
        }
    }

    /// <summary>Pushes the start-up caching task unless one is pending.</summary>
    public void CacheVqKxJwtTokens()
    {
        if (_cacheTask != null)
        {
            return;
        }

        var task = new CacheVqKxJwtTokensTask(this);
        task.OnComplete += (_, _) =>
        {
            if (ReferenceEquals(_cacheTask, task))
            {
                _cacheTask = null;
            }
        };
        _cacheTask = task;
        FrameControlledTaskManager.GlobalInstance.Push(task, nameof(CacheVqKxJwtTokens));
    }

    /// <summary>Drops the pending caching task; a request it started goes on and still fills the caches.</summary>
    public void CancelCacheTask()
    {
        _cacheTask?.Cancel();
        _cacheTask = null;
    }

    public void GetVqJwtToken(Action<VqJwtToken>? onSuccess, Action? onFail) => GetVqJwtToken(VqKxtCommonConsts.VqApi.DefaultTargets, onSuccess, onFail);

    public void GetKxJwtToken(Action<KxJwtToken>? onSuccess, Action? onFail) => GetKxJwtToken(VqKxtCommonConsts.VqApi.DefaultTargets, onSuccess, onFail);

    public Task<VqJwtToken?> GetVqJwtTokenAsync() => GetVqJwtTokenAsync(VqKxtCommonConsts.VqApi.DefaultTargets);

    public Task<KxJwtToken?> GetKxJwtTokenAsync() => GetKxJwtTokenAsync(VqKxtCommonConsts.VqApi.DefaultTargets);

    public Task<VqJwtToken?> GetVqJwtTokenAsync(IReadOnlyList<string>? targets) =>
        AwaitToken<VqJwtToken>((ok, fail) => GetVqJwtToken(targets, ok, fail));

    public Task<KxJwtToken?> GetKxJwtTokenAsync(IReadOnlyList<string>? targets) =>
        AwaitToken<KxJwtToken>((ok, fail) => GetKxJwtToken(targets, ok, fail));

    public void GetVqJwtToken(IReadOnlyList<string>? targets, Action<VqJwtToken>? onSuccess, Action? onFail)
    {
        var target = KxtUtil.CreateProxyTarget(targets);
        _vqJwtTokens.TryGetValue(target, out var token);
        if (JwtTokenPreCheck(token, VqKxtCommonConsts.VqApi.PersistencyVqJwtTokenKey, onSuccess, target))
        {
            return;
        }

        if (_vqJwtTokensInFlight.TryGetValue(target, out var running))
        {
            logger.Debug("A VQJWT retrieval already in progress. Waiting for the previous task to complete.");
            running.ContinueWith(result => ResumeWaiter(result, "VQJWT", onSuccess, onFail));
            return;
        }

        // The body first: should it raise, no request is marked as under way for the waiters to hang on.
        var body = new VqAuthTokenRequestData(VqKxtParamManager.GetUserId(_userService!), VqKxtCommonConsts.SdkVersion, targets);
        var pending = new MainThreadResult<VqJwtToken?>();
        _vqJwtTokensInFlight[target] = pending;
        Post<VqPostGetAuthTokenRequest, VqPostGetAuthTokenResponse, VqAuthTokenRequestData>(
            body,
            response =>
            {
                var fetched = new VqJwtToken(response.AuthToken!, VqDateTime.UtcNow);
                _vqJwtTokens[target] = fetched;
                SaveToken(GetPersistentKey(VqKxtCommonConsts.VqApi.PersistencyVqJwtTokenKey, target), fetched);
                _vqJwtTokensInFlight.Remove(target);
                Deliver(pending, fetched, onSuccess);
            },
            error =>
            {
                logger.Warn("Cannot get VQJWT token: " + error.ErrorMessage);
                _vqJwtTokensInFlight.Remove(target);
                Deliver(pending, null, onFail);
            });
    }

    public void GetKxJwtToken(IReadOnlyList<string>? targets, Action<KxJwtToken>? onSuccess, Action? onFail)
    {
        var target = KxtUtil.CreateProxyTarget(targets);
        _kxJwtTokens.TryGetValue(target, out var token);
        if (JwtTokenPreCheck(token, VqKxtCommonConsts.VqApi.PersistencyKxJwtTokenKey, onSuccess, target))
        {
            return;
        }

        GetVqJwtToken(targets, studioToken => FetchKxJwtToken(targets!, target, studioToken, onSuccess, onFail), onFail);
    }

    /// <summary>True when the token (given, else stored under the prefix and target) is valid and was handed to the caller.</summary>
    internal bool JwtTokenPreCheck<T>(T? token, string persistencyKey, Action<T>? onSuccess, string target)
        where T : JwtTokenAbstract, new()
    {
        Validate(false);
        if (ValidateToken(token))
        {
            onSuccess?.Invoke(token!);
            return true;
        }

        var key = GetPersistentKey(persistencyKey, target);
        token = GetPersistentToken<T>(key);
        if (token == null)
        {
            return false;
        }

        if (token.IsExpired)
        {
            logger.Debug("The token in database has expired: " + key);
            return false;
        }

        logger.Debug("The token retrieved from the database: " + key);
        onSuccess?.Invoke(token);
        return true;
    }

    /// <summary>The token stored under the key, decrypted; none when absent, unreadable (set aside) or not decryptable (logged without the value).</summary>
    internal T? GetPersistentToken<T>(string key)
        where T : JwtTokenAbstract, new()
    {
        var stored = StoredRecordReader.Read(_persistencyService!, key, ParseStoredToken<T>);
        if (stored == null)
        {
            return null;
        }

        var text = _cipher.Decrypt(stored.TokenString!, out var why);
        if (text == null)
        {
            logger.Warn("The stored token under \"{0}\" cannot be used ({1}); it is fetched again.", key, why);
            return null;
        }

        return new T { TokenString = text, CreatedAt = stored.CreatedAt };
    }

    /// <summary>Stores a valid token, its text encrypted; an invalid one is refused with a Warn line.</summary>
    internal void SaveToken<T>(string key, T? token)
        where T : JwtTokenAbstract, new()
    {
        if (!ValidateToken(token))
        {
            logger.Warn("Cannot persist an unvalidated token to database via key: " + key);
            return;
        }

        var encrypted = _cipher.Encrypt(token!.TokenString!);
        if (encrypted == null)
        {
            return;
        }

        var json = new T { TokenString = encrypted, CreatedAt = token.CreatedAt }.ToJson();
        if (json != null)
        {
            _persistencyService!.SetString(key, json, true);
        }
    }

    internal static bool ValidateToken(JwtTokenAbstract? token) => token != null && !token.IsExpired;

    internal static string GetPersistentKey(string prefix, string? target) => string.IsNullOrEmpty(target) ? prefix : prefix + "_" + target;

    /// <summary>A stored record this proxy could have written: some token text and a real creation time.</summary>
    private static T? ParseStoredToken<T>(string text)
        where T : JwtTokenAbstract
    {
        var record = StoredRecordReader.ParseJson<T>(text);
        return record is { TokenString.Length: > 0, CreatedAt: { } createdAt } && createdAt.OriginalUtcValue != DateTime.MinValue ? record : null;
    }

    /// <summary>Serves the first caller, then completes the result, so waiters resume only after it, from the queue.</summary>
    private static void Deliver<T>(MainThreadResult<T?> pending, T? token, Action<T>? onSuccess)
        where T : class
    {
        try
        {
            if (token != null)
            {
                onSuccess?.Invoke(token);
            }
        }
        finally
        {
            pending.TrySetResult(token);
        }
    }

    private static void Deliver<T>(MainThreadResult<T?> pending, T? token, Action? onFail)
        where T : class
    {
        try
        {
            onFail?.Invoke();
        }
        finally
        {
            pending.TrySetResult(token);
        }
    }

    /// <summary>A callback form as a task: the token, or null on failure; a raise before any request fails the task.</summary>
    private static Task<T?> AwaitToken<T>(Action<Action<T>, Action> get)
        where T : class
    {
        var source = new TaskCompletionSource<T?>();
        try
        {
            get(token => source.TrySetResult(token), () => source.TrySetResult(null));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }

    private void ResumeWaiter<T>(T? token, string kind, Action<T>? onSuccess, Action? onFail)
        where T : class
    {
        if (token != null)
        {
            logger.Debug(kind + " retrieval result in success for waiting Task.");
            onSuccess?.Invoke(token);
        }
        else
        {
            logger.Debug(kind + " retrieval has failed for waiting Task.");
            onFail?.Invoke();
        }
    }

    private void FetchKxJwtToken(IReadOnlyList<string> targets, string target, VqJwtToken studioToken, Action<KxJwtToken>? onSuccess, Action? onFail)
    {
        if (_kxJwtTokensInFlight.TryGetValue(target, out var running))
        {
            logger.Debug("A KXJWT retrieval already in progress. Waiting for the previous task to complete.");
            running.ContinueWith(result => ResumeWaiter(result, "KXJWT", onSuccess, onFail));
            return;
        }

        var payload = new KxIntegrationPayload(_kelvaneAppId, VqKxtCommonConsts.KxId.NetworkIdVelmora.ToString(CultureInfo.InvariantCulture));
        var body = new VqIntegrationAuthTokenRequestData(payload, VqKxtParamManager.GetUserId(_userService!), VqKxtCommonConsts.SdkVersion, targets);
        var pending = new MainThreadResult<KxJwtToken?>();
        _kxJwtTokensInFlight[target] = pending;
        Post<VqPostGetIntegrationAuthTokenRequest, VqPostGetIntegrationAuthTokenResponse, VqIntegrationAuthTokenRequestData>(
            body,
            response =>
            {
                var fetched = new KxJwtToken(response.IntegrationAuthToken!, VqDateTime.UtcNow);
                _kxJwtTokens[target] = fetched;
                SaveToken(GetPersistentKey(VqKxtCommonConsts.VqApi.PersistencyKxJwtTokenKey, target), fetched);
                _kxJwtTokensInFlight.Remove(target);
                Deliver(pending, fetched, onSuccess);
            },
            error =>
            {
                logger.Warn("Cannot get KXJWT token: " + error.ErrorMessage);
                _kxJwtTokensInFlight.Remove(target);
                Deliver(pending, null, onFail);
            },
            Core.Network.UnifiedRestApi.Common.URRequestOptionsFlags.None,
            studioToken);
    }
}
