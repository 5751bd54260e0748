/*
 * Helpers for driving a compliance client in tests without repeating request set-up or transport
 * code. A test picks an operation by name; ComplianceCalls.Call builds the matching request, has
 * Fill set the shared fields, and invokes the client method with the test's two handlers. What the
 * client then posts goes through an IHttpAdapter: LabelledHttpAdapter writes its label into a list
 * shared with the test and forwards to a real adapter, while CannedHttpAdapter replies from its
 * Body property before the post returns. EnvironmentApplicationInfo changes the environment
 * reported and must be installed before the client under test is built.
 */
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest.Request;
using Velmora.Framework.Services.Compliance;
using Velmora.Framework.Services.Compliance.Adapters;
using Velmora.Framework.Services.Compliance.Request;
using Environment = Velmora.Framework.Core.Infra.Environment;

namespace Tumbra.Framework.Tests.Services.Compliance.Adapters;

/// <summary>An HTTP adapter that notes which of the client's two adapters carried each call, then passes it on.</summary>
internal sealed class LabelledHttpAdapter(string label, IHttpAdapter inner, List<string> calls) : IHttpAdapter
{
    /// <summary>
    /// Throws instead of forwarding, so a client that began to use GET would fail here with nothing
    /// added to the call list and nothing passed to the inner adapter.
    /// </summary>
    public void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        throw new InvalidOperationException("The compliance client only posts.");

    public void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null)
    {
        // Noted before forwarding, so the entry exists even if the inner adapter throws. Tests
        // compare the entry with the bare label: a post through the "20 s" adapter with a timeout
        // override is noted as "20 s with extras" and fails that comparison.
        calls.Add(label + (headers == null && timeoutOverride == null && !includeHttpHeadersInCallback ? string.Empty : " with extras"));
        inner.Post(url, payload, callback, includeHttpHeadersInCallback, headers, timeoutOverride);
    }

    /// <summary>
    /// The client is expected to encode its own body, so a post that slips into the text overload
    /// is an error and not an equivalent route.
    /// </summary>
    public void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        throw new InvalidOperationException("The compliance client posts bytes.");

    public void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        throw new InvalidOperationException("The compliance client only posts.");

    public void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) =>
        throw new InvalidOperationException("The compliance client only posts.");
}

/// <summary>Platform facts of another environment.</summary>
internal sealed class EnvironmentApplicationInfo(Environment environment) : DefaultApplicationInfo
{
    /// <summary>
    /// Replaces this one fact; the others still come from DefaultApplicationInfo.
    /// </summary>
    public override Environment Environment => environment;
}

/// <summary>Requests as the compliance service fills them, and each of the 14 operations by name.</summary>
internal static class ComplianceCalls
{
    /// <summary>
    /// Part of the text behind the fixed digest in the vector test, so a change here means
    /// computing that vector again.
    /// </summary>
    public const string UserId = "0123456789abcdef0123456789abcdef";
    public const string AppVersion = "1.4.0";

    /// <summary>
    /// Each name needs a case in Call, which throws for a name it does not know. Tests loop over
    /// this array and expect as many answers as it has entries, so a new operation belongs in both
    /// places.
    /// </summary>
    public static readonly string[] All =
    [
        "AcceptToS", "AcceptConsent", "DenyConsent", "AcceptCCPA", "DenyCCPA", "DenyCCPAAdjust", "ShowPersonalDataRequest",
        "VerifyEmailForShowPersonalData", "DeletePersonalDataRequest", "GetTextRequest", "GetLanguageContentRequest", "GetUserData",
        "GetLastAmendedLegal", "AgeGateData",
    ];

    /// <summary>
    /// Changes the given request and returns the same instance, which lets callers wrap an object
    /// initializer. Values already set for these shared fields are overwritten. The timestamp and
    /// the header are left alone: the digest test sets its own timestamp, and the header is read
    /// back after the client has run.
    /// </summary>
    public static T Fill<T>(T request, string language = "English")
        where T : RestBaseRequest
    {
        request.appId = Tumbra.Framework.Tests.Fakes.StudioBackendTest.AppId;
        request.appVersion = AppVersion;
        request.userId = UserId;
        request.platform = "android";
        request.sdkVersion = "4.10.0";
        // The field is found by name on the static type T, so T must be the concrete request type
        // with a public field called language. With a property or another spelling GetField
        // returns null and this line throws a NullReferenceException.
        typeof(T).GetField("language")!.SetValue(request, language);
        return request;
    }

