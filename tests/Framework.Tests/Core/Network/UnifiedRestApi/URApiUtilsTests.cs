/*
 * Checks how a request object's members become a URL and a set of headers. The URL tests build a
 * TemplateRequest, pass it with its Url to InjectParametersToUrl, and compare the text, the null
 * result or the exception. Unfilled placeholders give null plus an error log line, while an
 * unparsable URL throws. The header tests pass a caller-owned dictionary that is filled in place,
 * and read the captured Log for overwrite warnings.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request.Attributes;
using Velmora.Framework.Core.Network.UnifiedRestApi.Utils;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Network.UnifiedRestApi;

public sealed class URApiUtilsTests : EngineFrameworkTest
{
    /// <summary>
    /// The logged error continues this prefix directly with the URL, in which filled placeholders
    /// are already replaced and unfilled ones still stand.
    /// </summary>
    private const string LeftoverLine = "There are still some variables that should have been injected: ";

    /// <summary>
    /// Pairs a raw value with its expected text in the path. A slash must become %2F or it would
    /// add a path segment, and ü is escaped as its UTF-8 bytes C3 BC. The value "${kxid}" looks
    /// like a placeholder itself, so its escaped form must not be taken for one left unfilled.
    /// </summary>
    public static TheoryData<string, string> PlaceholderValues => new()
    {
        { "k1", "k1" },
        { "a b", "a%20b" },
        { "x/y", "x%2Fy" },
        { "a?b#c", "a%3Fb%23c" },
        { "ü", "%C3%BC" },
        { "${kxid}", "%24%7Bkxid%7D" },
        { "a&b=c", "a%26b%3Dc" },
    };

    [Theory]
    [MemberData(nameof(PlaceholderValues))]
    public void Placeholder_values_are_escaped_as_data(string value, string inPath)
    {
        var request = new TemplateRequest { AppId = "tumbra", KxId = value };

        var url = URApiUtils.InjectParametersToUrl(request, request.Url);

        Assert.Equal("https://gw.example/messaging/v1/app/tumbra/channel/email/id/" + inPath, url);
    }

    [Fact]
    public void The_base_url_and_the_template_are_not_escaped()
    {
        // The %2F in the base must not turn into %252F and the plus sign must stay; the space in
        // the injected value is the one thing escaped here.
        var request = new TemplateRequest("https://gw.example/api%2Fv2", "/a+b/${app-id}/c") { AppId = "x y" };

        Assert.Equal("https://gw.example/api%2Fv2/a+b/x%20y/c", URApiUtils.InjectParametersToUrl(request, request.Url));
    }

    /// <summary>
    /// Dots need their own rule because percent-escaping leaves them unchanged, and URL parsing
    /// resolves dot segments: ".../email/id/.." would become ".../email/", a different endpoint.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    public void A_placeholder_without_a_usable_value_gives_no_url(string? kxid)
    {
        var request = new TemplateRequest { AppId = "tumbra", KxId = kxid };

        Assert.Null(URApiUtils.InjectParametersToUrl(request, request.Url));

        var line = Assert.Single(Log.Messages(LogChannel.Error));
        Assert.Contains(LeftoverLine + "https://gw.example/messaging/v1/app/tumbra/channel/email/id/${kxid}", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_placeholder_no_member_fills_gives_no_url_and_one_error()
    {
        var request = new TemplateRequest("https://gw.example", "/v1/${app-id}/${other_name[0]}") { AppId = "a" };

        Assert.Null(URApiUtils.InjectParametersToUrl(request, request.Url));
        Assert.Single(Log.Messages(LogChannel.Error), m => m.Contains(LeftoverLine, StringComparison.Ordinal));
    }

    [Fact]
    public void A_doubled_dollar_is_not_a_leftover()
    {
        // The dollars survive and the braces are percent-escaped, so "$${price}" passes through as
        // literal text instead of failing the call.
        var request = new TemplateRequest("https://gw.example", "/v1/$${price}") { AppId = "a" };

        Assert.Equal("https://gw.example/v1/$$%7Bprice%7D", URApiUtils.InjectParametersToUrl(request, request.Url));
        Assert.Empty(Log.Messages(LogChannel.Error));
    }

    /// <summary>
    /// Null drops the pair, but an empty string keeps it as "first=". In the last row the ampersand
    /// inside the value is escaped, so it cannot start a second pair.
    /// </summary>
    [Theory]
    [InlineData("https://gw.example", "1", "2", "https://gw.example/v1?first=1&second=2")]
    [InlineData("https://gw.example", null, "2", "https://gw.example/v1?second=2")]
    [InlineData("https://gw.example", "", null, "https://gw.example/v1?first=")]
    [InlineData("https://gw.example", null, null, "https://gw.example/v1")]
    [InlineData("https://gw.example/v1?k=v", "1", "2", "https://gw.example/v1?k=v&first=1&second=2")]
    [InlineData("https://gw.example", "a&second=x", "b c", "https://gw.example/v1?first=a%26second%3Dx&second=b%20c")]
    public void Query_pairs_follow_member_order_after_an_existing_query(string baseUrl, string? first, string? second, string expected)
    {
        // A base that already has a query gets no path, since "/v1" appended after "?k=v" would
        // become part of the value of k.
        var path = baseUrl.Contains('?', StringComparison.Ordinal) ? string.Empty : "/v1";
        var request = new TemplateRequest(baseUrl, path) { First = first, Second = second };

        Assert.Equal(expected, URApiUtils.InjectParametersToUrl(request, request.Url));
    }

    [Fact]
    public void Query_values_are_written_in_the_invariant_culture()
    {
        var request = new TemplateRequest("https://gw.example", "/v1") { First = 2.5 };

        Assert.Equal("https://gw.example/v1?first=2.5", URApiUtils.InjectParametersToUrl(request, request.Url));
    }

    /// <summary>
    /// A port is dropped when it is the default of its own scheme, so 443 goes under https but
    /// stays under http. In "localhost:8080" the text before the colon has the shape of a scheme,
    /// yet it must be read as host and port.
    /// </summary>
    [Theory]
    [InlineData("https://gw.example:443", "https://gw.example/v1")]
    [InlineData("https://gw.example:8443", "https://gw.example:8443/v1")]
    [InlineData("http://gw.example:80", "http://gw.example/v1")]
    [InlineData("http://gw.example:443", "http://gw.example:443/v1")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/v1")]
    [InlineData("gw.example", "http://gw.example/v1")]
    [InlineData("localhost:8080", "http://localhost:8080/v1")]
    public void The_default_port_is_dropped_and_a_bare_host_reads_as_http(string baseUrl, string expected)
    {
        var request = new TemplateRequest(baseUrl, "/v1");

        Assert.Equal(expected, URApiUtils.InjectParametersToUrl(request, request.Url));
    }

    /// <summary>
    /// These templates hold no placeholder, so the failure comes from the URL itself and surfaces
    /// as an exception, not as the null of an unfilled placeholder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("ftp://gw.example")]
    [InlineData("http://")]
    [InlineData("http://exa mple")]
    public void A_url_that_is_not_absolute_http_fails_to_parse(string baseUrl)
    {
        var request = new TemplateRequest(baseUrl, "/v1");

        Assert.Throws<UriFormatException>(() => URApiUtils.InjectParametersToUrl(request, request.Url));
    }

    [Fact]
    public void Headers_come_from_members_in_member_order_and_marker_kind_order()
    {
        var request = new HeaderRequest { ApiKey = "key-1" };
        var headers = new Dictionary<string, string>();

        URApiUtils.SetHeaderParameters(request, headers);

        // Own members first (placeholder and header of one name stored twice; query marker before header marker),
        // then the base type's protected member; its private member, and a member without a value, add nothing.
        Assert.Equal(["app-id", "h-first", "h-last", "x-api-key", "x-count", "x-base"], headers.Keys);
        Assert.Equal("tumbra", headers["app-id"]);
        Assert.Equal("c", headers["h-first"]);
        Assert.Equal("1.5", headers["x-count"]);
        // Shows that the private member does hold a value, so its header is missing above because
        // of its visibility and not because it is empty.
        Assert.Equal("p", request.PrivateHeader);

        // The warning depends on the key being present, not on a changed value: old and new are
        // both "tumbra" here.
        var warning = Assert.Single(Log.Messages(LogChannel.Warning));
        Assert.Contains("Header attribute 'app-id' already in the header. Overwriting the value. (Old='tumbra' New='tumbra')", warning, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two cases hide the value: a credential header name, and a "Bearer" value under an ordinary
    /// name. Four appends overwrite twice, hence two warnings, and the search covers the entries of
    /// the whole log.
    /// </summary>
    [Fact]
    public void An_overwritten_credential_header_is_not_logged()
    {
        var headers = new Dictionary<string, string>();

        URApiUtils.AppendHeaderParameter(headers, "x-api-key", "old-secret");
        URApiUtils.AppendHeaderParameter(headers, "x-api-key", "new-secret");
        URApiUtils.AppendHeaderParameter(headers, "x-plain", "Bearer tok-1");
        URApiUtils.AppendHeaderParameter(headers, "x-plain", "Bearer tok-2");

        Assert.Equal("new-secret", headers["x-api-key"]);
        Assert.Equal(2, Log.Messages(LogChannel.Warning).Count());
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal) || e.Message.Contains("tok-", StringComparison.Ordinal));
    }

    [Fact]
    public void Query_components_of_the_builder()
    {
        var builder = new UriBuilder(new Uri("https://gw.example:443/v1?k=v"));

        var error = Assert.Throws<ArgumentNullException>(() => builder.AddQueryComponent(null!, "x"));
        Assert.Equal("key", error.ParamName);

        builder.AddQueryComponent(new Dictionary<string, string>());
        Assert.Equal("?k=v", builder.Query);

        // Pairs keep the order in which they were added, b before a, and follow the existing k=v.
        builder.AddQueryComponent(new Dictionary<string, string> { { "b", "2" }, { "a", "1 1" } });
        Assert.Equal("https://gw.example/v1?k=v&b=2&a=1%201", builder.ToFixedString());
    }

    /// <summary>
    /// An empty name raises the same ArgumentNullException as null, not a plain ArgumentException.
    /// </summary>
    [Fact]
    public void A_marker_needs_a_name()
    {
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => new URIncompleteUrlParameterAttribute("")).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => new URUrlQueryParameterAttribute(null!)).ParamName);
        Assert.Equal("name", Assert.Throws<ArgumentNullException>(() => new URHeaderParameterAttribute("")).ParamName);
    }
}
