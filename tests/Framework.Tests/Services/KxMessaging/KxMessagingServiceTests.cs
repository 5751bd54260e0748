/*
 * Drives KxMessagingService against a fake backend and checks the e-mail channel call from both
 * ends: the PUT request that arrives, and the callbacks, task results and log lines that come
 * back. Each test prepares the answer or the id mapping first, then starts the call and steps the
 * host until a callback or the task has ended. The callback forms report through an Outcome, which
 * counts successes and failures, while the awaited forms give a bool.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Services.Common;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Kxt.KxMessaging;
using Xunit;

namespace Tumbra.Framework.Tests.Services.KxMessaging;

public sealed class KxMessagingServiceTests : SuiteClientTest
{
    private readonly KxMessagingService messaging;

    /// <summary>
    /// xUnit builds the class anew for each test case, so each data row works with its own service
    /// instance.
    /// </summary>
    public KxMessagingServiceTests()
    {
        messaging = Load<IKxMessagingService, KxMessagingService>(new KxMessagingService());
    }

    [Theory]
    [InlineData("address", "vip@example.test", null)]
    [InlineData("address and locale", "vip@example.test", "pt_BR")]
    [InlineData("record", "vip@example.test", null)]
    [InlineData("no address", null, null)]
    [InlineData("awaited", "vip@example.test", "de_DE")]
    public void The_channel_is_put_under_both_ids_with_the_integration_token_and_a_body_of_address_and_locale(string form, string? email, string? locale)
    {
        var outcome = new Outcome(Log);
        // Stays null for the callback forms, which decides below whether the callback counts or
        // the task's result is checked.
        Task<bool>? awaited = null;
        switch (form)
        {
            case "address": messaging.SendEmail(email, outcome.Ok, outcome.Fail); break;
            case "address and locale": messaging.SendEmail(email, locale, outcome.Ok, outcome.Fail); break;
            case "record": messaging.SendEmail(new KxMessagingChannelEmail(email, locale), outcome.Ok, outcome.Fail); break;
            case "no address": messaging.SendEmail(email, outcome.Ok, outcome.Fail); break;
            default: awaited = messaging.SendEmailAsync(email, locale); break;
        }

        // Either half can end the wait: the callback forms leave the task null, and the awaited
        // form does not touch the outcome.
        Host.StepUntil(() => outcome.Calls > 0 || awaited?.IsCompleted == true, "the e-mail channel");
        // The extra frames give a second callback time to arrive, so the counts (1, 0) below mean
        // exactly one success and not just a first one.
        Host.StepFrames(10);

        if (awaited != null)
        {
            Assert.True(ResultOf(awaited));
        }
        else
        {
            Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        }

        var sent = Assert.Single(Sent(MessagingPath));
        Assert.Equal("PUT", sent.Method);
        Assert.Equal(AppId, sent.Headers["app-id"]);
        Assert.Equal("app", sent.Headers["auth-type"]);
        Assert.Equal("JWT." + Gateway.IntegrationToken, sent.Headers["Authorization"]);
        var emailJson = email == null ? "null" : "\"" + email + "\"";
        Assert.Equal("{\"email\":" + emailJson + ",\"locale\":\"" + (locale ?? ApplicationInfo.CurrentLocale) + "\"}", sent.Body);
        Assert.True(Log.Contains("Requirements: RequirementsData(KxAppId=" + AppId + ", KxId=" + KxId + ", ErrorMessage=)"));
        Assert.True(Log.Contains("Email sending succeed. CreatedAt: 2026-03-01T12:00:00Z UpdatedAt: 2026-03-02T08:30:00Z"));
        Assert.DoesNotContain(Log.Entries, e => e.Message.Contains(Gateway.IntegrationToken, StringComparison.Ordinal));
    }

    [Fact]
    public void An_answer_without_data_is_a_success_with_empty_dates()
    {
        MessagingAnswer = FakeAnswer.Json("{\"status_code\":0}");
        var outcome = new Outcome(Log);

        messaging.SendEmail("vip@example.test", outcome.Ok, outcome.Fail);
        Host.StepUntil(() => outcome.Calls > 0, "the e-mail channel");
        Host.StepFrames(10);

        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        // Only the entries up to the count held by the outcome are searched, so a line logged
        // after the callback would not do. EndsWith proves that both dates are empty, as nothing
        // may follow "UpdatedAt: ".
        Assert.Single(Log.Entries.Take(outcome.LogLinesAtCall), e => e.Message.EndsWith("Email sending succeed. CreatedAt:  UpdatedAt: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("rejected in the envelope")]
    [InlineData("server error")]
    public void A_refused_channel_ends_in_one_failure_after_the_error_line(string failure)
    {
        // The envelope refusal carries a data object as well, so data alone must not be taken for
        // success; the status_code of 1 decides.
        MessagingAnswer = failure == "server error" ? FakeAnswer.Status(500)
            : FakeAnswer.Json("{\"status_code\":1,\"error_data\":{\"code\":7,\"category\":\"input\",\"msg\":\"bad email\"},\"data\":{\"email\":\"x\"}}");
        var outcome = new Outcome(Log);

        messaging.SendEmail("vip@example.test", outcome.Ok, outcome.Fail);
        Host.StepUntil(() => outcome.Calls > 0, "the refusal");
        Host.StepFrames(10);

        Assert.Equal((0, 1), (outcome.Successes, outcome.Failures));
        Assert.True(LoggedBefore(outcome, LogChannel.Error, "Email sending failed: "));
        if (failure != "server error")
        {
            Assert.True(LoggedBefore(outcome, LogChannel.Error, "Email sending failed: Cannot parse error response"));
            Assert.True(Log.Contains(LogChannel.Error, "Server rejected the request. Details: KxApiErrorDetails(Code=7, Category=input, Message=bad email)"));
        }

        // The same answer is still in place, so the awaited form shows that a refusal becomes
        // false and not an exception.
        var awaited = messaging.SendEmailAsync("vip@example.test");
        Host.StepUntil(() => awaited.IsCompleted, "the awaited refusal");
        Assert.False(ResultOf(awaited));
    }

    [Fact]
    public void An_id_from_the_map_that_holds_a_slash_and_a_question_mark_stays_inside_its_path_segment()
    {
        ParentApi.Map(UserId, ("18", "a/b?c"));
        const string escaped = "/messaging/v1/app/" + AppId + "/channel/email/id/a%2Fb%3Fc";
        // The escaped path is routed before the call. Unescaped, the slash in "a/b?c" would add a
        // path segment and the question mark would start a query.
        RouteMessaging(escaped);

        var task = messaging.SendEmailAsync("vip@example.test");
        Host.StepUntil(() => task.IsCompleted, "the e-mail channel");

        Assert.True(ResultOf(task));
        var sent = Assert.Single(ParentApi.Requests, r => r.Method == "PUT");
        Assert.Equal(escaped, sent.Path);
        Assert.Equal(string.Empty, sent.RawQuery);
    }
}
