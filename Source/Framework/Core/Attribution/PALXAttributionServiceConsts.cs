namespace Velmora.Framework.Core.Attribution;

/// <summary>Keys, defaults and the configuration section of install attribution.</summary>
public static class PALXAttributionServiceConsts
{
    public const string PersistencyKeyAppAttributionData = "palx-attribution-app-data";

    /// <summary>2016-01-01 00:00:00 UTC: the first-install time given to installs older than this system.</summary>
    public const long DefaultAttributionTimestamp = 1451606400;

    public const PALXAttributionSystemVersion CurrentAttributionSystemVersion = PALXAttributionSystemVersion.Version2;

    /// <summary>The section the start-up writes for attribution.</summary>
    public static class Context
    {
        public const string Name = "ctx/core-attribution";
        public const string KeySkanCustomEventMap = "skan-custom-event-map";
        public const string KeySkanAttrWindowTimeLimit = "skan-attr-window-time-limit";
        public const string KeyIos14SkanManagedBy = "core-attribution/ios14skanmanagedby";
    }
}
