/*
 * Covers the small shared rules beneath the suite's clients: finding the parent application id in
 * the context, token expiry and header text, the joined target key, mandatory-text validation and
 * environment names. The tests are independent of each other and mostly table-driven, with each
 * row fixing one edge of a rule. Those about token age replace the device clock first, so ages are
 * exact.
 */
using Tumbra.Framework.Tests.Core;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.Common.Validation;
using Xunit;
using ContextStore = Velmora.Framework.Core.Context.Context;
using KxtUtil = Velmora.Framework.Services.Kxt.Common.Utils.Util;

namespace Tumbra.Framework.Tests.Services.Common;

public sealed class SuiteCommonLayerTests : FrameworkStateTest
{
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The fallback to the ad engine's id depends on whether the key is present, not on its value:
    /// a null or blank entry still blocks it and gives null.
    /// </summary>
    public static TheoryData<string, object?, string?, string?> AppIdCases => new()
    {
        // case, value under "ctx/kxt"/"KelvaneAppId" ("<no key>" / "<no section>" for none), the ad engine's id, result
        { "trimmed", "  kx-app-7 \t", "tessar-1", "kx-app-7" },
        { "blank, no fallback", "   ", "tessar-1", null },
        { "empty, no fallback", string.Empty, "tessar-1", null },
        { "null value, no fallback", null, "tessar-1", null },
        { "a number in its text form", 4711, null, "4711" },
        { "section without the key", "<no key>", "tessar-1", "tessar-1" },
        { "no section", "<no section>", "tessar-1", "tessar-1" },
        { "no section, no ad id", "<no section>", null, null },
    };

    [Theory]
    [MemberData(nameof(AppIdCases))]
    public void Parent_application_id(string @case, object? kelvaneAppId, string? tessarAppId, string? expected)
    {
        var builder = ContextBuilder.Create();
        // The cast yields null for 4711 and for a null value, so neither matches a marker and both
        // are stored under the key.
        if (kelvaneAppId as string != "<no section>")
        {
            var section = builder.BeginContext(VqKxtCommonConsts.Context.Name);
            if (kelvaneAppId as string != "<no key>")
            {
                section.PutData(VqKxtCommonConsts.Context.KeyKelvaneAppId, kelvaneAppId, true);
            }

            section.EndContext();
        }

        if (tessarAppId != null)
        {
            builder.BeginContext(AdsContext.Name).PutData(AdsContext.KeyTessarAppId, tessarAppId, true).EndContext();
        }

        // Compared by hand so that the case name appears as the failure message.
        Assert.True(expected == VqKxtParamManager.GetKxAppId(ContextStore.GetInstance()), @case);
    }

    /// <summary>
    /// The limit of 86,400 seconds is exclusive: a token aged exactly one day is still valid and
    /// expires just after.
    /// </summary>
    public static TheoryData<double, bool> AgeCases => new()
    {
        { 0, false },
        { 86_399.999, false },
        { 86_400, false },
        { 86_400.001, true },
        { 86_401, true },
        { -3_600, false }, // made "in the future" by a clock that was set back since
    };

    [Theory]
    [MemberData(nameof(AgeCases))]
    public void Both_tokens_live_a_day_from_their_creation(double ageSeconds, bool expired)
    {
        VqDateTime.DeviceClock = () => Now;
        // A negative age moves the creation time ahead, so -3,600 means one hour after Now.
        var createdAt = new VqDateTime(Now.AddSeconds(-ageSeconds));

        Assert.Equal(expired, new VqJwtToken("vq", createdAt).IsExpired);
        Assert.Equal(expired, new KxJwtToken("kx", createdAt).IsExpired);
    }

