/*
 * Checks the analytics events that the ad utility sends for ad activity, using a recording service
 * in place of a real one. A report becomes one "ad_request" event whose payload starts with three
 * fixed keys, followed by the extra parameters set on the utility. The tests compare key order as
 * well as content, and use the log capture to see when an extra parameter was refused.
 */
using Tumbra.Engine;
using Tumbra.Framework.Tests.Core;
using Tumbra.TestSupport;
using Velmora.Framework.Services.Advertising;
using Xunit;

namespace Tumbra.Framework.Tests.Services.Advertising;

public sealed class AdUtilityTests : FrameworkStateTest
{
    private readonly LogCapture _log = new();

    public override void Dispose()
    {
        _log.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// A row holds the report to make, the expected "type" and the expected "ad_unit_id". The last
    /// row calls TrackAdEvent with a null network type, which is sent as "", and with network data,
    /// which must not appear in the payload.
    /// </summary>
    public static TheoryData<Action<AdUtility>, string, string> Reports => new()
    {
        { u => u.TrackAdClick(AdsConsts.Analytics.InfoInterstitial), "impression", "INTERSTITIAL" },
        { u => u.TrackAdImpression(AdsConsts.Analytics.InfoBanner), "impression", "BANNER" },
        { u => u.TrackAdImpression(AdsConsts.Analytics.InfoPrestitial), "impression", "PRESTITIAL" },
        { u => u.TrackAdFailedToDisplay(AdsConsts.Analytics.InfoInterstitial), "failedToPlay", "INTERSTITIAL" },
        { u => u.TrackAdFailedToDisplay(AdsConsts.Analytics.InfoRewardedAd), "failedToPlay", "REWARDED_VID" },
        { u => u.TrackAdEvent("impression", AdsConsts.Analytics.InfoRewardedAd, null, "network data is not sent"), "impression", "REWARDED_VID" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_sends_ad_request_with_exactly_the_three_keys_in_order(Action<AdUtility> report, string type, string adUnit)
    {
        var (service, recorder) = RecordingAnalytics.Create();

        report(new AdUtility(service));

        var (name, payload) = Assert.Single(recorder.Events);
        Assert.Equal("ad_request", name);
        // Comparing arrays of pairs checks keys, values, order and count at once, so an additional
        // key fails the test too.
        Assert.Equal(
            new[] { KeyValuePair.Create("type", type), KeyValuePair.Create("ad_unit_id", adUnit), KeyValuePair.Create("network_type", "") },
            payload!.ToArray());
    }

    [Fact]
    public void Extra_parameters_follow_the_three_keys_as_the_kept_map_holds_them_then()
    {
        var (service, recorder) = RecordingAnalytics.Create();
        var utility = new AdUtility(service);
        var extras = new Dictionary<string, string> { ["level"] = "12" };
        utility.SetExtraAnalyticParameters(extras);

        utility.TrackAdImpression(AdsConsts.Analytics.InfoBanner);
        // The map is changed after it was handed over. The second event carries "mode", so the
        // utility keeps the caller's map and reads it at each report; copying it on assignment
        // would break this. The first payload stays at four keys, so a sent event is not altered
        // later.
        extras["mode"] = "SPEED";
        utility.TrackAdEvent("impression", AdsConsts.Analytics.InfoBanner, "GAM", null);

        Assert.Equal(new[] { "type", "ad_unit_id", "network_type", "level" }, recorder.Events[0].Payload!.Keys);
        Assert.Equal(new[] { "type", "ad_unit_id", "network_type", "level", "mode" }, recorder.Events[1].Payload!.Keys);
        Assert.Equal("GAM", recorder.Events[1].Payload!["network_type"]);
        Assert.Empty(_log.Entries);
    }

    [Fact]
    public void An_extra_parameter_that_repeats_a_fixed_key_is_dropped_with_an_error()
    {
        var (service, recorder) = RecordingAnalytics.Create();
        var utility = new AdUtility(service);
        // "type" collides with a fixed key and "level" does not. The fixed value survives, and the
        // refusal of one entry does not stop the others from being sent.
        utility.SetExtraAnalyticParameters(new Dictionary<string, string> { ["type"] = "click", ["level"] = "3" });

        utility.TrackAdClick(AdsConsts.Analytics.InfoRewardedAd);

        var payload = Assert.Single(recorder.Events).Payload!;
        Assert.Equal("impression", payload["type"]);
        Assert.Equal(new[] { "type", "ad_unit_id", "network_type", "level" }, payload.Keys);
        var error = Assert.Single(_log.Entries);
        Assert.Equal(LogChannel.Error, error.Channel);
        Assert.Contains("'type'", error.Message, StringComparison.Ordinal);
    }
}
