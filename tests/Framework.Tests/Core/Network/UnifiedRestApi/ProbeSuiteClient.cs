/*
 * Gives the tests public entry points to the GET, POST and PUT operations of its base, in callback
 * and task form. The methods fix the type arguments, and for body calls the options to None, then
 * forward; sending and error reporting happen in the base. A test that must alter a request first
 * takes it from MakeLookup, changes it and passes it to the LookupAsync overload that accepts a
 * request.
 */
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.Network.UnifiedRestApi.Internal;
using Velmora.Framework.Core.Network.UnifiedRestApi.Jwt;

namespace Tumbra.Framework.Tests.Core.Network.UnifiedRestApi;

/// <summary>A suite client as the token proxy or the API client is one: calls made of the base's operations.</summary>
public sealed class ProbeSuiteClient : URApiInternalAbstract
{
    public LookupRequest MakeLookup(URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout) => CreateRequest<LookupRequest>(options, token, timeout);

    public void Lookup(Action<LookupResponse>? onSuccess, Action<URApiError>? onFail, URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout = null) =>
        Get<LookupRequest, LookupResponse>(onSuccess, onFail, options, token, timeout);

    public Task<LookupResponse> LookupAsync(URRequestOptionsFlags options, JwtTokenAbstract? token, float? timeout = null) =>
        GetAsync<LookupRequest, LookupResponse>(options, token, timeout);

    public Task<LookupResponse> LookupAsync(LookupRequest request) => GetAsync<LookupRequest, LookupResponse>(request);

    /// <summary>
    /// Null data reaches the base unchecked: it throws here, while the task forms return a faulted
    /// task.
    /// </summary>
    public void StoreBytes(byte[]? data, Action<StoreResponse>? onSuccess, Action<URApiError>? onFail, JwtTokenAbstract? token) =>
        Post<StoreRequest, StoreResponse>(data, onSuccess, onFail, URRequestOptionsFlags.None, token);

    public Task<StoreResponse> StoreBytesAsync(byte[]? data, JwtTokenAbstract? token) =>
        PostAsync<StoreRequest, StoreResponse>(data, URRequestOptionsFlags.None, token);

    /// <summary>
    /// The third type argument selects the record overload, where a null body is allowed and goes
    /// out as zero bytes.
    /// </summary>
    public Task<StoreResponse> StoreAsync(StoreBody? body, JwtTokenAbstract? token) =>
        PostAsync<StoreRequest, StoreResponse, StoreBody>(body, URRequestOptionsFlags.None, token);

    public Task<StoreResponse> ReplaceAsync(StoreBody? body, JwtTokenAbstract? token) =>
        PutAsync<StoreRequest, StoreResponse, StoreBody>(body, URRequestOptionsFlags.None, token);

    public Task<StoreResponse> ReplaceBytesAsync(byte[]? data, JwtTokenAbstract? token) =>
        PutAsync<StoreRequest, StoreResponse>(data, URRequestOptionsFlags.None, token);
}
