using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Tumbra.Engine;

/// <summary>The engine's web request: one HTTP exchange over the process-wide client, polled by a routine until done.</summary>
/// <remarks>
/// The exchange runs on the client's threads; the routine reads the result on the main thread once
/// <see cref="IsDone"/> is true, so nothing here blocks a frame. Certificates get the platform's standard validation.
/// Redirects are followed and gzip, deflate and brotli bodies are decoded, as the engine's request does.
/// </remarks>
public sealed class EngineWebRequest : IDisposable
{
    /// <summary>Error text of a request that ran out of time; callers look for it to tell a time-out from other failures.</summary>
    public const string TimeoutErrorText = "Request timeout";

    /// <summary>Content type the engine gives a raw upload that names none.</summary>
    public const string DefaultUploadContentType = "application/octet-stream";

    /// <summary>Largest body read; a longer answer is a data-processing error rather than unbounded memory.</summary>
    public const int MaxResponseBytes = 32 * 1024 * 1024;

    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
        UseCookies = false,
    })
    {
        // Every request has its own time-out.
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly List<KeyValuePair<string, string>> requestHeaders = new();
    private readonly CancellationTokenSource abort = new();
    private Task? exchange;
    private volatile bool done;

    /// <summary>Method text of a GET request.</summary>
    public const string Get = "GET";

    /// <summary>Method text of a POST request.</summary>
    public const string Post = "POST";

    /// <summary>Method text of a PUT request.</summary>
    public const string Put = "PUT";

    /// <param name="method">"GET", "POST" or "PUT"; the engine's request sends no other.</param>
    public EngineWebRequest(string method, string url, byte[]? body = null)
    {
        if (method is not (Get or Post or Put))
        {
            throw new NotSupportedException("Method not supported: " + method);
        }

        Method = method;
        Url = url ?? string.Empty;
        Body = body;
    }

    public string Method { get; }

    public string Url { get; }

    public byte[]? Body { get; }

    /// <summary>Whole seconds the exchange may take, from sending to the last body byte; 0 or less for none.</summary>
    public int TimeoutSeconds { get; set; }

    public bool IsDone => done;

    public EngineWebRequestResult Result { get; private set; } = EngineWebRequestResult.InProgress;

    /// <summary>The transport's error text; absent on success.</summary>
    public string? Error { get; private set; }

    /// <summary>HTTP status code of the answer; 0 when none arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The body bytes received (empty when none).</summary>
    public byte[] DownloadedData { get; private set; } = Array.Empty<byte>();

    /// <summary>The body decoded by its declared charset, UTF-8 when it declares none.</summary>
    public string DownloadedText { get; private set; } = string.Empty;

    /// <summary>Response and content headers, values of a repeated name joined with ", ".</summary>
    public Dictionary<string, string>? ResponseHeaders { get; private set; }

    /// <summary>Headers sent with the request, in the order they were set.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => requestHeaders;

    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        requestHeaders.Add(new KeyValuePair<string, string>(name, value ?? string.Empty));
    }

    /// <summary>Starts the exchange; later calls do nothing.</summary>
    public void Send()
    {
        exchange ??= RunAsync();
    }

    /// <summary>Gives the exchange up; it ends as a connection error soon after.</summary>
    public void Abort()
    {
        try
        {
            abort.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        Abort();
        if (exchange == null || exchange.IsCompleted)
        {
            abort.Dispose();
        }
    }

    private async Task RunAsync()
    {
        var started = false;
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish(EngineWebRequestResult.ConnectionError, "Malformed URL");
                return;
            }

            using var timeout = TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds)) : new CancellationTokenSource();
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort.Token, timeout.Token);
            started = true;
            await ExchangeAsync(uri, linked.Token, () => timeout.IsCancellationRequested).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // Nothing of the exchange may escape: a failure always ends as a result the routine can read.
            Finish(EngineWebRequestResult.ConnectionError, started ? e.Message : "Request could not be started: " + e.Message);
        }
    }

    private async Task ExchangeAsync(Uri uri, CancellationToken token, Func<bool> timedOut)
    {
        using var message = BuildMessage(uri);
        HttpResponseMessage response;
        try
        {
            response = await SharedClient.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Finish(EngineWebRequestResult.ConnectionError, timedOut() ? TimeoutErrorText : "Request aborted");
            return;
        }
        catch (HttpRequestException e)
        {
            Finish(EngineWebRequestResult.ConnectionError, e.Message);
            return;
        }

        using (response)
        {
            ResponseCode = (long)response.StatusCode;
            ResponseHeaders = CollectHeaders(response);
            try
            {
                DownloadedData = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                Finish(EngineWebRequestResult.ConnectionError, timedOut() ? TimeoutErrorText : "Request aborted");
                return;
            }
            catch (Exception e) when (e is InvalidDataException || e.InnerException is InvalidDataException)
            {
                Finish(EngineWebRequestResult.DataProcessingError, "Failed to decode the received data: " + e.Message);
                return;
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                Finish(EngineWebRequestResult.ConnectionError, e.Message);
                return;
            }

            DownloadedText = Decode(DownloadedData, response.Content.Headers.ContentType?.CharSet);
            if (ResponseCode >= 400)
            {
                Finish(EngineWebRequestResult.ProtocolError, "HTTP/" + response.Version.ToString(2) + " " + ResponseCode + " " + response.ReasonPhrase);
                return;
            }

            Finish(EngineWebRequestResult.Success, null);
        }
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var method = Method switch
        {
            Post => HttpMethod.Post,
            Put => HttpMethod.Put,
            _ => HttpMethod.Get,
        };
        var message = new HttpRequestMessage(method, uri);
        if (Method != Get && Body is { Length: > 0 })
        {
            message.Content = new ByteArrayContent(Body);
        }

        foreach (var (name, value) in requestHeaders)
        {
            // A line break in a header would go out as a header of its own; such a request is refused.
            if (HasControlCharacter(name) || HasControlCharacter(value))
            {
                throw new ArgumentException("The request header '" + Printable(name) + "' holds a control character.");
            }

            if (message.Headers.TryAddWithoutValidation(name, value))
            {
                continue;
            }

            // Content headers (Content-Type and the like) belong to the body; without a body there is nothing to describe.
            if (message.Content != null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (message.Content != null && message.Content.Headers.ContentType == null)
        {
            message.Content.Headers.ContentType = new MediaTypeHeaderValue(DefaultUploadContentType);
        }

        return message;
    }

    private static bool HasControlCharacter(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }

    private static string Printable(string text) => new(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    private static async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        if (content.Headers.ContentLength is > MaxResponseBytes)
        {
            throw new InvalidDataException("The answer is larger than " + MaxResponseBytes + " bytes.");
        }

        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > MaxResponseBytes)
            {
                throw new InvalidDataException("The answer is larger than " + MaxResponseBytes + " bytes.");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    private static string Decode(byte[] data, string? charset)
    {
        if (data.Length == 0)
        {
            return string.Empty;
        }

        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim().Trim('"'));
            }
            catch (ArgumentException)
            {
                // An unknown charset is read as UTF-8, as the engine does.
            }
        }

        var preamble = encoding.GetPreamble();
        var offset = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(data, offset, data.Length - offset);
    }

    private void Finish(EngineWebRequestResult result, string? error)
    {
        Result = result;
        Error = error;
        done = true;
    }
}
