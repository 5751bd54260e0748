namespace Velmora.Framework.Services.Analytics.SDK.Adapters;

/// <summary>Takes the collector's address out of transport texts before they reach the log.</summary>
/// <remarks>
/// The address is a deployment setting and stays out of the log; transports name it in their errors ("Connection
/// refused (127.0.0.1:8080)"). The whole URL, the host with its port, and the host alone become "[collector]".
/// </remarks>
internal static class CollectorAddress
{
    public const string Placeholder = "[collector]";

    /// <summary>The text with every form of the address in <paramref name="url"/> replaced.</summary>
    public static string? Scrub(string? text, string? url)
    {
        if (string.IsNullOrEmpty(text) || string.IsNullOrEmpty(url))
        {
            return text;
        }

        text = text.Replace(url, Placeholder, StringComparison.OrdinalIgnoreCase);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Host.Length == 0)
        {
            return text;
        }

        var port = ":" + uri.Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var host in new[] { uri.Host, uri.DnsSafeHost }.Distinct(StringComparer.OrdinalIgnoreCase))
        {
            text = text.Replace(host + port, Placeholder, StringComparison.OrdinalIgnoreCase)
                .Replace(host, Placeholder, StringComparison.OrdinalIgnoreCase);
        }

        return text;
    }

    /// <summary>
    /// A stand-in for <paramref name="exception"/> to attach to a log line: its type's name and the messages of it and
    /// its inner exceptions, scrubbed; no stack trace, since the failure is an expected one.
    /// </summary>
    public static Exception Scrub(Exception exception, string? url)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var inner = exception.InnerException == null ? null : Scrub(exception.InnerException, url);
        return new CollectorRequestException(exception.GetType().FullName ?? exception.GetType().Name, Scrub(exception.Message, url) ?? string.Empty, inner);
    }
}
