using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Core.Compliance.Services.PersonalDataAccess;

/// <summary>Typed reads of the device identifiers through the registered personal data access service.</summary>
/// <remarks>Readers that may not read an identifier use the all-zero defaults instead.</remarks>
public sealed class DataAccessLinks
{
    public const string DeviceIdKey = "device-id";
    public const string PlatformAdvertisingIdKey = "platform-advertising-id";
    public const string PlatformVendorIdKey = "platform-vendor-id";

    private const string ZeroId = "00000000-0000-0000-0000-000000000000";

    public readonly string DefaultDeviceId = ZeroId;
    public readonly string DefaultPlatformAdvertisingId = ZeroId;
    public readonly string DefaultPlatformVendorId = ZeroId;

    /// <summary>The Android id; raises the locator's 60400003 when no personal data access service is registered.</summary>
    public string? DeviceId => Read(DeviceIdKey);

    /// <summary>The advertising id; empty while the player limits ad tracking.</summary>
    public string? PlatformAdvertisingId => Read(PlatformAdvertisingIdKey);

    /// <summary>The app-set id, or the Android id when so configured.</summary>
    public string? PlatformVendorId => Read(PlatformVendorIdKey);

    private static string? Read(string key) =>
        ServiceLocator.Instance.GetService<IPALXPersonalDataAccessService>().GetData(key) as string;
}
