namespace Tumbra.DevicePlugins;

/// <summary>The advertising-id client on the desktop: a player who limits ad tracking, so there is no id to give.</summary>
// Stands in for the platform services' advertising-id client until an Android build lands: limit ad tracking is always on.
internal sealed class DesktopAdvertisingIdClient : IAdvertisingIdClient
{
    public const string ZeroId = "00000000-0000-0000-0000-000000000000";

    public AdvertisingIdInfo GetAdvertisingIdInfo() => new(ZeroId, IsLimitAdTrackingEnabled: true);
}
