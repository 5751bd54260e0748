using System.Text;

namespace Velmora.Framework.Core.Network;

/// <summary>URL building of the REST clients.</summary>
public static class NetExtensions
{
    /// <summary>The URL with the parameters appended as a query, in the map's order, keys and values escaped.</summary>
    /// <remarks>
    /// Keys and values go through <see cref="Uri.EscapeDataString(string)"/>, so a value holding "&amp;", "=" or a
    /// blank cannot break the query; the URL itself (base URL and path) is left as it is. A URL that already has a
    /// query is continued with "&amp;". An absent or empty map leaves the URL unchanged.
    /// </remarks>
    public static string AppendQueryParams(this string url, IReadOnlyDictionary<string, string>? parameters)
    {
        ArgumentNullException.ThrowIfNull(url);
        if (parameters == null || parameters.Count == 0)
        {
            return url;
        }

        var text = new StringBuilder(url);
        var separator = url.Contains('?', StringComparison.Ordinal) ? '&' : '?';
        foreach (var (key, value) in parameters)
        {
            text.Append(separator).Append(Uri.EscapeDataString(key)).Append('=').Append(Uri.EscapeDataString(value ?? string.Empty));
            separator = '&';
        }

        return text.ToString();
    }
}
