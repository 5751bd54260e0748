using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Utils;

/// <summary>Turns a request into its final URL and header map, and builds the adapter's error records.</summary>
/// <remarks>
/// Placeholder values and query pairs are percent-escaped as data; the base URL and the path template are the
/// request type's own text and go as they are. A placeholder whose member has no value makes the URL fail instead
/// of sending a path with a hole in it. Header values that can carry credentials never reach a log line.
/// </remarks>
public static class URApiUtils
{
    public const string GenericErrorMessage = "Cannot parse error response";

    /// <summary>What a logged credential is replaced with.</summary>
    public const string HiddenValue = "***";

    private static readonly Logger _logger = Logger.Factory.Create(typeof(URApiUtils));
    private static readonly Regex LeftoverPlaceholder = new(@"(?<!\$)\$\{[a-zA-Z0-9_\-\[\]]+\}", RegexOptions.CultureInvariant);

    // Header names whose values are credentials or could be; matched without case, as parts of the name.
    private static readonly string[] SensitiveHeaderParts = { "auth", "token", "secret", "password", "key", "cookie", "session", "signature" };

    /// <summary>
    /// The final URL of the request: placeholders filled, query pairs appended, default port dropped; none (logged at
    /// Error) when a placeholder is left or has no value.
    /// </summary>
    /// <exception cref="UriFormatException">The URL is not an absolute http or https URL.</exception>
    public static string? InjectParametersToUrl(URBaseRequest request, string url)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(url);
        var members = URRequestMember.Of(request.GetType());
        var filled = FillPlaceholders(request, members, url, out var unfilled);
        if (unfilled || LeftoverPlaceholder.IsMatch(filled))
        {
            _logger.Error("There are still some variables that should have been injected: {0}", filled);
            return null;
        }

