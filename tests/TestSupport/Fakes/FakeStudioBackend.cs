using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Velmora.Framework.Core.Network.Rest;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.TestSupport.Fakes;

/// <summary>
/// A studio back end on 127.0.0.1 with an ephemeral port, for the tests of every REST client: it answers each path
/// with what the test set up (signed JSON records, error bodies, garbage, delays, dropped connections) and records
/// every request it receives.
/// </summary>
/// <remarks>
/// Digests are computed here on their own (MD5 hex of "piece-...-piece-secret", its UTF-8 bytes in Base64), not with
/// the framework's helpers, so a test against this server checks the framework's rule. Responders run on the
/// server's threads; requests are recorded before the responder runs. Paths without a route get 404 with a studio
/// error body (code 10001).
/// </remarks>
public sealed class FakeStudioBackend : IDisposable
{
    /// <summary>The shared secret of a back end started without one; a test value, never a deployment one.</summary>
    public const string DefaultSharedSecret = "fake-studio-secret-for-tests";

    private readonly WebApplication app;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentDictionary<string, Func<FakeRequest, FakeAnswer>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<FakeRequest> requests = new();
    private bool disposed;

    private FakeStudioBackend(string sharedSecret)
    {
        SharedSecret = sharedSecret;
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options =>
        {
            options.AddServerHeader = false;
            options.Listen(IPAddress.Loopback, 0);
        });
        app = builder.Build();
        app.Run(HandleAsync);
        app.StartAsync().GetAwaiter().GetResult();

        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"http://127.0.0.1:port", without a final slash: the base URL a REST client is given.</summary>
    public string BaseUrl { get; }

    public int Port { get; }

    public string SharedSecret { get; }

    /// <summary>Every request received so far, oldest first.</summary>
    public IReadOnlyList<FakeRequest> Requests => requests.ToArray();

    /// <summary>What a path without a route answers.</summary>
    public FakeAnswer Unrouted { get; set; } = FakeAnswer.Error((int)RestConsts.RemoteCoreErrorCodes.NotFound, "Not found", 404);

    /// <summary>Starts a back end on a free loopback port.</summary>
    public static FakeStudioBackend Start(string sharedSecret = DefaultSharedSecret) => new(sharedSecret);

    /// <summary>A loopback base URL on which nothing listens: connections are refused.</summary>
    public static string UnusedBaseUrl()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The data a studio REST adapter needs to talk to this back end: the base URL under Production, and the secret.</summary>
    public RestAdapterData CreateAdapterData(string serviceModuleName = "FakeService", string sdkVersion = "1.0.0", bool disableResponseValidation = false, string basePath = "")
    {
        var urls = new Dictionary<Environment, string> { { Environment.Production, BaseUrl + basePath } };
        return new RestAdapterData(serviceModuleName, sdkVersion, SharedSecret, urls, disableResponseValidation);
    }

    /// <summary>Answers every method on the path (no query) through the responder; replaces an earlier route.</summary>
    public void On(string path, Func<FakeRequest, FakeAnswer> responder) => routes[RouteKey(null, path)] = responder;

    /// <summary>Answers one method on the path; a method route goes before a route for every method.</summary>
    public void On(string method, string path, Func<FakeRequest, FakeAnswer> responder) => routes[RouteKey(method, path)] = responder;

    /// <summary>Answers every method on the path with the same answer.</summary>
    public void On(string path, FakeAnswer answer) => On(path, _ => answer);

    /// <summary>Answers one method on the path with the same answer.</summary>
    public void On(string method, string path, FakeAnswer answer) => On(method, path, _ => answer);

    /// <summary>Base64 of the UTF-8 of the MD5 hex of the pieces, each followed by "-", and the secret.</summary>
    public string Digest(params object?[] pieces) => Digest(SharedSecret, pieces);

    /// <summary>The same for another secret (an answer signed by somebody else).</summary>
    public static string Digest(string secret, params object?[] pieces)
    {
        var text = new StringBuilder();
        foreach (var piece in pieces)
        {
            text.Append(Convert.ToString(piece, CultureInfo.InvariantCulture)).Append('-');
        }

        text.Append(secret);
        var hex = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(hex));
    }

    /// <summary>The body (an object written as JSON) with its "header" set to the digest of the pieces: a genuine answer.</summary>
    public FakeAnswer Signed(object body, params object?[] validationPieces) => WithHeader(body, Digest(validationPieces));

    /// <summary>The body with the given "header", right or wrong.</summary>
    public static FakeAnswer WithHeader(object body, string? header, int status = 200)
    {
        var node = JsonSerializer.SerializeToNode(body) as JsonObject ?? throw new ArgumentException("The body must be written as a JSON object.", nameof(body));
        node["header"] = header;
        return FakeAnswer.Json(node.ToJsonString(), status);
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        stopping.Cancel();
        try
        {
            using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            app.StopAsync(grace.Token).GetAwaiter().GetResult();
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            stopping.Dispose();
        }
    }

    private static string RouteKey(string? method, string path) => (method?.ToUpperInvariant() ?? "*") + " " + path;

    private async Task HandleAsync(HttpContext context)
    {
        var request = await RecordAsync(context.Request).ConfigureAwait(false);
        requests.Enqueue(request);

        FakeAnswer answer;
        try
        {
            var responder = routes.TryGetValue(RouteKey(request.Method, request.Path), out var byMethod) ? byMethod
                : routes.TryGetValue(RouteKey(null, request.Path), out var any) ? any
                : null;
            answer = responder != null ? responder(request) : Unrouted;
        }
        catch (Exception e)
        {
            answer = FakeAnswer.Text("The fake's responder failed: " + e, 599);
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token, context.RequestAborted);
        if (answer.Delay > TimeSpan.Zero)
        {
            try
            {
                await Task.Delay(answer.Delay, linked.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                context.Abort();
                return;
            }
        }

        if (answer.CloseConnection)
        {
            context.Abort();
            return;
        }

        context.Response.StatusCode = answer.StatusCode;
        if (answer.ContentType != null)
        {
            context.Response.ContentType = answer.ContentType;
        }

        foreach (var (name, value) in answer.Headers)
        {
            context.Response.Headers.Append(name, value);
        }

        context.Response.ContentLength = answer.Body.Length;
        if (answer.Body.Length > 0)
        {
            await context.Response.Body.WriteAsync(answer.Body, linked.Token).ConfigureAwait(false);
        }
    }

    private static async Task<FakeRequest> RecordAsync(HttpRequest request)
    {
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer).ConfigureAwait(false);

        var query = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in request.Query)
        {
            query[name] = values.Count > 0 ? values[^1] ?? string.Empty : string.Empty;
        }

        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in request.Headers)
        {
            headers[name] = values.ToString();
        }

        var rawTarget = request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpRequestFeature>()?.RawTarget ?? request.Path.Value ?? "/";
        var cut = rawTarget.IndexOf('?', StringComparison.Ordinal);
        var rawPath = cut >= 0 ? rawTarget[..cut] : rawTarget;
        var rawQuery = cut >= 0 ? rawTarget[cut..] : string.Empty;
        return new FakeRequest(request.Method, rawPath, rawQuery, query, headers, buffer.ToArray());
    }
}
