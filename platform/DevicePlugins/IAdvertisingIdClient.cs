namespace Tumbra.DevicePlugins;

/// <summary>The platform services' advertising-id client.</summary>
public interface IAdvertisingIdClient
{
    /// <summary>The advertising id and the player's limit-ad-tracking choice, read now.</summary>
    AdvertisingIdInfo GetAdvertisingIdInfo();
}

/// <summary>One answer of the advertising-id client.</summary>
/// <param name="Id">The advertising id; all zeros while the player limits ad tracking.</param>
/// <param name="IsLimitAdTrackingEnabled">The player asked apps not to track them with the id.</param>
public sealed record AdvertisingIdInfo(string? Id, bool IsLimitAdTrackingEnabled);
