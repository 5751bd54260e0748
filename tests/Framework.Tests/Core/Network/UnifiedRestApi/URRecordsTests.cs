/*
 * Checks the rules that the request, response, error and token records keep on their own, without
 * sending anything. Requests decide whether a response is accepted and whether they may be sent,
 * tokens supply the authorization header and the expiry that can block a request, and bodies and
 * records pass through JSON. Failures show up as a false result, a URApiException or a captured
 * log line, depending on the member.
 */
using System.Text;
using System.Text.Json;
using Tumbra.Engine;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.UnifiedRestApi.Common;
using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.Network.UnifiedRestApi.Request;
using Velmora.Framework.Core.Network.UnifiedRestApi.Response;
using Xunit;

namespace Tumbra.Framework.Tests.Core.Network.UnifiedRestApi;

public sealed class URRecordsTests : EngineFrameworkTest
{
    [Theory]
    [InlineData(200, true)]
    [InlineData(201, false)]
    [InlineData(204, false)]
    [InlineData(304, false)]
    [InlineData(0, false)]
    public void Only_status_200_is_accepted(long status, bool accepted)
    {
        Assert.Equal(accepted, new LookupRequest().AcceptResponse(new ResponseData { StatusCode = status }));
    }

    /// <summary>
    /// A valid error record needs an error type other than None and a response code other than 200.
    /// A missing code is fine, as in the first row.
    /// </summary>
    [Theory]
    [InlineData(HttpError.Unknown, null, true)]
    [InlineData(HttpError.Timeout, 500, true)]
    [InlineData(HttpError.Unknown, 200, false)]
    [InlineData(HttpError.None, null, false)]
    public void An_error_record_that_claims_success_does_not_validate(HttpError type, int? responseCode, bool valid)
    {
        var record = new URErrorResponse<LookupRequest>(null, type, "m") { ResponseCode = responseCode };

        Assert.Equal(valid, record.Validate());
    }

    [Fact]
    public void An_expired_token_refuses_the_request_with_a_warning_naming_the_template()
    {
        var request = new LookupRequest();
        request.SetJwtToken(new ProbeToken("tok-expired", expired: true));

        Assert.False(request.Validate(out var message));
        Assert.Equal("JWT Token has expired. Cannot make any request.", message);
        Assert.False(request.Validate());

        // Two validations failed above but one warning is expected, so just one of the two
        // overloads logs. The endpoint appears as its template, with ${app-id} unfilled.
        var warning = Assert.Single(Log.Messages(LogChannel.Warning));
        Assert.Contains("Request could not be validated with error message: JWT Token has expired. Cannot make any request., API End point: "
            + ProbeGateway.BaseUrl + "/v1/apps/${app-id}/lookup", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("tok-expired", warning, StringComparison.Ordinal);

        // Validity follows the current token: replacing the expired one is enough, and success
        // resets the message to null.
        request.SetJwtToken(new ProbeToken("tok-fresh"));
        Assert.True(request.Validate(out message));
        Assert.Null(message);
    }

    [Fact]
    public void Bodies_and_setters()
    {
        var request = new StoreRequest();
        Assert.Empty(request.Headers!);
        Assert.Equal(URRequestOptionsFlags.None, request.Options);

        // The casts choose the overload, and each has its own message for null.
        Assert.Equal("Data cannot be null.", Assert.Throws<URApiException>(() => request.SetBody((byte[]?)null)).Message);
        Assert.Equal("Provided cannot be null.", Assert.Throws<URApiException>(() => request.SetBody((StoreBody?)null)).Message);

        // Raw bytes go first, while no content type has been set, to show that this overload
        // leaves it null. The object overload then replaces the body and sets the JSON type
        // itself.
        request.SetBody([1, 2, 3]);
        Assert.Null(request.ContentType);

        request.SetBody(new StoreBody { Name = "n", Count = 2 });
        Assert.Equal("{\"name\":\"n\",\"count\":2}", Encoding.UTF8.GetString(request.Body!));
        Assert.Equal("application/json", request.ContentType);
    }

    [Fact]
    public void The_exception_of_an_error_names_its_type_and_message()
    {
        var error = new URApiError(HttpError.Timeout, "Request timeout", 0);

        // The message is built as type, dash, text; the error's third argument, 0, does not appear
        // in it. A message passed explicitly replaces the built one.
        var exception = new URApiException(error);

        Assert.Equal("Timeout - Request timeout", exception.Message);
        Assert.Equal(error, exception.ApiError);
        Assert.Equal("own", new URApiException(error, "own").Message);
        Assert.Null(new URApiException("misuse").ApiError);
    }

    [Fact]
    public void A_token_is_a_bearer_header_and_a_json_record_but_never_its_own_text()
    {
        var token = new ProbeToken("tok-123");

        Assert.Equal("Bearer tok-123", token.GetAuthorizationHeaderValue());
        Assert.DoesNotContain("tok-123", token.ToString(), StringComparison.Ordinal);

        // Unlike ToString, the JSON carries the token text in clear, because reading it back below
        // must restore the token.
        var json = JsonDocument.Parse(token.ToJson()!).RootElement;
        Assert.Equal("tok-123", json.GetProperty("tokenString").GetString());
        Assert.True(json.TryGetProperty("createdAt", out _));
        Assert.False(json.TryGetProperty("IsExpired", out _));

        var read = new ProbeToken();
        Assert.True(read.PopulateFromJson(token.ToJson()!));
        Assert.Equal("tok-123", read.TokenString);
        Assert.Equal(token.CreatedAt!.OriginalUtcValue, read.CreatedAt!.OriginalUtcValue);
    }

    [Fact]
    public void A_response_reads_its_code_from_json_and_nothing_else_of_its_own()
    {
        // The StatusCode of 9 in the input must be ignored: that property stays null, while
        // responseCode and the derived type's value are read.
        var response = new LookupResponse();

        Assert.True(response.PopulateFromJson("{\"responseCode\":5,\"value\":\"v\",\"StatusCode\":9}"));

        Assert.Equal(5, response.ResponseCode);
        Assert.Equal("v", response.Value);
        Assert.Null(response.StatusCode);
    }
}
