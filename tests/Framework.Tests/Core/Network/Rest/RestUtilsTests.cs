/*
 * Pins down the static helpers beneath the REST adapters: digest and validation strings, error
 * records, query strings and log texts. The tests call pure functions with fixed inputs and
 * compare exact results, with no backend or frame stepping. Servers and log readers depend on
 * these formats, so a changed separator, fallback or escape shows up here first.
 */
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core.Network;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Network.Rest;

public sealed class RestUtilsTests : FrameworkStateTest
{
    [Theory]
    [InlineData("a-s3cret", "YmNiZTE1YmJiOTJiNmQyY2U2NDMxMGFmZDQwMzFlMGM=")]
    [InlineData("1700000000-s3cret", "NGMwNTEwYzFmY2QyYjZlNGJmNzZjNjI5OTMwNTQ2Zjg=")]
    [InlineData("", "ZDQxZDhjZDk4ZjAwYjIwNGU5ODAwOTk4ZWNmODQyN2U=")]
    public void Digest_is_base64_of_the_utf8_of_the_md5_hex(string validationString, string expected)
    {
        // Expected values made with Python's hashlib and base64, outside this code.
        var digest = RestUtils.CreateDigest(validationString);

        Assert.Equal(expected, digest);
        // MD5 gives 32 hex characters; as 32 bytes they make ten full Base64 groups and one padded
        // group, 11 * 4 = 44 characters.
        Assert.Equal(44, digest.Length);
    }

    [Fact]
    public void Header_hash_joins_each_piece_with_a_dash_then_the_secret()
    {
        // With no pieces, or a null list of them, the result is null and not a digest of the
        // secret alone, so an empty response cannot yield a usable hash.
        Assert.Null(RestUtils.CreateHeaderHash("s3cret"));
        Assert.Null(RestUtils.CreateHeaderHash("s3cret", null));
        // Equals the first row of the digest test, whose input is "a-s3cret"; this proves both the
        // dash and the secret's place at the end.
        Assert.Equal("YmNiZTE1YmJiOTJiNmQyY2U2NDMxMGFmZDQwMzFlMGM=", RestUtils.CreateHeaderHash("s3cret", "a"));
        Assert.Equal(FakeStudioBackend.Digest("s3cret", "a", "b", 7), RestUtils.CreateHeaderHash("s3cret", "a", "b", "7"));
        // A null piece keeps its place as an empty one, hence the two dashes in a row. Dropping it
        // would shift the pieces and change the digest.
        Assert.Equal("1700000000-v--s3cret", RestUtils.CreateValidationString("s3cret", 1700000000L, "v", null));
    }

    [Theory]
    [InlineData("boom", "boom")]
    [InlineData("", "Cannot parse error response")]
    [InlineData(null, "Cannot parse error response")]
    public void Generic_error_record(string? message, string expected)
    {
        // Null and empty messages are treated alike, so the record has a text to show in either
        // case.
        var error = RestUtils.CreateGenericResponseParseError(message);

        Assert.Equal(10000, error.errorCode);
        Assert.Equal(expected, error.errorMessage);
        Assert.Equal("error", error.status);
        Assert.Null(error.header);
        Assert.Null(error.rawResponse);
        Assert.Equal(HttpError.Unknown, error.errorType);
    }

