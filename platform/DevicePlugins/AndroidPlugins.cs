namespace Tumbra.DevicePlugins;

/// <summary>Where the framework reaches the device's identifier plug-ins; on the desktop, the stand-ins of this folder.</summary>
/// <remarks>
/// Static because the calls they replace are static calls into the platform, made before any service exists (the
/// app-set preloads at process start). Tests swap in doubles through <see cref="Use"/> and put the stand-ins back
/// with <see cref="ResetForTests"/>.
/// </remarks>
public static class AndroidPlugins
{
    private static IAndroidUtilities s_utilities = new DesktopAndroidUtilities();
    private static IAdvertisingIdClient s_advertisingIdClient = new DesktopAdvertisingIdClient();
    private static ISecureSettings s_secureSettings = new DesktopSecureSettings();
    private static IAppSetIdPlugin s_appSetId = new DesktopAppSetIdPlugin();

    public static IAndroidUtilities Utilities => Volatile.Read(ref s_utilities);

    public static IAdvertisingIdClient AdvertisingIdClient => Volatile.Read(ref s_advertisingIdClient);

    public static ISecureSettings SecureSettings => Volatile.Read(ref s_secureSettings);

    public static IAppSetIdPlugin AppSetId => Volatile.Read(ref s_appSetId);

    /// <summary>Replaces the plug-ins that are given; the others stay.</summary>
    internal static void Use(
        IAndroidUtilities? utilities = null,
        IAdvertisingIdClient? advertisingIdClient = null,
        ISecureSettings? secureSettings = null,
        IAppSetIdPlugin? appSetId = null)
    {
        if (utilities != null)
        {
            Volatile.Write(ref s_utilities, utilities);
        }

        if (advertisingIdClient != null)
        {
            Volatile.Write(ref s_advertisingIdClient, advertisingIdClient);
        }

        if (secureSettings != null)
        {
            Volatile.Write(ref s_secureSettings, secureSettings);
        }

        if (appSetId != null)
        {
            Volatile.Write(ref s_appSetId, appSetId);
        }
    }

    /// <summary>Fresh desktop stand-ins, and the identifiers read back from disk again.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState()
    {
        Volatile.Write(ref s_utilities, new DesktopAndroidUtilities());
        Volatile.Write(ref s_advertisingIdClient, new DesktopAdvertisingIdClient());
        Volatile.Write(ref s_secureSettings, new DesktopSecureSettings());
        Volatile.Write(ref s_appSetId, new DesktopAppSetIdPlugin());
        DeviceIdentityStore.ForgetForTests();
    }
}
