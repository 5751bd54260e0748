using Velmora.Framework.Core.Network.UnifiedRestApi.Adapter;
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.Network.UnifiedRestApi.Jwt;
using Velmora.Framework.Core.Network.UnifiedRestApi.Objects;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Internal;

/// <summary>Base of the parent-company suite's clients: makes typed requests, sends them through the shared adapter, reports by callback or task.</summary>
/// <remarks>
/// Main thread only. Every call ends exactly once: one of its two callbacks, or its task completing or failing, on
/// the main thread; for an answer from the cache or a failure before sending, already inside the call. Tasks are
/// completed from the handler itself, so a continuation that runs synchronously runs on the main thread too; a test
/// or a caller on the main thread steps frames until the task is done and never blocks on it. Misuse (absent byte
/// data, a header map already holding "Authorization" or "Content-Type") raises from the callback forms and fails the
/// task of the awaitable forms.
/// </remarks>
public abstract class URApiInternalAbstract
{
    protected readonly Logger logger;
    protected readonly IURApiAdapter _adapter;

    protected URApiInternalAbstract()
        : this(URApiAdapter.Shared)
    {
    }

    /// <summary>A client over another adapter than the shared one.</summary>
    protected URApiInternalAbstract(IURApiAdapter adapter)
    {
        _adapter = adapter ?? throw new ArgumentNullException(nameof(adapter));
        logger = Logger.Factory.Create(GetType());
    }

    /// <summary>Forgets every cached answer of every client.</summary>
    public void FlushInMemoryCache() => _adapter.FlushInMemoryCache();

    protected TReq CreateRequest<TReq>(URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new() =>
        SetupRequest(new TReq(), options, token, timeout, null);

    /// <summary>A request with the bytes as its body; the content type stays unset.</summary>
    /// <exception cref="URApiException">Absent bytes: "Data cannot be null.".</exception>
    protected TReq CreateRequest<TReq>(byte[]? data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
    {
        var request = SetupRequest(new TReq(), options, token, timeout, null);
        request.SetBody(data);
        return request;
    }

    /// <summary>A request with the record's JSON as its body; an absent record gives a request without a body.</summary>
    protected TReq CreateRequest<TReq, T>(T? data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where T : URBaseObject =>
        SetupRequest(new TReq(), options, token, timeout, data);

    /// <summary>Options, token (an absent one clears the type's own), JSON body when given, time-out only when given.</summary>
    protected TReq SetupRequest<TReq>(TReq request, URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout, URBaseObject? body)
        where TReq : URBaseRequest
    {
        ArgumentNullException.ThrowIfNull(request);
        request.SetOptions(options);
        request.SetJwtToken(token);
        if (body != null)
        {
            request.SetBody(body);
        }

        if (timeout.HasValue)
        {
            request.SetTimeout(timeout);
        }

        return request;
    }

    protected void Get<TReq, TRes>(TReq request, Action<TRes>? onSuccess, Action<URApiError>? onFail)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        _adapter.Get(request, Success<TReq, TRes>(onSuccess), Failure<TReq>(onFail));

    protected void Get<TReq, TRes>(Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Get(CreateRequest<TReq>(options, token, timeout), onSuccess, onFail);

    protected void Post<TReq, TRes>(TReq request, Action<TRes>? onSuccess, Action<URApiError>? onFail)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        _adapter.Post(request, Success<TReq, TRes>(onSuccess), Failure<TReq>(onFail));

    protected void Post<TReq, TRes>(byte[]? data, Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Post(CreateRequest<TReq>(data, options, token, timeout), onSuccess, onFail);

    protected void Post<TReq, TRes, T>(T? data, Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new()
        where T : URBaseObject =>
        Post(CreateRequest<TReq, T>(data, options, token, timeout), onSuccess, onFail);

    protected void Put<TReq, TRes>(TReq request, Action<TRes>? onSuccess, Action<URApiError>? onFail)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        _adapter.Put(request, Success<TReq, TRes>(onSuccess), Failure<TReq>(onFail));

    protected void Put<TReq, TRes>(byte[]? data, Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Put(CreateRequest<TReq>(data, options, token, timeout), onSuccess, onFail);

    protected void Put<TReq, TRes, T>(T? data, Action<TRes>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options = URRequestOptionsFlags.None,
        JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new()
        where T : URBaseObject =>
        Put(CreateRequest<TReq, T>(data, options, token, timeout), onSuccess, onFail);

    protected Task<TRes> GetAsync<TReq, TRes>(URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Await<TRes>((ok, fail) => Get<TReq, TRes>(ok, fail, options, token, timeout));

    protected Task<TRes> GetAsync<TReq, TRes>(TReq request)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Await<TRes>((ok, fail) => Get(request, ok, fail));

    protected Task<TRes> PostAsync<TReq, TRes>(byte[]? data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Await<TRes>((ok, fail) => Post<TReq, TRes>(data, ok, fail, options, token, timeout));

    protected Task<TRes> PostAsync<TReq, TRes, T>(T? data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new()
        where T : URBaseObject =>
        Await<TRes>((ok, fail) => Post<TReq, TRes, T>(data, ok, fail, options, token, timeout));

    protected Task<TRes> PostAsync<TReq, TRes>(TReq request)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Await<TRes>((ok, fail) => Post(request, ok, fail));

    protected Task<TRes> PutAsync<TReq, TRes>(byte[]? data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Await<TRes>((ok, fail) => Put<TReq, TRes>(data, ok, fail, options, token, timeout));

    protected Task<TRes> PutAsync<TReq, TRes, T>(T? data, URRequestOptionsFlags options = URRequestOptionsFlags.None, JwtTokenAbstract? token = null, float? timeout = null)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new()
        where T : URBaseObject =>
        Await<TRes>((ok, fail) => Put<TReq, TRes, T>(data, ok, fail, options, token, timeout));

    protected Task<TRes> PutAsync<TReq, TRes>(TReq request)
        where TReq : URBaseRequest, new()
        where TRes : URBaseResponse<TReq>, new() =>
        Await<TRes>((ok, fail) => Put(request, ok, fail));

    private static URApiHandlers.OnSuccess<TReq, TRes> Success<TReq, TRes>(Action<TRes>? onSuccess)
        where TReq : URBaseRequest
        where TRes : URBaseResponse<TReq> =>
        (response, _) => onSuccess?.Invoke(response);

    private static URApiHandlers.OnError<TReq> Failure<TReq>(Action<URApiError>? onFail)
        where TReq : URBaseRequest =>
        (record, _, statusCode) => onFail?.Invoke(new URApiError(record.ErrorType, record.ErrorMessage, statusCode));

    /// <summary>
    /// Runs a callback form with callbacks that complete the task; a synchronous exception fails it. The source
    /// runs its continuations inline, on the thread that completes it: the main thread.
    /// </summary>
    private static Task<TRes> Await<TRes>(Action<Action<TRes>, Action<URApiError>> send)
    {
        var source = new TaskCompletionSource<TRes>();
        try
        {
            send(response => source.TrySetResult(response), error => source.TrySetException(new URApiException(error)));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return source.Task;
    }
}
