/*
 * Get and GetAsync answer from memory or storage when an id is there, and otherwise post the
 * studio user id. The first caller sets _taskCompletionSource to mark the running fetch, later
 * callers can wait on it, and Finish clears it. ProcessResponse finds the id in the answer, stores
 * it and sends the link event, while Fail and ProcessError end the fetch with null, which waiters
 * read as failure. The services must be set before Initialize, Get or GetAsync, as each begins
 * with the dependency check.
 */
using System.Globalization;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.PlatformUtils.Threading;
using Velmora.Framework.Core.Services.Utils;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.KxApi;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Services.User;

namespace Velmora.Framework.Services.Kxt.KxId;

/// <summary>Maps the studio user id to the parent company's network once, keeps the answer and reports the link.</summary>
/// <remarks>
/// Main thread only. At most one fetch is under way; callers that arrive meanwhile wait for it and resume from the
/// main-thread queue after the first caller. A failed fetch leaves nothing behind, so the next call fetches again.
/// </remarks>
public class KxIdServiceInternal
{
    /// <summary>
    /// Kept as text because the answer's network ids are compared as text; the invariant culture
    /// keeps the digits the same on every device.
    /// </summary>
    private static readonly string KelvaneNetwork = VqKxtCommonConsts.KxId.NetworkIdKelvane.ToString(CultureInfo.InvariantCulture);

    private readonly Logger _logger = Logger.Factory.Create(typeof(KxIdServiceInternal));
    private IAnalyticsService? _analyticsService;
    private IUserService? _userService;
    private IPersistencyService? _persistencyService;
    private KxApiService? _kxApiService;
    /// <summary>
    /// Null until an id is read from storage or fetched; once set, storage is not asked again.
    /// </summary>
    private string? _kxid;
    /// <summary>
    /// The running fetch, or null when there is none; its result is the id, or null for a failure.
    /// </summary>
    private MainThreadResult<string?>? _taskCompletionSource;

    public KxIdServiceInternal()
    {
    }

    public KxIdServiceInternal(IAnalyticsService? analyticsService, IUserService? userService, IPersistencyService? persistencyService, KxApiService? kxApiService)
    {
        _analyticsService = analyticsService;
        _userService = userService;
        _persistencyService = persistencyService;
        _kxApiService = kxApiService;
    }

    /// <summary>
    /// Replaces all four services at once, so a null argument clears the one set before and the
    /// next dependency check meets it.
    /// </summary>
    public void SetServices(IAnalyticsService? analyticsService, IUserService? userService, IPersistencyService? persistencyService, KxApiService? kxApiService)
    {
        _analyticsService = analyticsService;
        _userService = userService;
        _persistencyService = persistencyService;
        _kxApiService = kxApiService;
    }

    /// <summary>The dependency check alone: 60400004 naming the missing interface.</summary>
    public void Initialize() => CheckDependencies();

    public void Get(Action<string>? onSuccess, Action? onError)
    {
        // Runs first because the code below uses the services with the null-forgiving operator.
        CheckDependencies();
        var stored = GetPersistedKxId();
        // A known id is handed over before Get returns, even while a fetch is still marked as
        // running.
        if (!string.IsNullOrEmpty(stored))
        {
            onSuccess?.Invoke(stored);
            return;
        }

        if (_taskCompletionSource != null)
        {
            _logger.Debug("A KxId retrieval already in progress. Waiting for the previous task to complete.");
            _taskCompletionSource.ContinueWith(id =>
            {
                _logger.Debug("Previous task has been completed for KxId. Continue on execution...");
                if (id != null)
                {
                    _logger.Debug("KxId retrieval has succeeded.");
                    onSuccess?.Invoke(id);
                }
                else
                {
                    _logger.Debug("KxId retrieval has failed.");
                    onError?.Invoke();
                }
            });
            return;
        }

        // The body is built before the fetch is marked, so an exception while reading the user id
        // leaves no fetch that later callers would wait for.
        var body = RequestBody();
        var pending = new MainThreadResult<string?>();
        // Must be set before the request goes out: a callback that ran at once would otherwise
        // find nothing to clear, and the mark set afterwards would stay.
        _taskCompletionSource = pending;
        _kxApiService!.PostKxIdsMap(body, response => ProcessResponse(pending, response, onSuccess, onError), error => ProcessError(pending, error, onError));
    }

