namespace Velmora.Framework.Core.Infra;

/// <summary>Static access to the application facts through the platform object, made on first use and kept for the run.</summary>
public static class ApplicationInfo
{
    private static IApplicationInfo? platformApplicationInfo;

    public static string Version => GetPlatformApplicationInfo().Version;

    public static int BuildNumber => GetPlatformApplicationInfo().BuildNumber;

    public static string BundleIdentifier => GetPlatformApplicationInfo().BundleIdentifier;

    public static Environment Environment => GetPlatformApplicationInfo().Environment;

    public static Mode RunMode => GetPlatformApplicationInfo().RunMode;

    /// <summary>The application id of the common context; <c>VxException</c> 60400002 while start-up has not written it.</summary>
    public static string ApplicationId => GetPlatformApplicationInfo().ApplicationId;

    public static string CurrentLocale => GetPlatformApplicationInfo().CurrentLocale;

    /// <summary>Reads the device locale again; for a resume, after which the user may have changed it.</summary>
    public static void RefreshCurrentLocale() => GetPlatformApplicationInfo().RefreshLocale();

    public static int ApplicationIconBadgeNumber
    {
        get => GetPlatformApplicationInfo().ApplicationIconBadgeNumber;
        set => GetPlatformApplicationInfo().ApplicationIconBadgeNumber = value;
    }

    /// <summary>Forgets the platform object, so the next access reads the locale and build number again.</summary>
    internal static void ResetForTests() => ResetProcessState();

    internal static void ResetProcessState() => platformApplicationInfo = null;

    /// <summary>Answers from the given platform object until the next reset (a test that runs in another environment).</summary>
    internal static void UseForTests(IApplicationInfo applicationInfo) => platformApplicationInfo = applicationInfo;

    // A construction that fails stores nothing, so the next access tries again.
    private static IApplicationInfo GetPlatformApplicationInfo() => platformApplicationInfo ??= new AndroidApplicationInfo();
}
