using System.Globalization;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Utils;

/// <summary>Query pairs and the final text of a URL under construction.</summary>
/// <remarks>Keys and values are percent-escaped as data, so a value never adds pairs, ends the query or moves the path.</remarks>
public static class UriBuilderExtension
{
    /// <summary>Appends one pair after the existing query.</summary>
    /// <exception cref="ArgumentNullException">An absent key.</exception>
    public static void AddQueryComponent(this UriBuilder builder, string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(builder);
        if (key == null)
        {
            throw new ArgumentNullException(nameof(key));
        }

        var existing = builder.Query.TrimStart('?');
        builder.Query = "?" + existing + (existing.Length > 0 ? "&" : string.Empty) + Pair(key, value);
    }

    /// <summary>Appends every pair of the map, in the map's order, after the existing query; an empty map changes nothing.</summary>
    public static void AddQueryComponent(this UriBuilder builder, IEnumerable<KeyValuePair<string, string>> map)
    {
        ArgumentNullException.ThrowIfNull(builder);
        ArgumentNullException.ThrowIfNull(map);
        var pairs = map.Select(entry => Pair(entry.Key, entry.Value)).ToList();
        if (pairs.Count == 0)
        {
            return;
        }

        var existing = builder.Query.TrimStart('?');
        if (existing.Length > 0)
        {
            pairs.Insert(0, existing);
        }

        builder.Query = "?" + string.Join("&", pairs);
    }

    /// <summary>Scheme, "://", host, the port unless it is the scheme's default, path and query.</summary>
    public static string ToFixedString(this UriBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var scheme = builder.Scheme;
        var port = builder.Port;
        var defaultPort = port < 0
            || (port == 443 && string.Equals(scheme, Uri.UriSchemeHttps, StringComparison.OrdinalIgnoreCase))
            || (port == 80 && string.Equals(scheme, Uri.UriSchemeHttp, StringComparison.OrdinalIgnoreCase));
        return scheme + "://" + builder.Host + (defaultPort ? string.Empty : ":" + port.ToString(CultureInfo.InvariantCulture)) + builder.Path + builder.Query;
    }

    private static string Pair(string key, string? value) => Uri.EscapeDataString(key) + "=" + Uri.EscapeDataString(value ?? string.Empty);
}