    [Fact]
    public void Token_age_is_measured_on_the_device_clock_and_a_token_without_creation_time_is_expired()
    {
        VqDateTime.DeviceClock = () => Now;

        // A known server offset of two days moves request times, not the age of a token made on this device.
        VqDateTime.OnlineTimeDifference = TimeSpan.FromDays(2);
        Assert.False(new KxJwtToken("kx", new VqDateTime(Now.AddHours(-1))).IsExpired);
        // This is the line that would reveal a wrongly applied offset: subtracting two days from
        // now would put the present before the token's creation, and it would no longer count as
        // expired.
        Assert.True(new KxJwtToken("kx", new VqDateTime(Now.AddDays(-1).AddSeconds(-1))).IsExpired);

        // A missing creation time counts as expired whether or not there is a token string.
        Assert.True(new VqJwtToken().IsExpired);
        Assert.True(new KxJwtToken { TokenString = "kx" }.IsExpired);
    }

    [Fact]
    public void Authorization_values_and_what_a_token_shows_of_itself()
    {
        var createdAt = new VqDateTime(Now);
        var studio = new VqJwtToken("eyJ.studio.sig", createdAt);
        var integration = new KxJwtToken("eyJ.integration.sig", createdAt);

        // The two schemes differ: the studio token follows "Bearer" and a space, the integration
        // token follows "JWT." with no space.
        Assert.Equal("Bearer eyJ.studio.sig", studio.GetAuthorizationHeaderValue());
        Assert.Equal("JWT.eyJ.integration.sig", integration.GetAuthorizationHeaderValue());
        Assert.DoesNotContain("eyJ", studio.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("eyJ", integration.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "generic" }, "generic")]
    [InlineData(new[] { "generic", "vip" }, "generic_vip")]
    [InlineData(new[] { "b", "a" }, "b_a")]
    public void Target_key_joins_the_names_in_order(string[] targets, string key)
    {
        // Names keep the order given and are not sorted, so "b", "a" and "a", "b" make different
        // keys.
        Assert.Equal(key, KxtUtil.CreateProxyTarget(targets));
    }

    [Fact]
    public void Target_key_of_no_targets_is_an_argument_error()
    {
        // The default list holds just "generic", so its key is the bare name without a separator.
        Assert.Equal("generic", KxtUtil.CreateProxyTarget(VqKxtCommonConsts.VqApi.DefaultTargets));
        foreach (var targets in new[] { null, Array.Empty<string>() })
        {
            var error = Assert.Throws<ArgumentException>(() => KxtUtil.CreateProxyTarget(targets));
            Assert.Equal("targets", error.ParamName);
            // Only the start is compared because ArgumentException appends the parameter name to
            // its message.
            Assert.StartsWith("Targets data shouldn't be an empty list.", error.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Null is refused whatever allowEmpty says; the flag only decides about an empty string.
    /// </summary>
    [Theory]
    [InlineData("0123", false, false)]
    [InlineData("0123", true, false)]
    [InlineData("", true, false)]
    [InlineData("", false, true)]
    [InlineData(null, true, true)]
    [InlineData(null, false, true)]
    public void Mandatory_text(string? value, bool allowEmpty, bool throws)
    {
        var error = Record.Exception(() => ValidationHelper.ValidateString(value, "PhoneNumber", allowEmpty));

        if (!throws)
        {
            Assert.Null(error);
            return;
        }

        var validation = Assert.IsType<ValidationException>(error);
        Assert.Equal("PhoneNumber", validation.FieldName);
        Assert.Equal("PhoneNumber value is mandatory. But non-provided.", validation.Message);
    }

    [Fact]
    public void A_validation_error_keeps_a_message_of_its_own()
    {
        var inner = new InvalidOperationException("inner");
        Assert.Equal("custom", new ValidationException("Email", "custom", inner).Message);
        // The two-argument form takes a message and an inner error, so FieldName stays null.
        Assert.Same(inner, new ValidationException("no field", inner).InnerException);
        Assert.Null(new ValidationException("no field", inner).FieldName);
    }

    /// <summary>
    /// A value outside the enum, such as 7, gives null and does not throw, so callers have to
    /// expect a missing name.
    /// </summary>
    [Theory]
    [InlineData(KxEnvironment.Development, "development")]
    [InlineData(KxEnvironment.Staging, "staging")]
    [InlineData(KxEnvironment.Production, "production")]
    [InlineData((KxEnvironment)7, null)]
    public void Suite_environment_names(KxEnvironment environment, string? name)
    {
        Assert.Equal(name, environment.ToStringValue());
    }
}