        return InjectUrlQueryParametersToUrl(request, members, filled);
    }

    /// <summary>
    /// The URL with each "${name}" replaced by the escaped value of its member; a member without a value (absent,
    /// empty, "." or "..") leaves its placeholder.
    /// </summary>
    public static string InjectIncompleteUrlParametersToUrl(URBaseRequest request, IReadOnlyList<URRequestMember> members, string url) =>
        FillPlaceholders(request, members, url, out _);

    /// <summary>The URL parsed and written back with the pairs of the query members that have a value, in member order.</summary>
    /// <exception cref="UriFormatException">The URL is not an absolute http or https URL.</exception>
    public static string InjectUrlQueryParametersToUrl(URBaseRequest request, IReadOnlyList<URRequestMember> members, string url)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(members);
        var builder = new UriBuilder(ParseAbsoluteUrl(url));
        foreach (var member in members)
        {
            if (member.QueryParameters.Count == 0)
            {
                continue;
            }

            var value = GetStringValueFromRequest(member.Member, request);
            if (value == null)
            {
                continue;
            }

            foreach (var marker in member.QueryParameters)
            {
                _logger.Debug("Adding URL '{0}' parameter to url: {1}", marker.Name, url);
                builder.AddQueryComponent(marker.Name, value);
            }
        }

        return builder.ToFixedString();
    }

    /// <summary>
    /// The URL as an absolute http or https URI; a text without a scheme is read once more as "http://" + text.
    /// </summary>
    /// <exception cref="UriFormatException">Neither reading gives an http or https URL with a host.</exception>
    public static Uri ParseAbsoluteUrl(string? url)
    {
        // Only a text without any scheme is read again: "ftp://host" stays refused rather than becoming host "ftp".
        if (TryParseHttpUrl(url, out var uri) || (url?.Contains("://", StringComparison.Ordinal) != true && TryParseHttpUrl("http" + "://" + url, out uri)))
        {
            return uri;
        }

        throw new UriFormatException("Not an absolute http or https URL: " + url);
    }

    /// <summary>Adds the marker headers of the request's members to the map.</summary>
    public static void SetHeaderParameters(URBaseRequest request, IDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(request);
        SetHeaderParameters(request, URRequestMember.Of(request.GetType()), headers);
    }

    /// <summary>
    /// For each member with a value, in member order: its placeholder markers that go into the headers, its query
    /// markers that do, then its header markers.
    /// </summary>
    public static void SetHeaderParameters(URBaseRequest request, IReadOnlyList<URRequestMember> members, IDictionary<string, string> headers)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(headers);
        foreach (var member in members)
        {
            var value = GetStringValueFromRequest(member.Member, request);
            if (value == null)
            {
                continue;
            }

            foreach (var marker in member.Placeholders.Where(m => m.IncludeInHeaders))
            {
                AppendHeaderParameter(headers, marker.Name, value);
            }

            foreach (var marker in member.QueryParameters.Where(m => m.IncludeInHeaders))
            {
                AppendHeaderParameter(headers, marker.Name, value);
            }

            foreach (var marker in member.HeaderParameters)
            {
                AppendHeaderParameter(headers, marker.Name, value);
            }
        }
    }

    /// <summary>Stores one header; replacing one of the same name (exact case) is logged at Warn.</summary>
    public static void AppendHeaderParameter(IDictionary<string, string> map, string name, string value)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(name);
        if (map.TryGetValue(name, out var old))
        {
            _logger.Warn("Header attribute '{0}' already in the header. Overwriting the value. (Old='{1}' New='{2}')",
                name, LoggableHeaderValue(name, old), LoggableHeaderValue(name, value));
        }

        map[name] = value;
    }

    /// <summary>The text of the member's value on the request (invariant culture), or none when it holds none.</summary>
    public static string? GetStringValueFromRequest(MemberInfo member, object request)
    {
        ArgumentNullException.ThrowIfNull(member);
        ArgumentNullException.ThrowIfNull(request);
        var value = member switch
        {
            PropertyInfo property => property.GetValue(request),
            FieldInfo field => field.GetValue(request),
            _ => null,
        };

        return value switch
        {
            null => null,
            string text => text,
            IFormattable formattable => formattable.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(),
        };
    }

    /// <summary>None for a transport success; otherwise a generic record carrying the transport's error type and text.</summary>
    public static URErrorResponse<TReq>? ParseErrorResponse<TReq>(TReq? request, HttpError errorType, string? errorMessage)
        where TReq : URBaseRequest
    {
        if (errorType == HttpError.None)
        {
            return null;
        }

        var record = CreateGenericResponseParseError(request);
        record.ErrorType = errorType;
        record.ErrorMessage = errorMessage;
        return record;
    }

    /// <summary>An error record of type Unknown with the message, "Cannot parse error response" when none is given.</summary>
    public static URErrorResponse<TReq> CreateGenericResponseParseError<TReq>(TReq? request, string? message = null)
        where TReq : URBaseRequest =>
        new(request, HttpError.Unknown, string.IsNullOrEmpty(message) ? GenericErrorMessage : message);

    /// <summary>The value as it may be logged: hidden for a header that can carry a credential.</summary>
    public static string LoggableHeaderValue(string name, string? value)
    {
        if (value == null)
        {
            return string.Empty;
        }

        var sensitive = SensitiveHeaderParts.Any(part => name.Contains(part, StringComparison.OrdinalIgnoreCase))
            || value.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)
            || value.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase);
        return sensitive ? HiddenValue : value;
    }

    /// <summary>A multi-line description of a call; credentials in the headers are hidden.</summary>
    public static string CreateCallLogString(string serviceName, string httpMethod, string apiEndpoint, string endpointUrl, string requestData,
        string sdkVersion, bool isCached = false, IReadOnlyDictionary<string, string>? headers = null, float? timeout = null)
    {
        var text = new StringBuilder();
        text.Append("Calling service ").Append(serviceName)
            .Append(" endpoint path \"").Append(apiEndpoint).Append('"')
            .Append("\n\t-- URL Path     : ").Append(apiEndpoint)
            .Append("\n\t-- URL          : ").Append(endpointUrl)
            .Append("\n\t-- HTTP Method  :  ").Append(httpMethod)
            .Append("\n\t-- RequestData  : ").Append(requestData)
            .Append("\n\t-- SDKVersion   : ").Append(sdkVersion)
            .Append(string.Format(CultureInfo.InvariantCulture, "\n\t-- Cached Request   : {0}", isCached))
            .Append("\n\t-- Timeout   : ").Append(timeout?.ToString(CultureInfo.InvariantCulture) ?? "Default");
        if (headers != null)
        {
            foreach (var (name, value) in headers)
            {
                text.Append("\n\t-- Header: ").Append(name).Append('=').Append(LoggableHeaderValue(name, value));
            }
        }

        return text.ToString();
    }

    /// <summary>A multi-line description of an answer.</summary>
    public static string CreateResponseLogString(string serviceName, string apiEndpoint, string endpointUrl, string responseData, HttpError httpError,
        string? errorMessage, bool isCached = false)
    {
        var text = new StringBuilder();
        text.Append("Response to service ").Append(serviceName)
            .Append(" endpoint path \"").Append(apiEndpoint).Append('"')
            .Append("\n\t-- URL Path     : ").Append(apiEndpoint)
            .Append("\n\t-- URL          : ").Append(endpointUrl)
            .Append("\n\t-- ResponseData : ").Append(responseData)
            .Append(string.Format(CultureInfo.InvariantCulture, "\n\t-- HTTPError    : {0}", httpError.ToString()))
            .Append("\n\t-- ErrorMessage : ").Append(errorMessage)
            .Append(string.Format(CultureInfo.InvariantCulture, "\n\t-- Cached Request : {0}", isCached));
        return text.ToString();
    }

    private static string FillPlaceholders(URBaseRequest request, IReadOnlyList<URRequestMember> members, string url, out bool unfilled)
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(url);
        unfilled = false;
        foreach (var member in members)
        {
            if (member.Placeholders.Count == 0)
            {
                continue;
            }

            var value = GetStringValueFromRequest(member.Member, request);
            foreach (var marker in member.Placeholders)
            {
                var placeholder = "${" + marker.Name + "}";
                _logger.Debug("Adding URL '{0}' parameter to url: {1}", marker.Name, url);
                if (!url.Contains(placeholder, StringComparison.Ordinal))
                {
                    continue;
                }

                // An empty value would leave "//" or a dangling "/" in the path, and "." or ".." (escaped or not) would
                // move it once the URL is parsed: the call is refused instead.
                if (string.IsNullOrEmpty(value) || value is "." or "..")
                {
                    unfilled = true;
                    continue;
                }

                url = url.Replace(placeholder, Uri.EscapeDataString(value), StringComparison.Ordinal);
            }
        }

        return url;
    }

    private static bool TryParseHttpUrl(string? text, out Uri uri)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && parsed.Host.Length > 0)
        {
            uri = parsed;
            return true;
        }

        uri = null!;
        return false;
    }
}
