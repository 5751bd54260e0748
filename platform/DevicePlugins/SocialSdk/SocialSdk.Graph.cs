using System.Globalization;
using System.Text;
using System.Text.Json;
using Tumbra.Engine;

namespace Tumbra.DevicePlugins.SocialSdk;

public sealed partial class SocialSdk
{
    /// <summary>Whole seconds a graph call may take before it fails as a time-out.</summary>
    public const int DefaultGraphTimeoutSeconds = 20;

    private readonly List<(EngineWebRequest Request, Action<GraphResult> Callback)> _graphCalls = [];

    /// <summary>The graph host every call goes to, ending in "/"; none until the app configures one.</summary>
    public Uri? GraphHost { get; private set; }

    /// <summary>Whole seconds a graph call may take; tests shorten it.</summary>
    public int GraphTimeoutSeconds { get; set; } = DefaultGraphTimeoutSeconds;

    /// <summary>Every graph call asked for, in order: method and path (never the token).</summary>
    public List<(string Method, string Path)> GraphLog { get; } = [];

    /// <summary>Graph calls sent and not yet answered.</summary>
    public int PendingGraphCalls => _graphCalls.Count;

    /// <summary>Sets the graph host; an address that is not absolute http or https leaves the SDK without one.</summary>
    public void ConfigureGraphHost(Uri? host)
    {
        GraphHost = host is { IsAbsoluteUri: true } && (host.Scheme == Uri.UriSchemeHttp || host.Scheme == Uri.UriSchemeHttps)
            ? (host.AbsoluteUri.EndsWith('/') ? host : new Uri(host.AbsoluteUri + "/"))
            : null;
    }

    /// <summary>
    /// A graph call: the path (relative to the graph host, with its query), GET or POST with form fields. It is
    /// answered on the main thread once the exchange ends; without a graph host it fails a frame later.
    /// </summary>
    public void API(string path, string method, IReadOnlyDictionary<string, string>? form, Action<GraphResult> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        path ??= string.Empty;
        GraphLog.Add((method, path));
        if (GraphHost is not { } host)
        {
            Later(() => callback(new GraphResult("no graph host is set", null)));
            return;
        }

        if (method is not (EngineWebRequest.Get or EngineWebRequest.Post))
        {
            Later(() => callback(new GraphResult("unsupported graph method " + method, null)));
            return;
        }

        var body = method == EngineWebRequest.Post ? Encoding.UTF8.GetBytes(FormText(form)) : null;
        var request = new EngineWebRequest(method, host.AbsoluteUri + path.TrimStart('/'), body) { TimeoutSeconds = GraphTimeoutSeconds };
        if (body != null)
        {
            request.SetRequestHeader("Content-Type", "application/x-www-form-urlencoded");
        }

        // The token travels in a header, so it never shows in an address, a log or an error text.
        var token = CurrentAccessToken?.TokenString ?? CurrentAuthenticationToken?.TokenString;
        if (!string.IsNullOrEmpty(token) && !HasControlCharacter(token))
        {
            request.SetRequestHeader("Authorization", "Bearer " + token);
        }

        SocialSdkDriver.Ensure(this);
        _graphCalls.Add((request, callback));
        request.Send();
    }

    /// <summary>The graph's error text of a failed exchange: the error body's message, else the status or transport error.</summary>
    public static string ErrorText(EngineWebRequest request)
    {
        if (request.Result == EngineWebRequestResult.ProtocolError)
        {
            return GraphErrorMessage(request.DownloadedText) ?? "HTTP " + request.ResponseCode.ToString(CultureInfo.InvariantCulture);
        }

        return request.Error is { Length: > 0 } error ? error : "the graph call failed";
    }

    private static string? GraphErrorMessage(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object
                && document.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.Object
                && error.TryGetProperty("message", out var message) && message.ValueKind == JsonValueKind.String
                && message.GetString() is { Length: > 0 } text
                ? text
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string FormText(IReadOnlyDictionary<string, string>? form) =>
        form == null ? string.Empty : string.Join("&", form.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? string.Empty)));

    private static bool HasControlCharacter(string text) => text.Any(char.IsControl);

    private void TickGraph()
    {
        if (_graphCalls.Count == 0)
        {
            return;
        }

        foreach (var call in _graphCalls.Where(c => c.Request.IsDone).ToArray())
        {
            // Taken off the list before its callback runs: a callback that throws still ends its call.
            _graphCalls.Remove(call);
            var request = call.Request;
            var result = request.Result == EngineWebRequestResult.Success
                ? new GraphResult(null, request.DownloadedText)
                : new GraphResult(ErrorText(request), null);
            request.Dispose();
            call.Callback(result);
        }
    }
}
