/*
 * Supplies the request, response and adapter types with which the REST tests drive the framework.
 * ProbeApiAdapter sends a ProbeRequest and gets back a ProbeResponse, whose CreateValidationString
 * decides what the digest must cover. UnwritableRequest and ThrowingHttpAdapter force the two
 * failures that happen inside the call: one while the body is written, the other while it is sent.
 */
using System.Text.Json.Serialization;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Network.Rest.Request;
using Velmora.Framework.Core.Network.Rest.Response;
using Velmora.Framework.Core.Routine;

namespace Tumbra.Framework.Tests.Core.Network.Rest;

/// <summary>A service's request: the common head and one field of its own.</summary>
public sealed class ProbeRequest : RestBaseRequest
{
    /// <summary>
    /// The attribute sets only the name on the wire. System.Text.Json leaves out public fields by
    /// default, so this one is sent only as long as the framework's JSON options include fields.
    /// </summary>
    [JsonPropertyName("query")]
    public string? query;

    /// <summary>
    /// Leaves the fields to an object initialiser, for tests that set the platform or send an
    /// otherwise bare request.
    /// </summary>
    public ProbeRequest()
    {
    }

    public ProbeRequest(string userId, string query)
        : base(userId, "1.0.0", null)
    {
        this.query = query;
    }
}

/// <summary>A service's response: its digest covers the timestamp and its value.</summary>
public sealed class ProbeResponse : RestBaseResponse
{
    [JsonPropertyName("value")]
    public string? value;

    /// <summary>
    /// The order of the pieces matters: timestamp, value, then secret, as in 1700000000-v1-
    /// followed by the secret. Tests that sign an answer must pass the same pieces in the same
    /// order, or the digest will not match.
    /// </summary>
    public override string? CreateValidationString(string sharedSecret) => RestUtils.CreateValidationString(sharedSecret, responseTimestamp, value);
}

/// <summary>A request the JSON writer cannot write.</summary>
public sealed class UnwritableRequest : RestBaseRequest
{
    /// <summary>
    /// The writer reads this getter while it builds the body, so the exception arises before there
    /// is anything to send.
    /// </summary>
    public string Broken => throw new InvalidOperationException("cannot be written");
}

/// <summary>A service's adapter as services make them: a new engine adapter over a new routine controller.</summary>
public sealed class ProbeApiAdapter : AbstractApiAdapter
{
    public ProbeApiAdapter(RestAdapterData data, float timeoutSeconds = 15f, IHttpAdapter? http = null)
        : base(data)
    {
        // A given adapter replaces the engine one entirely, and timeoutSeconds then has no effect.
        httpAdapter = http ?? new EngineWebRequestHttpAdapter(new RoutineController(), timeoutSeconds);
    }
}

/// <summary>An HTTP adapter that fails inside the call.</summary>
public sealed class ThrowingHttpAdapter : IHttpAdapter
{
    /// <summary>
    /// Throws straight from the call and leaves the callback untouched, so that whoever calls it
    /// must turn the exception into an answer.
    /// </summary>
    public void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new InvalidOperationException("no network here");

    public void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new InvalidOperationException("no network here");

    public void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new InvalidOperationException("no network here");

    public void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new InvalidOperationException("no network here");

    public void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => throw new InvalidOperationException("no network here");
}
