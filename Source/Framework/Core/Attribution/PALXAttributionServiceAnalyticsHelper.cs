/*
 * Turns each step of the SKAdNetwork conversion process into a flat map of strings and sends it
 * under one event name. The public track methods differ only in the payload they build: "method"
 * names the step and, for conversion value updates, "status" tells attempt, success and fail
 * apart. All of them end in Track, which relies on the service that Init stored in static state.
 */
using System.Globalization;
using Velmora.Framework.Services.Analytics;

namespace Velmora.Framework.Core.Attribution;

/// <summary>Reports the steps of the SKAdNetwork provider as "attr_skan" analytics events.</summary>
/// <remarks>Process-wide, main thread only; silent until the attribution service hands it the analytics service.</remarks>
public static class PALXAttributionServiceAnalyticsHelper
{
    public const string EventName = "attr_skan";

    private static IAnalyticsService? s_analyticsService;
    private static bool s_initialized;

    /// <summary>
    /// The attribution service calls this before it wakes its providers, so events they send while
    /// waking or starting are not lost. A null service is accepted and keeps tracking silent.
    /// </summary>
    public static void Init(IAnalyticsService? analyticsService)
    {
        s_analyticsService = analyticsService;
        s_initialized = true;
    }

    public static void TrackAttributionSKANFunnelMethodInitEvent(int conversionValue, long windowTimeLeft, long startTime, long estimatedAttributionTime) =>
        Track(new Dictionary<string, string>
        {
            ["method"] = "method_init",
            ["cv"] = Text(conversionValue),
            ["attr_win_left"] = Text(windowTimeLeft),
            ["attr_win_started"] = Text(startTime),
            ["est_attr_time"] = Text(estimatedAttributionTime),
        });

    /// <summary>
    /// Carries the current and the new value under their own keys; the success and fail events have
    /// a single "cv" instead.
    /// </summary>
    public static void TrackAttributionSKANMethodUpdateConversionValueAttemptEvent(int currentConversionValue, int newConversionValue) =>
        Track(new Dictionary<string, string>
        {
            ["method"] = "method_updatecv",
            ["status"] = "attempt",
            ["crr_cv"] = Text(currentConversionValue),
            ["new_cv"] = Text(newConversionValue),
        });

    public static void TrackAttributionSKANMethodUpdateConversionValueSuccessEvent(int conversionValue, long windowTimeLeft, long estimatedAttributionTime) =>
        Track(new Dictionary<string, string>
        {
            ["method"] = "method_updatecv",
            ["status"] = "success",
            ["cv"] = Text(conversionValue),
            ["attr_win_left"] = Text(windowTimeLeft),
            ["est_attr_time"] = Text(estimatedAttributionTime),
        });

    public static void TrackAttributionSKANMethodUpdateConversionValueFailEvent(string reason, int conversionValue, long windowTimeLeft, long estimatedAttributionTime) =>
        Track(new Dictionary<string, string>
        {
            ["method"] = "method_updatecv",
            ["status"] = "fail",
            ["reason"] = reason,
            ["cv"] = Text(conversionValue),
            ["attr_win_left"] = Text(windowTimeLeft),
            ["est_attr_time"] = Text(estimatedAttributionTime),
        });

    public static void TrackAttributionSKANFunnelMethodRegisterForAttributionEvent() =>
        Track(new Dictionary<string, string> { ["method"] = "method_register" });

    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        s_analyticsService = null;
        s_initialized = false;
    }

    private static void Track(Dictionary<string, string> payload)
    {
        // An event that arrives before Init is dropped, not queued, so a later Init does not send
        // it.
        if (!s_initialized || s_analyticsService == null)
        {
            return;
        }

        s_analyticsService.TrackEvent(EventName, payload);
    }

    /// <summary>
    /// The invariant culture keeps the text the same under every device locale, so -1 gives "-1";
    /// int arguments widen to long.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
