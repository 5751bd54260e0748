using Tumbra.AttributionSdk;
using Tumbra.DevicePlugins;
using Tumbra.DevicePlugins.LocalNotifications;
using Tumbra.Engine;

namespace Tumbra.TestSupport;

/// <summary>Puts the platform's process-wide stand-ins back as a fresh process has them.</summary>
public static class PlatformStandIns
{
    /// <summary>The desktop identifier plug-ins (their remembered ids forgotten), the engine analytics' switches, the attribution SDK and the local notifications.</summary>
    public static void Reset()
    {
        AndroidPlugins.ResetForTests();
        EngineAnalytics.ResetForTests();
        AppsFlyer.ResetForTests();
        LocalNotifications.ResetForTests();
    }

    /// <summary>Replaces the identifier plug-ins that are given with doubles until the next <see cref="Reset"/>.</summary>
    public static void UsePlugins(
        IAndroidUtilities? utilities = null,
        IAdvertisingIdClient? advertisingIdClient = null,
        ISecureSettings? secureSettings = null,
        IAppSetIdPlugin? appSetId = null) =>
        AndroidPlugins.Use(utilities, advertisingIdClient, secureSettings, appSetId);
}
