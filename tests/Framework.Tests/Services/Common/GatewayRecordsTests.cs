/*
 * Pins how gateway requests are built and how their answers are read. The constructor supplies the
 * app id through the context and freezes the device clock at Now, so every expected timestamp is a
 * fixed number. The body tests then compare the JSON, the validation result and the server-clock
 * correction, while a small probe request shows how a path is joined to the configured base
 * address.
 */
using System.Text.Json;
using Tumbra.Framework.Tests.Fakes;
using Velmora.Framework.Core;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Infra;
using Velmora.Framework.Services.Kxt.Common;
using Velmora.Framework.Services.Kxt.VqApi.Request;
using Velmora.Framework.Services.Kxt.VqApi.Request.Objects;
using Velmora.Framework.Services.Kxt.VqApi.Response;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Common;

public sealed class GatewayRecordsTests : SuiteGatewayTest
{
    private const string UserId = "0123456789abcdef0123456789abcdef";
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public GatewayRecordsTests()
    {
        // The context must hold the app id before a body is made, because the three-argument
        // constructor is not given one and still writes it to the JSON.
        ContextBuilder.Create().BeginContext(CoreConsts.Context.Name).PutData(CoreConsts.Context.KeyAppId, StudioBackendTest.AppId, true).EndContext();
        VqDateTime.DeviceClock = () => Now;
    }

    [Fact]
    public void The_common_body_has_exactly_its_keys_and_leaves_out_absent_header_and_segments()
    {
        var body = new VqApiBaseRequestData(UserId, VqKxtCommonConsts.SdkVersion, null);

        var json = body.ToJson()!;
        // Comparing the whole string, not parsed values, pins the key order and shows that null
        // members are left out, not written as null.
        Assert.Equal(
            "{\"requestTimestamp\":" + Now.ToEpochSeconds() + ",\"appId\":\"tumbra-test-app\",\"appVersion\":\"" + ApplicationInfo.Version
            + "\",\"userId\":\"" + UserId + "\",\"platform\":\"android\",\"sdkVersion\":\"1.4.0\"}",
            json);
        Assert.True(body.Validate());

        // Once set, header comes second and segments second to last, so they take fixed places in
        // the order instead of being appended.
        body.Header = "h";
        body.Segments = "s";
        using var doc = JsonDocument.Parse(body.ToJson()!);
        Assert.Equal(
            ["requestTimestamp", "header", "appId", "appVersion", "userId", "platform", "segments", "sdkVersion"],
            doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray());
    }

    [Fact]
    public void The_timestamp_is_on_the_servers_clock_when_its_offset_is_known()
    {
        VqDateTime.OnlineTimeDifference = TimeSpan.FromSeconds(90);

        // The offset is subtracted: a device 90 seconds ahead of the server yields a stamp 90
        // seconds before Now, from either constructor.
        Assert.Equal(Now.ToEpochSeconds() - 90, new VqApiBaseRequestData().RequestTimestamp);
        Assert.Equal(Now.ToEpochSeconds() - 90, new VqApiBaseRequestData(UserId, "1.4.0", null).RequestTimestamp);
    }

    [Theory]
    [InlineData(null, "1", "u", "android", "1.4.0")]
    [InlineData("a", "", "u", "android", "1.4.0")]
    [InlineData("a", "1", null, "android", "1.4.0")]
    [InlineData("a", "1", "u", "", "1.4.0")]
    [InlineData("a", "1", "u", "android", null)]
    public void The_common_body_needs_application_version_user_platform_and_sdk(string? appId, string? version, string? user, string? platform, string? sdk)
    {
        // Each row spoils one of the five required values, by null or by an empty string, and that
        // alone fails validation.
        Assert.False(new VqApiBaseRequestData(appId, version, user, platform, sdk, null).Validate());
        Assert.True(new VqApiBaseRequestData("a", "1", "u", "android", "1.4.0", null) { Header = null, Segments = null }.Validate());
    }

    [Fact]
    public void A_gateway_request_goes_to_the_gateway_setting_with_a_20_second_timeout()
    {
        var request = new ProbeGatewayRequest();

        Assert.Equal(Velmora.Framework.Core.Infra.Environment.Production, ApplicationInfo.Environment);
        Assert.Equal(Gateway.BaseUrl + "/probe", request.Url);
        Assert.Equal(20f, request.Timeout);

        // Not configured by the environment: the shipped host, which never resolves.
        System.Environment.SetEnvironmentVariable(KxtDeploymentSettings.GatewayBaseUrlVariable, null);
        // The request was made while the variable was still set, so this result shows that BaseUrl
        // is looked up on each read and not kept from construction.
        Assert.EndsWith(".invalid", new Uri(request.BaseUrl!).Host, StringComparison.Ordinal);
    }

    [Fact]
    public void A_gateway_answer_reads_its_status()
    {
        var response = new VqApiBaseResponse<ProbeGatewayRequest>();

        Assert.True(response.PopulateFromJson("{\"status\":\"ok\",\"responseCode\":3}"));
        Assert.Equal("ok", response.Status);
        Assert.Equal(3, response.ResponseCode);
    }

    private sealed class ProbeGatewayRequest : VqApiBaseRequest
    {
        public override string UrlPath => "/probe";
    }
}