    /// <summary>
    /// A body that cannot be parsed gives code 10000, type Unknown and no raw text. One that parses
    /// keeps the given type and the raw text, even if its shape is foreign: {"detail":...} yields
    /// code 0, the int default, and the fallback message. The literal null also parses but has no
    /// record to read, so its code is 10000.
    /// </summary>
    public static TheoryData<HttpError, string?, int, string, HttpError, bool> ErrorBodies => new()
    {
        // error type, body, expected code, message, type, raw body kept
        { HttpError.Timeout, string.Empty, 10000, "t", HttpError.Unknown, false },
        { HttpError.Timeout, null, 10000, "t", HttpError.Unknown, false },
        { HttpError.Network, "{\"status\":\"error\",\"errorCode\":10001,\"errorMessage\":\"x\"}", 10001, "x", HttpError.Network, true },
        { HttpError.Network, FakeAnswer.HtmlPage, 10000, "t", HttpError.Unknown, false },
        { HttpError.Client, "{\"status\":", 10000, "t", HttpError.Unknown, false },
        { HttpError.Network, "null", 10000, "t", HttpError.Network, true },
        { HttpError.Network, "{\"detail\":\"other shape\"}", 0, "t", HttpError.Network, true },
        { HttpError.Network, "{\"errorCode\":10005,\"errorMessage\":\"no status\"}", 10005, "no status", HttpError.Network, true },
    };

    [Theory]
    [MemberData(nameof(ErrorBodies))]
    public void Error_records_from_error_bodies(HttpError httpError, string? body, int code, string message, HttpError type, bool rawKept)
    {
        // "t" stands for the transport's text and is used whenever the body brings no message of
        // its own.
        var error = RestUtils.ParseErrorResponse("t", httpError, body)!;

        Assert.Equal(code, error.errorCode);
        Assert.Equal(message, error.errorMessage);
        Assert.Equal(type, error.errorType);
        // The status is "error" for each row, including bodies that carry no status.
        Assert.Equal("error", error.status);
        Assert.Equal(rawKept ? body : null, error.rawResponse);
    }

    [Fact]
    public void No_error_record_without_a_transport_error()
    {
        // The transport's verdict comes first: with None the body is not turned into an error
        // record, even though it says "error".
        Assert.Null(RestUtils.ParseErrorResponse("t", HttpError.None, "{\"status\":\"error\"}"));
    }

    /// <summary>
    /// A URL that already has a query is continued with an ampersand. Keys are escaped as well as
    /// values, an empty value keeps its equals sign, and the space in the last URL stays, so
    /// callers must escape the path themselves.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>?, string> QueryCases => new()
    {
        { "https://h/get", new() { ["a"] = "1", ["b"] = "2" }, "https://h/get?a=1&b=2" },
        { "https://h/get", new(), "https://h/get" },
        { "https://h/get", null, "https://h/get" },
        { "https://h/get", new() { ["q"] = "a b&c=d", ["ü"] = "/?#" }, "https://h/get?q=a%20b%26c%3Dd&%C3%BC=%2F%3F%23" },
        { "https://h/get?x=0", new() { ["a"] = "1" }, "https://h/get?x=0&a=1" },
        { "https://h/a b", new() { ["k"] = string.Empty }, "https://h/a b?k=" },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void Query_parameters_are_escaped_and_the_url_is_not(string url, Dictionary<string, string>? parameters, string expected)
    {
        Assert.Equal(expected, url.AppendQueryParams(parameters));
    }

    [Fact]
    public void Log_texts_of_calls_and_answers()
    {
        var call = RestUtils.CreateCallLogString("Probe", "POST", "/get", "https://h/get", "{}", "1.0");
        // The texts are compared in full, so spacing counts: there are two spaces before POST
        // here, while the call log checked in AbstractApiAdapterTests has one.
        Assert.Equal("Calling service Probe endpoint path \"/get\"\n\t-- URL Path     : /get\n\t-- URL          : https://h/get\n\t-- HTTP Method  :  POST\n\t-- RequestData  : {}\n\t-- SDKVersion   : 1.0", call);

        var answer = RestUtils.CreateResponseLogString("Probe", "/get", "https://h/get", "{}", HttpError.Timeout, "Request timeout");
        // The error type is written by its enum name, so renaming a member of HttpError would
        // change the log.
        Assert.Equal("Response to service Probe endpoint path \"/get\"\n\t-- URL Path     : /get\n\t-- URL          : https://h/get\n\t-- ResponseData : {}\n\t-- HTTPError    : Timeout\n\t-- ErrorPayload : Request timeout", answer);
    }
}