    public async Task<string?> GetAsync()
    {
        CheckDependencies();
        // Here the running fetch is looked at before the stored id, the reverse of Get, so a call
        // made while an answer is being processed waits for that fetch to finish.
        if (_taskCompletionSource != null)
        {
            _logger.Debug("A KxId retrieval already in progress. Waiting for the previous task to complete.");
            var waited = await _taskCompletionSource.WaitAsync();
            _logger.Debug("Previous task has been completed for KxId. Continue on execution...");
            _logger.Debug(waited != null ? "KxId retrieval has succeeded." : "KxId retrieval has failed.");
            return waited;
        }

        var stored = GetPersistedKxId();
        if (!string.IsNullOrEmpty(stored))
        {
            return stored;
        }

        var body = RequestBody();
        var pending = new MainThreadResult<string?>();
        _taskCompletionSource = pending;
        try
        {
            var response = await _kxApiService!.PostKxIdsMapAsync(body);
            // Without callbacks the id reaches this caller as the return value; a rejected answer
            // gives null here and does not throw.
            return ProcessResponse(pending, response, null, null);
        }
        catch (URApiException e)
        {
            _logger.Debug("An error occurred during getting KxId: " + e.Message, e);
            // ProcessError reads only the message, so the HttpError.None given here does not
            // affect the outcome.
            ProcessError(pending, new URApiError(HttpError.None, e.Message), null);
        }
        catch (Exception e)
        {
            _logger.Error("An unknown error exception occurred during getting KxId: " + e.Message, e);
            ProcessError(pending, new URApiError(HttpError.None, e.Message), null);
        }

        return null;
    }

    /// <summary>The id in memory, else the stored one (an empty text counts as none in the callers).</summary>
    internal string? GetPersistedKxId()
    {
        // Storage is read only while memory holds null; a missing key leaves it null, so the next
        // call looks again.
        if (_kxid == null && _persistencyService!.HasKey(KxIdConstants.PersistencyKxIdKey))
        {
            _kxid = _persistencyService.GetString(KxIdConstants.PersistencyKxIdKey, null);
        }

        return _kxid;
    }

    /// <summary>Takes the studio user's id in the parent company's network from the answer; the id, or none after a failure.</summary>
    private string? ProcessResponse(MainThreadResult<string?> pending, KxPostKxIdsMapResponse response, Action<string>? onSuccess, Action? onError)
    {
        if (response.UserIdMap == null)
        {
            return Fail(pending, "No data in response.", onError);
        }

        // The id is read anew when the answer arrives. If the user changed from A to B meanwhile,
        // an answer listing only A has no match and the fetch fails.
        var userId = VqKxtParamManager.GetUserId(_userService!);
        var user = response.UserIdMap.FirstOrDefault(u => u.UserId == userId);
        if (user == null)
        {
            return Fail(pending, "Invalid response.", onError);
        }

        if (user.NetworkIdMap == null)
        {
            return Fail(pending, "No KxId found in response.", onError);
        }

        var network = user.NetworkIdMap.FirstOrDefault(n => n.NetworkId == KelvaneNetwork);
        if (network == null)
        {
            return Fail(pending, string.Format(CultureInfo.InvariantCulture, "Network Id value cannot be found in response: {0}", KelvaneNetwork), onError);
        }

        // An entry without an id becomes an empty text, not null, so this fetch still counts as a
        // success; later calls treat the empty text as no id and fetch again.
        var id = network.Id ?? string.Empty;
        // Set before the callback runs, so a Get from inside the callback is answered from memory.
        _kxid = id;
        _persistencyService!.SetString(KxIdConstants.PersistencyKxIdKey, id, true);
        // Sent only after a fetch, not when the id comes from memory or storage.
        _analyticsService!.TrackEvent(KxIdConstants.Analytics.EventNameLinkId, new Dictionary<string, string>
        {
            [KxIdConstants.Analytics.EventDataKeyType] = KxIdConstants.Analytics.EventDataValueType,
            [KxIdConstants.Analytics.EventDataKeyLinkedId] = id,
        });
        Finish(pending, id, () => onSuccess?.Invoke(id));
        return id;
    }

    private void ProcessError(MainThreadResult<string?> pending, URApiError error, Action? onError)
    {
        _logger.Error("KxId Response Error: " + error.ErrorMessage);
        Finish(pending, null, onError);
    }

    /// <summary>
    /// Returns null so that each rejecting branch of ProcessResponse can end the fetch and leave in
    /// one statement.
    /// </summary>
    private string? Fail(MainThreadResult<string?> pending, string message, Action? onError)
    {
        _logger.Error(message);
        Finish(pending, null, onError);
        return null;
    }

    /// <summary>
    /// Clears the fetch before the caller's callback, so a call made from inside it starts afresh; the waiters
    /// resume only after the callback, from the main-thread queue, even when it raises.
    /// </summary>
    private void Finish(MainThreadResult<string?> pending, string? id, Action? callback)
    {
        // Clears the mark only if it still belongs to this fetch, so a late finish cannot remove
        // the mark of a newer one.
        if (ReferenceEquals(_taskCompletionSource, pending))
        {
            _taskCompletionSource = null;
        }

        try
        {
            callback?.Invoke();
        }
        finally
        {
            pending.TrySetResult(id);
        }
    }

    private KxIdsMapRequestData RequestBody() =>
        new(VqKxtCommonConsts.KxId.NetworkIdVelmora, [VqKxtParamManager.GetUserId(_userService!)]);

    private void CheckDependencies()
    {
        ServiceUtils.CheckPreloadedDependency(_analyticsService);
        ServiceUtils.CheckPreloadedDependency(_userService);
        ServiceUtils.CheckPreloadedDependency(_persistencyService);
        // The type argument is written out because the field has the concrete type; inference
        // would check for KxApiService instead of the interface.
        ServiceUtils.CheckPreloadedDependency<IKxApiService>(_kxApiService);
    }
}
