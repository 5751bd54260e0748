/*
 * Turns the Get, Post and Put calls into one RequestData and starts the routine that a subclass
 * supplies for it. Text payloads are first encoded and passed to the byte overloads, and all calls
 * meet in Run. The calls return nothing; a result reaches the caller only through the callback.
 * The adapter keeps no record of running requests, just the controller and the default timeout.
 */
using System.Collections;
using System.Text;
using Velmora.Framework.Core.Routine;

namespace Velmora.Framework.Core.Network.Http;

/// <summary>Builds the request record of each call and runs it as a routine on the adapter's routine controller.</summary>
public abstract class AbstractHttpAdapter : IHttpAdapter
{
    protected readonly IRoutineController routineController;
    protected readonly float timeoutValue;

    protected AbstractHttpAdapter(IRoutineController routineController, float timeoutSeconds)
    {
        this.routineController = routineController ?? throw new ArgumentNullException(nameof(routineController));
        timeoutValue = timeoutSeconds;
    }

    public virtual void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null)
    {
        // The null is the body: a GET carries none. Only this call lets the caller choose a
        // bytes-only response; Post and Put pass false.
        Run(HttpRequestMethod.GET, url, null, callback, onlyBytes, includeHttpHeadersInCallback, headers, timeoutOverride);
    }

    public virtual void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null)
    {
        Run(HttpRequestMethod.POST, url, payload, callback, false, includeHttpHeadersInCallback, headers, timeoutOverride);
    }

    public virtual void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null)
    {
        // Goes through the virtual byte overload, so a subclass that overrides that one handles
        // text payloads as well.
        Post(url, ToBytes(payload), callback, includeHttpHeadersInCallback, headers, timeoutOverride);
    }

    public virtual void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null)
    {
        Run(HttpRequestMethod.PUT, url, payload, callback, false, includeHttpHeadersInCallback, headers, timeoutOverride);
    }

    public virtual void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null)
    {
        Put(url, ToBytes(payload), callback, includeHttpHeadersInCallback, headers, timeoutOverride);
    }

    /// <summary>The routine that sends the request and calls its callback once.</summary>
    protected abstract IEnumerator ProcessRequest(RequestData requestData);

    /// <summary>
    /// Null and empty text both give null, meaning no body rather than a body of zero bytes. The
    /// byte overloads pass an empty array on as it is.
    /// </summary>
    private static byte[]? ToBytes(string? payload) => string.IsNullOrEmpty(payload) ? null : Encoding.UTF8.GetBytes(payload);

    private void Run(HttpRequestMethod method, string url, byte[]? body, HttpResponseHandler? callback, bool onlyBytes,
        bool includeHeaders, IReadOnlyDictionary<string, string>? headers, float? timeoutOverride)
    {
        // The header flag is inverted on the way in: callers ask to include headers, the record
        // says to ignore them, so by default they are ignored. Only a null override falls back to
        // the adapter's timeout; an override of 0 is kept as 0.
        var requestData = new RequestData
        {
            Method = method,
            Url = url,
            Body = body,
            Headers = headers,
            Callback = callback,
            BinaryResponseOnly = onlyBytes,
            IgnoreResponseHeaders = !includeHeaders,
            Timeout = timeoutOverride ?? timeoutValue,
        };
        // If ProcessRequest is written as an iterator, calling it runs none of its body; the work
        // begins when the controller first advances the routine.
        routineController.Start(ProcessRequest(requestData));
    }
}
