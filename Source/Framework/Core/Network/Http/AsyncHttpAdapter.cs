/*
 * Sends HTTP requests as tasks. Calls with a body build their content, attach the caller's headers
 * and end, like the others, in one wrapper that turns send failures into the framework's
 * exception. The only state is the static client, so an instance must be constructed before the
 * first call. A later construction replaces the client for existing instances too, and default
 * headers set before it are gone.
 */
using System.Net.Http.Headers;
using System.Text;
using Velmora.Framework.Core.Exceptions;

namespace Velmora.Framework.Core.Network.Http;

/// <summary>Task-based requests over one system HTTP client shared by all instances; the latest construction sets it up.</summary>
/// <remarks>
/// Nothing in this configuration creates one. Server certificates always get the platform's standard validation:
/// the constructor's flag is accepted for callers written against it and changes nothing. The tasks complete on the
/// client's threads; a caller that needs the main thread continues there itself.
/// </remarks>
public sealed class AsyncHttpAdapter : IHttpAdapterAsync
{
    private static HttpClient? sharedClient;

    public AsyncHttpAdapter(float timeoutSeconds, bool manualCertificateValidation)
    {
        _ = manualCertificateValidation;
        // NaN needs its own test because NaN <= 0 is false: NaN, 0 and -1 all give 5 s, while 2.5
        // stays 2.5.
        var seconds = float.IsNaN(timeoutSeconds) || timeoutSeconds <= 0f ? HttpAdapterConsts.DefaultRequestTimeout : timeoutSeconds;
        sharedClient = new HttpClient { Timeout = TimeSpan.FromSeconds(seconds) };
    }

    /// <summary>
    /// Read inside a send delegate, this exception reaches the caller wrapped in a faulted task;
    /// from SetDefaultRequestHeaders it is thrown directly.
    /// </summary>
    private static HttpClient Client => sharedClient ?? throw new InvalidOperationException("No AsyncHttpAdapter has been constructed.");

    public void SetDefaultRequestHeaders(IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null)
        {
            // Null keeps the defaults already set, whereas an empty map goes on to clear them.
            return;
        }

        var defaults = Client.DefaultRequestHeaders;
        defaults.Clear();
        foreach (var (name, value) in headers)
        {
            defaults.Add(name, value);
        }
    }

    public Task<HttpResponseMessage> Get(string url) => SendChecked(() => Client.GetAsync(url));

    public Task<HttpResponseMessage> Post(string url, byte[] payload, IReadOnlyDictionary<string, string>? headers)
    {
        return WithContent(new ByteArrayContent(payload ?? Array.Empty<byte>()), headers, content => Client.PostAsync(url, content));
    }

    public Task<HttpResponseMessage> Put(string url, byte[] payload, IReadOnlyDictionary<string, string>? headers)
    {
        return WithContent(new ByteArrayContent(payload ?? Array.Empty<byte>()), headers, content => Client.PutAsync(url, content));
    }

    public Task<HttpResponseMessage> Put(string url, string payload, string mediaType, IReadOnlyDictionary<string, string>? headers)
    {
        // StringContent sets Content-Type from mediaType, so a second Content-Type in headers is
        // refused and fails the task.
        return WithContent(new StringContent(payload ?? string.Empty, Encoding.UTF8, mediaType), headers, content => Client.PutAsync(url, content));
    }

    public Task<HttpResponseMessage> Send(HttpMethod method, string url, byte[]? payload, IReadOnlyDictionary<string, string>? headers)
    {
        HttpRequestMessage message;
        try
        {
            message = new HttpRequestMessage(method, url);
            // Null sends no content at all; an empty array still attaches a zero-length body.
            if (payload != null)
            {
                message.Content = new ByteArrayContent(payload);
            }

            // These are request headers, so Authorization fits here but Content-Type is refused
            // and faults the task unwrapped.
            AddHeaders(message.Headers, headers);
        }
        catch (Exception e)
        {
            return Task.FromException<HttpResponseMessage>(e);
        }

        return SendChecked(() => Client.SendAsync(message));
    }

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => sharedClient = null;

    private static Task<HttpResponseMessage> WithContent(HttpContent content, IReadOnlyDictionary<string, string>? headers, Func<HttpContent, Task<HttpResponseMessage>> send)
    {
        try
        {
            // These are content headers, the reverse of Send: Content-Type is accepted,
            // Authorization is refused.
            AddHeaders(content.Headers, headers);
        }
        catch (Exception e)
        {
            // A header the client refuses fails the task as it is, not as a transport failure.
            return Task.FromException<HttpResponseMessage>(e);
        }

        return SendChecked(() => send(content));
    }

    private static void AddHeaders(HttpHeaders target, IReadOnlyDictionary<string, string>? headers)
    {
        if (headers == null)
        {
            return;
        }

        foreach (var (name, value) in headers)
        {
            target.Add(name, value);
        }
    }

    private static async Task<HttpResponseMessage> SendChecked(Func<Task<HttpResponseMessage>> send)
    {
        try
        {
            // Invoking the delegate inside the try also wraps exceptions thrown before a task
            // exists. An error status such as 404 is no exception: the response is returned for
            // the caller to check.
            return await send().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.HttpAdapterException, e, e.Message);
        }
    }
}
