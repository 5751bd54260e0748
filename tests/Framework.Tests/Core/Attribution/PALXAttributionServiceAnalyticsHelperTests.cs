/*
 * Checks that the static analytics helper stays silent until Init gives it a service, and that
 * afterwards each tracking call becomes one attr_skan event. The same two calls are made before
 * Init, after Init with null and after Init with a double, and only the last pair may arrive.
 */
using Tumbra.Framework.Tests.Services.Common;
using Velmora.Framework.Core.Attribution;
using Xunit;
using Tumbra.TestSupport.Doubles;

namespace Tumbra.Framework.Tests.Core.Attribution;

public sealed class PALXAttributionServiceAnalyticsHelperTests : FrameworkStateTest
{
    private static void TrackOneOfEach()
    {
        PALXAttributionServiceAnalyticsHelper.TrackAttributionSKANFunnelMethodRegisterForAttributionEvent();
        PALXAttributionServiceAnalyticsHelper.TrackAttributionSKANMethodUpdateConversionValueFailEvent("not_supported", -1, -1, -1);
    }

    [Fact]
    public void Nothing_is_sent_before_init_or_without_a_service_and_after_init_every_step_is_an_attr_skan_event()
    {
        var analytics = new AnalyticsServiceDouble();
        TrackOneOfEach();
        PALXAttributionServiceAnalyticsHelper.Init(null);
        TrackOneOfEach();

        PALXAttributionServiceAnalyticsHelper.Init(analytics);
        TrackOneOfEach();

        // Exactly two events also proves that the four earlier calls were dropped, not queued for
        // later delivery. Joining the payload fixes the order of its keys, and the -1 arguments
        // must arrive unchanged.
        Assert.Equal(
        [
            "attr_skan:method=method_register",
            "attr_skan:method=method_updatecv,status=fail,reason=not_supported,cv=-1,attr_win_left=-1,est_attr_time=-1",
        ],
            analytics.Events.Select(e => e.Name + ":" + string.Join(",", e.Payload!.Select(kv => kv.Key + "=" + kv.Value))));
    }
}