    /// <summary>Starts the named operation with a filled request of its kind; returns the request.</summary>
    public static RestBaseRequest Call(IComplianceRestAdapter client, string operation,
        ComplianceServiceConsts.InternalPostStatusSuccessHandler onSuccess, ComplianceServiceConsts.InternalPostStatusErrorHandler onError)
    {
        // Every case keeps its request in a variable of the concrete type, because Fill reflects
        // on that type and the client's methods take it. The caller gets the same instance back as
        // the base type and can read what the client wrote into it, such as the header.
        switch (operation)
        {
            case "AcceptToS":
            {
                var r = Fill(new AcceptToSRequest());
                client.AcceptToS(r, onSuccess, onError);
                return r;
            }

            case "AcceptConsent":
            {
                var r = Fill(new AcceptConsentRequest { locale = "de_DE", kxid = "kx-1" });
                client.AcceptConsent(r, onSuccess, onError);
                return r;
            }

            case "DenyConsent":
            {
                var r = Fill(new DenyConsentRequest { locale = "de_DE" });
                client.DenyConsent(r, onSuccess, onError);
                return r;
            }

            case "AcceptCCPA":
            {
                var r = Fill(new CCPAStatusRequest { kxid = "kx-1" });
                client.AcceptCCPA(r, onSuccess, onError);
                return r;
            }

            case "DenyCCPA":
            {
                var r = Fill(new CCPAStatusRequest());
                client.DenyCCPA(r, onSuccess, onError);
                return r;
            }

            case "DenyCCPAAdjust":
            {
                var r = Fill(new CCPAStatusAdjustRequest { idfa = "38400000-8cf0-11bd-b23e-10b96e40000d" });
                client.DenyCCPAAdjust(r, onSuccess, onError);
                return r;
            }

            case "ShowPersonalDataRequest":
            {
                var r = Fill(new ShowPersonalDataRequestRequest { email = "player@example.com" });
                client.ShowPersonalDataRequest(r, onSuccess, onError);
                return r;
            }

            case "VerifyEmailForShowPersonalData":
            {
                var r = Fill(new VerifyEmailForShowPersonalDataRequest { email = "player@example.com", emailVerificationCode = "123456" });
                client.VerifyEmailForShowPersonalData(r, onSuccess, onError);
                return r;
            }

            case "DeletePersonalDataRequest":
            {
                // Leaves gdprStatus, segments and kxid unset; the body test expects exactly those
                // three to be sent as null and the status set here to be sent as true.
                var r = Fill(new DeletePersonalDataRequestRequest { locale = "en_US", toSStatus = true });
                client.DeletePersonalDataRequest(r, onSuccess, onError);
                return r;
            }

            case "GetTextRequest":
            {
                var r = Fill(new GetTextRequest { textKey = "tos_body" });
                client.GetTextRequest(r, onSuccess, onError);
                return r;
            }

            case "GetLanguageContentRequest":
            {
                var r = Fill(new GetLanguageContentRequest());
                client.GetLanguageContentRequest(r, onSuccess, onError);
                return r;
            }

            case "GetUserData":
            {
                // The refused-answer test searches the log for this literal address. If it changed
                // here alone, that search would look for a text that was not sent and would pass
                // regardless.
                var r = Fill(new GetUserDataRequest { email = "player@example.com" });
                client.GetUserData(r, onSuccess, onError);
                return r;
            }

            case "GetLastAmendedLegal":
            {
                var r = Fill(new GetLastAmendedLegalRequest());
                client.GetLastAmendedLegal(r, onSuccess, onError);
                return r;
            }

            case "AgeGateData":
            {
                var r = Fill(new AgeGateDataRequest { ageCollectedTime = "2026-12-27T20:15:00+01:00", ageInput = "18-34", countryCode = "GB" });
                client.AgeGateData(r, onSuccess, onError);
                return r;
            }

            // A misspelt name fails here at once instead of later, as a wait for an answer that
            // cannot come.
            default:
                throw new ArgumentOutOfRangeException(nameof(operation), operation, null);
        }
    }
}

/// <summary>An HTTP adapter that answers every post at once with the next canned body, without a network.</summary>
internal sealed class CannedHttpAdapter : IHttpAdapter
{
    /// <summary>
    /// Read at the moment of answering, so one instance can serve many calls if the test sets the
    /// next body before each one.
    /// </summary>
    public string Body { get; set; } = string.Empty;

    public void Get(string url, HttpResponseHandler? callback, bool onlyBytes = false, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => Answer(callback);

    public void Post(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => Answer(callback);

    public void Post(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => Answer(callback);

    public void Put(string url, byte[]? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => Answer(callback);

    public void Put(string url, string? payload, HttpResponseHandler? callback, bool includeHttpHeadersInCallback = false,
        IReadOnlyDictionary<string, string>? headers = null, float? timeoutOverride = null) => Answer(callback);

    /// <summary>
    /// Status 200 and HttpError.None make the transport look successful, so the body alone decides
    /// whether the client accepts. Both body forms come from the same string. The callback runs
    /// inside the caller's post, and a null callback is skipped.
    /// </summary>
    private void Answer(HttpResponseHandler? callback) =>
        callback?.Invoke(new ResponseData { Body = Body, RawBody = System.Text.Encoding.UTF8.GetBytes(Body), StatusCode = 200, ErrorType = HttpError.None });
}
