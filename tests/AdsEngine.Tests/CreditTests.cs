/*
 * Follows a Credit from its JSON through Validate to the native answer. Validate registers the
 * credit by impression id and sends validateCredit; the answer is later matched to the credit
 * through that id. Here the answers are handed directly to Credit's two message methods, one for
 * announcements and one for validation results, instead of passing through a scene object. The
 * registry is static, so it is reset around each test, and the native interface is initialised
 * before any credit is validated.
 */
using Kelvane.Ads.Engine;
using Tumbra.Engine;
using Tumbra.TestSupport;
using Xunit;

namespace Tumbra.AdsEngine.Tests;

public sealed class CreditTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly RecordingNativeInterop bridge = RecordingNativeInterop.Install();
    private readonly LogCapture log = new();
    /// <summary>
    /// Handlers append here in the order they run, so one comparison checks which were called, how
    /// often and in what order.
    /// </summary>
    private readonly List<string> outcomes = new();

    public CreditTests()
    {
        AdRegistries.Reset();
        NativeInterface.Initialize();
    }

    public void Dispose()
    {
        AdRegistries.Reset();
        log.Dispose();
        bridge.Dispose();
        host.Dispose();
    }

    /// <summary>
    /// Creates a new Credit on each call, even for an id already used, and validates it at once.
    /// The label tells apart the handlers of several credits, and the recorded text has the form
    /// "success:stars/vs" or "failure:40962/bad sig".
    /// </summary>
    private Credit Validated(string impressionId, string label = "")
    {
        var credit = Credit.CreateFromJSON("{\"impressionId\":\"" + impressionId + "\",\"slotName\":\"rv\",\"rewardClaimSignature\":\"sig\"}")!;
        credit.Validate(reward => outcomes.Add(label + "success:" + reward?.type + "/" + reward?.validitySignature), (code, message) => outcomes.Add(label + "failure:" + code + "/" + message));
        return credit;
    }

    /// <summary>
    /// The id alone links this answer to a credit: it must equal the one given to Validated, or no
    /// handler is found.
    /// </summary>
    private static void Success(string impressionId) =>
        Credit.RaiseEventWithParameterForNativeMessage("{\"impressionId\":\"" + impressionId + "\",\"reward\":{\"type\":\"stars\",\"value\":\"5\",\"validity\":\"v\",\"validitySignature\":\"vs\"}}", Credit.NativeMessageType.ValidationSuccess);

    /// <summary>
    /// The error code travels as JSON text, and handlers receive it ahead of the message.
    /// </summary>
    private static void Failure(string impressionId, string code) =>
        Credit.RaiseEventWithParameterForNativeMessage("{\"impressionId\":\"" + impressionId + "\",\"errorCode\":\"" + code + "\",\"errorMsg\":\"bad sig\"}", Credit.NativeMessageType.ValidationFailure);

    [Fact]
    public void A_success_raises_once_keeps_the_credit_and_a_later_failure_still_raises_and_removes_it()
    {
        Validated("imp");
        // The leading argument is skipped; the impression id is the one that follows it.
        Assert.Equal(new[] { "Text:\"imp\"" }, bridge.SdkCalls.Single(c => c.Method == "validateCredit").ArgTexts.Skip(1));

        Success("imp");
        // The first success used up the success handler, so this one is merely logged. The credit
        // itself stays registered, which is what allows the failure below to reach its own
        // handler.
        Success("imp");
        Assert.NotNull(Credit.RetrieveCredit("imp"));
        Failure("imp", Credit.E_W2E_INVALID_SIGNATURE);

        Assert.Equal(new[] { "success:stars/vs", "failure:40962/bad sig" }, outcomes);
        Assert.Contains("Tessar: method=RaiseEventWithParameterForNativeMessage msg=Credit or Credit.ValidationSuccess is null with ImpressionId=imp", log.Messages(LogChannel.Log));
        // A failure ends the credit's life in the registry, unlike a success.
        Assert.Null(Credit.RetrieveCredit("imp"));
    }

    [Fact]
    public void Validating_one_id_twice_replaces_the_credit_and_validating_one_credit_twice_calls_both_handlers()
    {
        Validated("imp", "first-");
        Validated("imp", "second-");
        Success("imp");
        // The second credit took over the id, so the handlers of the first are out of reach and
        // stay silent.
        Assert.Equal(new[] { "second-success:stars/vs" }, outcomes);

        outcomes.Clear();
        var credit = Validated("other", "a-");
        // Validating the same object again adds handlers instead of replacing them, and both run
        // in the order they were added.
        credit.Validate(_ => outcomes.Add("b-success"), (_, _) => outcomes.Add("b-failure"));
        Success("other");

        Assert.Equal(new[] { "a-success:stars/vs", "b-success" }, outcomes);
        // Each Validate sends its own native call, even for a credit already waiting. The filter
        // on the id leaves out the two calls made for "imp".
        Assert.Equal(2, bridge.SdkCalls.Count(c => c.Method == "validateCredit" && c.ArgTexts[1] == "Text:\"other\""));
    }

    [Fact]
    public void A_credit_without_impression_id_is_never_sent()
    {
        // An empty id could not be matched to any answer, so Validate logs and stops before the
        // native call and before registration.
        var credit = Credit.CreateFromJSON("{\"impressionId\":\"\"}")!;
        credit.Validate(_ => outcomes.Add("success"), (_, _) => outcomes.Add("failure"));

        Assert.DoesNotContain(bridge.Calls, c => c.Method == "validateCredit");
        Assert.Contains("Tessar: method=Validate msg=impressionId is null or empty", log.Messages(LogChannel.Log));
        Assert.Empty(Credit.ProcessingCredits);
    }

    [Fact]
    public void Announcements_reach_their_listeners_and_are_logged_otherwise()
    {
        Credit.RaiseEventForNativeMessage("{\"impressionId\":\"imp\",\"surfaceName\":\"SHOP\"}", Credit.NativeMessageType.CreditAvailable);
        Assert.Contains("Tessar: method=RaiseEventForNativeMessage, msg=msgType=CreditAvailable impressionId=imp Credit.CreditAvailable is null", log.Messages(LogChannel.Log));
        // An announcement by itself does not register the credit; that takes a call to Validate.
        Assert.Empty(Credit.ProcessingCredits);

        var heard = new List<Credit>();
        Credit.CreditAvailable += heard.Add;
        // JSON names match by exact case: "SlotName" is not "slotName", so the credit is delivered
        // with a null slot name.
        Credit.RaiseEventForNativeMessage("{\"impressionId\":\"imp\",\"surfaceName\":\"SHOP\",\"SlotName\":\"wrong case\"}", Credit.NativeMessageType.CreditAvailable);
        // Three messages that must not reach the listener: cut-off JSON is logged as an error, a
        // validation type is unknown to the announcement method, and the JSON value null parses
        // but yields no credit. The last two go to the ordinary log.
        Credit.RaiseEventForNativeMessage("{\"impressionId\":", Credit.NativeMessageType.CreditAvailable);
        Credit.RaiseEventForNativeMessage("{}", Credit.NativeMessageType.ValidationSuccess);
        Credit.RaiseEventForNativeMessage("null", Credit.NativeMessageType.CreditAvailable);

        var credit = Assert.Single(heard);
        Assert.Equal(("imp", "SHOP", (string?)null), (credit.ImpressionId, credit.SurfaceName, credit.SlotName));
        Assert.Equal(["[Ads] OnCreditAvailable: message dropped, it is not a credit JSON object."], log.Messages(LogChannel.Error));
        Assert.Contains("Tessar: method=RaiseEventForNativeMessage message=Unknown Type", log.Messages(LogChannel.Log));
        Assert.Contains("Tessar: method=RaiseEventForNativeMessage msg=Credit Not Found", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void Failure_answers_that_cannot_be_used_are_logged_as_errors()
    {
        Credit.RaiseEventWithParameterForNativeMessage("not json", Credit.NativeMessageType.ValidationFailure);
        Credit.RaiseEventWithParameterForNativeMessage("{\"errorCode\":\"1\"}", Credit.NativeMessageType.ValidationFailure);
        // No credit is registered under this id, so two errors follow: the failure itself with its
        // code and message, then the missing credit.
        Failure("nobody", "40961");
        // A value outside the enum is reported as Unknown in the ordinary log, which is why the
        // exact error list below has no line for it.
        Credit.RaiseEventWithParameterForNativeMessage("x", (Credit.NativeMessageType)7);

        Assert.Equal(
            new[]
            {
                "[Ads] OnValidationFailure: message dropped, it is not a validation failure JSON object.",
                "Tessar: method=RaiseEventWithParameterForNativeMessage msg=RewardError.impressionId is empty, RewardError=({\"errorCode\":\"1\"})",
                "Tessar: method=RaiseEventWithParameterForNativeMessage msg=credit validation fails, impressionId=nobody, errorCode=40961 errorMessage=bad sig",
                "Tessar: method=RaiseEventWithParameterForNativeMessage msg=CreditValidationFailure: credit is null, impressionId=nobody",
            },
            log.Messages(LogChannel.Error));
        Assert.Contains("Tessar: method=RaiseEventWithParameterForNativeMessage msg=payload=x type=Unknown", log.Messages(LogChannel.Log));
    }

    [Fact]
    public void An_unreadable_success_answer_is_dropped_with_one_line_and_the_credit_still_takes_the_real_answer()
    {
        Validated("imp");

        // Cut-off JSON gives the one error line. Valid JSON without an impression id goes to the
        // ordinary log instead, so the error list stays at one entry.
        Credit.RaiseEventWithParameterForNativeMessage("{\"impressionId\":", Credit.NativeMessageType.ValidationSuccess);
        Credit.RaiseEventWithParameterForNativeMessage("{\"reward\":{}}", Credit.NativeMessageType.ValidationSuccess);

        Assert.Empty(outcomes);
        Assert.Equal(["[Ads] OnValidationSuccess: message dropped, it is not a validation answer JSON object."], log.Messages(LogChannel.Error));
        Assert.Contains("Tessar: method=RaiseEventWithParameterForNativeMessage msg=impressionId is null", log.Messages(LogChannel.Log));

        // Neither unusable answer touched the registered credit or its handlers, so the proper
        // answer still raises the event.
        Success("imp");
        Assert.Equal(["success:stars/vs"], outcomes);
    }

    [Fact]
    public void Notifying_tells_the_native_sdk_the_credit_was_processed()
    {
        var credit = Validated("imp");
        credit.NotifyGranted();

        // Here the impression id is the sole argument, with no leading one to skip as in
        // validateCredit.
        Assert.Equal(new[] { "Text:\"imp\"" }, bridge.SdkCalls.Single(c => c.Method == "notifyCreditProcessed").ArgTexts);
        Assert.Contains("Tessar: method=NotifyGranted msg=impressionId=imp", log.Messages(LogChannel.Log));
    }
}
