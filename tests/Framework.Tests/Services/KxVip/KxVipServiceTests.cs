/*
 * Tests how KxVipService turns one player profile into a chain of three requests: demographics,
 * phone number, then e-mail. A step starts only after the one before it has succeeded, and the
 * caller hears a single success or failure for the whole chain. The tests read the fake backend's
 * request list to see which steps ran and in what order. Incomplete profiles, and a client started
 * without its dependencies, must be refused before anything is sent.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Services.Common;
using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.Kxt.Common.Validation;
using Velmora.Framework.Services.Kxt.KxMessaging;
using Velmora.Framework.Services.Kxt.KxTrack;
using Velmora.Framework.Services.Kxt.KxVip;
using Xunit;

namespace Tumbra.Framework.Tests.Services.KxVip;

public sealed class KxVipServiceTests : SuiteClientTest
{
    private const string FailedTracking = "Tracking KxEvent has failed. Details has been logged.";
    private const string FailedMessaging = "Messaging Save Email has failed. Details has been logged.";

    /// <summary>
    /// Each read gives a new builder, so a test can blank or add a field without affecting later
    /// reads. State is left unset because it is optional.
    /// </summary>
    private static KxVipProfile.Builder Complete => new KxVipProfile.Builder()
        .SetName("Ada", "Lovelace")
        .SetCountry("GB")
        .SetEmail("ada@example.test")
        .SetPhoneNumber("+44 7700 900123")
        .SetAvailability(KxVipAvailability.Evening)
        .SetSurfaceName("vip_lounge");

    [Fact]
    public void A_profile_goes_out_as_demographics_then_phone_number_then_e_mail_and_succeeds_once()
    {
        var vip = Load<IKxVipService, KxVipService>(new KxVipService());
        // Only the VIP service was loaded by the test; it brings the tracking and messaging
        // clients into the locator itself.
        Assert.True(ServiceLocator.Instance.HasService(typeof(IKxTrackService)));
        Assert.True(ServiceLocator.Instance.HasService(typeof(IKxMessagingService)));
        var outcome = new Outcome(Log);

        // No state: accepted, and the demographics carry none.
        vip.SendData(Complete.Build(), outcome.Ok, outcome.Fail);
        Host.StepUntil(() => outcome.Calls > 0, "the profile");
        Host.StepFrames(10);

        Assert.Equal((1, 0), (outcome.Successes, outcome.Failures));
        // Checks order as well as content. The id lookup comes first, since the later requests are
        // addressed with the player's id.
        Assert.Equal(["POST /kxids/map", "POST " + TrackEventsPath, "POST " + LogEncryptAssociatePath, "PUT " + MessagingPath],
            ParentApi.Requests.Select(r => r.ToString()));
        var record = Assert.Single(Sent(TrackEventsPath)[0].JsonBody().GetProperty("batches")[0].GetProperty("records").EnumerateArray().ToList());
        Assert.False(record.TryGetProperty("state", out _));
        Assert.Equal(AppId + "_vip_lounge_internal", record.GetProperty("channel").GetString());
        Assert.Equal(("Ada", "Lovelace", "GB", "ada@example.test"), (record.GetProperty("firstName").GetString(), record.GetProperty("lastName").GetString(),
            record.GetProperty("country").GetString(), record.GetProperty("email").GetString()));
        var phone = Sent(LogEncryptAssociatePath)[0].JsonBody();
        Assert.Equal(("+44 7700 900123", "evening"), (phone.GetProperty("value").GetString(), phone.GetProperty("kingdom").GetString()));
        // The profile sets no locale, so the e-mail step sends the application's current one.
        Assert.Equal("{\"email\":\"ada@example.test\",\"locale\":\"" + ApplicationInfo.CurrentLocale + "\"}", Sent(MessagingPath)[0].Body);
        Assert.False(Log.Contains(LogChannel.Error, FailedTracking));

        // The awaitable twin: the player's id is known by now, so only the three records go out again.
        var awaited = vip.SendDataAsync(Complete.SetState("Kent").Build());
        Host.StepUntil(() => awaited.IsCompleted, "the awaited profile");
        Assert.True(ResultOf(awaited));
        // Four requests from the first call plus three from this one; a repeated id lookup would
        // make it eight.
        Assert.Equal(7, ParentApi.Requests.Count);
        Assert.Equal("Kent", Sent(TrackEventsPath)[1].JsonBody().GetProperty("batches")[0].GetProperty("records")[0].GetProperty("state").GetString());
    }

    /// <summary>
    /// The three numbers are the requests expected per step, the failing one included. When the
    /// phone number fails, demographics and phone number have one request each and e-mail has none.
    /// </summary>
    [Theory]
    [InlineData("demographics", FailedTracking, 1, 0, 0)]
    [InlineData("phone number", FailedTracking, 1, 1, 0)]
    [InlineData("e-mail", FailedMessaging, 1, 1, 1)]
    public void A_failed_step_stops_the_chain_with_one_failure(string failing, string line, int events, int phones, int emails)
    {
        switch (failing)
        {
            case "demographics": TrackEventsAnswer = FakeAnswer.Status(500); break;
            // This answer is delivered normally and fails by its content, as does the e-mail
            // answer below; only the demographics row uses a server error. The chain must stop for
            // either kind.
            case "phone number": LogEncryptAssociateAnswer = FakeAnswer.Text("false"); break;
            default: MessagingAnswer = FakeAnswer.Json("{\"status_code\":1}"); break;
        }

        var vip = Load<IKxVipService, KxVipService>(new KxVipService());
        var outcome = new Outcome(Log);
        vip.SendData(Complete.Build(), outcome.Ok, outcome.Fail);
        Host.StepUntil(() => outcome.Calls > 0, "the failure");
        // Waits on after the failure so that a step wrongly started afterwards would be captured
        // before the counting.
        Host.StepFrames(20);

        Assert.Equal((0, 1), (outcome.Successes, outcome.Failures));
        Assert.True(LoggedBefore(outcome, LogChannel.Error, line));
        Assert.Equal((events, phones, emails), (Sent(TrackEventsPath).Count, Sent(LogEncryptAssociatePath).Count, Sent(MessagingPath).Count));

        var awaited = vip.SendDataAsync(Complete.Build());
        Host.StepUntil(() => awaited.IsCompleted, "the awaited failure");
        Assert.False(ResultOf(awaited));
        // A failed run leaves no progress behind: the next call starts again at the demographics.
        // The phone number row therefore ends at (2, 2, 0).
        Assert.Equal((2 * events, 2 * phones, 2 * emails), (Sent(TrackEventsPath).Count, Sent(LogEncryptAssociatePath).Count, Sent(MessagingPath).Count));
    }

    [Theory]
    [InlineData("FirstName", null)]
    [InlineData("LastName", "")]
    [InlineData("Country", null)]
    [InlineData("Email", "")]
    [InlineData("PhoneNumber", null)]
    [InlineData("SurfaceName", "")]
    public void A_profile_without_a_mandatory_field_is_refused_and_nothing_is_sent(string field, string? blank)
    {
        var builder = Complete;
        switch (field)
        {
            case "FirstName": builder.SetName(blank, "Lovelace"); break;
            case "LastName": builder.SetName("Ada", blank); break;
            case "Country": builder.SetCountry(blank); break;
            case "Email": builder.SetEmail(blank); break;
            case "PhoneNumber": builder.SetPhoneNumber(blank); break;
            default: builder.SetSurfaceName(blank); break;
        }

        var refused = Assert.Throws<ValidationException>(() => builder.Build());
        // The builder's message lists all the mandatory fields whichever one is missing, unlike
        // the records' own exception further down, which names the single field.
        Assert.Equal("Please provide all mandatory data: FirstName, LastName, Country, Email, PhoneNumber, Availability, SurfaceName.", refused.Message);

        // The same gap in a profile filled by hand is refused by the records' own checks, before any request.
        var profile = new KxVipProfile
        {
            FirstName = "Ada", LastName = "Lovelace", Country = "GB", Email = "ada@example.test", PhoneNumber = "+44 7700 900123", SurfaceName = "vip_lounge",
        };
        // Setting the property by its name lets the row's field text choose it, and bypasses the
        // builder, which would have refused the blank value. Availability is not set either, but
        // its default is a valid value.
        typeof(KxVipProfile).GetProperty(field)!.SetValue(profile, blank);
        // Validate reports the gap as false instead of throwing, so the exceptions below come from
        // sending.
        Assert.False(profile.Validate());
        var vip = Load<IKxVipService, KxVipService>(new KxVipService());
        var outcome = new Outcome(Log);
        var error = Assert.Throws<ValidationException>(() => vip.SendData(profile, outcome.Ok, outcome.Fail));
        Assert.Equal(field, error.FieldName);
        // The awaitable form does not throw at the call. It returns a task that has already
        // faulted, as no frame is stepped before Exception is read, and the task wraps the error
        // in an AggregateException, hence InnerException.
        Assert.IsType<ValidationException>(vip.SendDataAsync(profile).Exception!.InnerException);

        Host.StepFrames(10);
        Assert.Equal(0, outcome.Calls);
        // This holds for the PhoneNumber row too, although the phone record is sent second: the
        // records are checked before the first request, so a bad profile cannot go out in part.
        Assert.Empty(ParentApi.Requests);
    }

    [Theory]
    [InlineData(KxVipAvailability.Morning, "morning")]
    [InlineData(KxVipAvailability.Afternoon, "afternoon")]
    [InlineData(KxVipAvailability.Evening, "evening")]
    [InlineData(KxVipAvailability.Anytime, "anytime")]
    [InlineData((KxVipAvailability)7, null)]
    public void Availability_reads_as_its_lower_case_name(KxVipAvailability availability, string? text)
    {
        // A number outside the enum, such as 7, gives null instead of an exception or the digit as
        // text.
        Assert.Equal(text, availability.ToStringValue());
        // A new profile already has an availability, Morning, which is why no row of the mandatory
        // field test blanks it.
        Assert.Equal(KxVipAvailability.Morning, new KxVipProfile().Availability);
    }

    [Fact]
    public void Without_the_analytics_service_the_client_refuses_to_start()
    {
        var bare = Assert.Throws<VxException>(() => new KxVipServiceInternal().Initialize());
        Assert.Equal(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, bare.ErrorCode);
        Assert.Contains("KxVipServiceInternal", bare.Message, StringComparison.Ordinal);
        // The detail message holds the full type name of the missing dependency, which tells the
        // analytics service apart from other services that might be absent.
        Assert.Equal(typeof(IAnalyticsService).FullName, bare.Error.DetailMessage);

        // Started outside the locator nothing is injected, although both clients it loads start.
        var started = Assert.Throws<VxException>(() => new KxVipService().Start());
        Assert.Equal(VxCoreErrors.ServiceDependencyNotInitializedOrNotFound, started.ErrorCode);
        Assert.Contains("KxVipServiceInternal", started.Message, StringComparison.Ordinal);
        // The tracking client is registered although the start failed, so the dependencies are
        // loaded before the check that throws.
        Assert.True(ServiceLocator.Instance.HasService(typeof(IKxTrackService)));
        Assert.Empty(ParentApi.Requests);
    }
}
