namespace Velmora.Framework.Services.Analytics.Adapters;

/// <summary>The attribution adapter's keys of the "AnalyticsService" section and the studio SDK's field for its id.</summary>
public static class AppsFlyerAdapterConsts
{
    public const string KeyAppsFlyerDevKey = "AppsFlyerDevKey";
    public const string KeyAppsFlyerAppId = "AppsFlyerAppId";
    public const string KeyAppsFlyerCustomEventTokenMap = "AppsFlyerCustomEventTokenMap";
    public const string KeySkipiOSNotificationRegistration = "SkipiOSNotificationRegistration";

    /// <summary>The field under which the studio SDK's "id_mapping" record carries this provider's install id.</summary>
    public const string AttributionIdField = "afid";
}
