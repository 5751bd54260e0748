using Velmora.Framework.AppTrackingTransparency;
using Velmora.Framework.Core.EventSystem;

namespace Velmora.Framework.Core.Compliance;

/// <summary>The "att_funnel" and "pre_att_popup" payloads, sent as "analytics_event_track" events of the string event bus.</summary>
/// <remarks>Core compliance loads before analytics, so it cannot call the analytics service; the start-up's bus listener passes these on.</remarks>
public static class PALXCoreComplianceAnalyticsHelper
{
    public const string AnalyticsEventType = "analytics_event_track";
    public const string SourceAppStart = "app_start";
    public const string ReasonNotSupported = "not_supported";
    public const string ReasonRespondedBefore = "responded_before";
    public const string ReasonUnknown = "unknown";
    public const string ReasonNotEnabled = "not_enabled";

    private const string AttFunnel = "att_funnel";
    private const string PreAttPopup = "pre_att_popup";

    /// <summary>Set by <see cref="Init"/> and by every operation; nothing reads it.</summary>
    public static bool Initialized { get; private set; }

    public static void Init() => Initialized = true;

    public static void TrackATTFunnelPopupShowStepShownEvent(AppTrackingAuthorizationStatus attStatus, string? source) =>
        Dispatch(Funnel("att_popup_show", ("status", "shown"), ("att_status", Status(attStatus)), ("source", source)));

    public static void TrackATTFunnelPopupShowStepNotShownEvent(string? reason, AppTrackingAuthorizationStatus attStatus, string? source) =>
        Dispatch(Funnel("att_popup_show", ("status", "not_shown"), ("reason", reason), ("att_status", Status(attStatus)), ("source", source)));

    public static void TrackATTFunnelStepPopupShowResultEvent(AppTrackingAuthorizationStatus newAttStatus, AppTrackingAuthorizationStatus appStartStatus) =>
        Dispatch(Funnel("att_popup_result", ("att_status_new", Status(newAttStatus)), ("att_status_appstart", Status(appStartStatus))));

    public static void TrackATTFunnelOpenSettingStepEvent() => Dispatch(Funnel("att_settings_open"));

    /// <summary>The query step; the status is taken but not sent.</summary>
    public static void TrackATTFunnelStepPopupQueryEvent(bool isAuthorized, bool isSupported, bool isEnabled, AppTrackingAuthorizationStatus status) =>
        Dispatch(Funnel("att_popup_query", ("is_authorized", Bool(isAuthorized)), ("is_supported", Bool(isSupported)), ("is_enabled", Bool(isEnabled))));

    public static void TrackATTOnboardingPopupShowEvent(IPALXAppleTrackingOnboardingLaunchReason? launchReason, Dictionary<string, object>? customMap) =>
        TrackATTOnboardingPopupEvent(launchReason, "show", customMap);

    public static void TrackATTOnboardingPopupAllowEvent(IPALXAppleTrackingOnboardingLaunchReason? launchReason, Dictionary<string, object>? customMap) =>
        TrackATTOnboardingPopupEvent(launchReason, "allow", customMap);

    public static void TrackATTOnboardingPopupCloseEvent(IPALXAppleTrackingOnboardingLaunchReason? launchReason, Dictionary<string, object>? customMap) =>
        TrackATTOnboardingPopupEvent(launchReason, "close", customMap);

    /// <summary>The custom entries with "event_name", "type" and "action" set over any of the same names.</summary>
    public static void TrackATTOnboardingPopupEvent(IPALXAppleTrackingOnboardingLaunchReason? launchReason, string action, Dictionary<string, object>? customMap)
    {
        // A copy, so a screen that hands the same map to every event does not collect the previous one's keys.
        var payload = customMap != null ? new Dictionary<string, object>(customMap) : new Dictionary<string, object>();
        payload["event_name"] = PreAttPopup;
        payload["type"] = launchReason?.ToAnalyticsEventType() ?? string.Empty;
        payload["action"] = action;
        Dispatch(payload);
    }

    private static Dictionary<string, object> Funnel(string step, params (string Key, string? Value)[] entries)
    {
        var payload = new Dictionary<string, object> { ["event_name"] = AttFunnel, ["step"] = step };
        foreach (var (key, value) in entries)
        {
            payload[key] = value ?? string.Empty;
        }

        return payload;
    }

    private static string Status(AppTrackingAuthorizationStatus status) => status.ToString().ToLowerInvariant();

    private static string Bool(bool value) => value ? "true" : "false";

    private static void Dispatch(Dictionary<string, object> payload)
    {
        Initialized = true;
        EventDispatcher.DispatchEvent(AnalyticsEventType, payload);
    }

    internal static void ResetProcessState() => Initialized = false;
}
