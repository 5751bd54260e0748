using Tumbra.Engine;
using Velmora.Framework.Util;

/// <summary>Where the settings screen sends the player: the support mail address and the application's store pages.</summary>
/// <remarks>
/// Deployment settings of the group "Support" (the resource "Settings/Support"), each overridden by its environment
/// variable, never logged. An empty value is kept empty: the page opener then refuses it (logged) and nothing opens.
/// </remarks>
public sealed class SupportSettings
{
    public const string SettingsName = "Support";

    public const string SupportAddressKey = "supportAddress";

    public const string SupportAddressVariable = "TUMBRA_SUPPORT_ADDRESS";

    public const string AndroidStorePageKey = "androidStorePage";

    public const string AndroidStorePageVariable = "TUMBRA_ANDROID_STORE_PAGE";

    public const string IosStorePageKey = "iosStorePage";

    public const string IosStorePageVariable = "TUMBRA_IOS_STORE_PAGE";

    private SupportSettings(string supportAddress, string androidStorePage, string iosStorePage)
    {
        SupportAddress = supportAddress;
        AndroidStorePage = androidStorePage;
        IosStorePage = iosStorePage;
    }

    /// <summary>The support team's mail address.</summary>
    public string SupportAddress { get; }

    /// <summary>The application's page in the Android store.</summary>
    public string AndroidStorePage { get; }

    /// <summary>The application's page in the App Store.</summary>
    public string IosStorePage { get; }

    /// <summary>The values of the running engine's resources (none without an engine), the environment winning.</summary>
    public static SupportSettings Load()
    {
        var settings = EngineRuntime.HasCurrent
            ? DeploymentSettings.Load(EngineRuntime.Current.Resources, SettingsName)
            : DeploymentSettings.FromJson(SettingsName, "{}");
        return From(settings);
    }

    /// <summary>The values of one settings group; a missing one is empty.</summary>
    public static SupportSettings From(DeploymentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new SupportSettings(
            settings.GetOrEmpty(SupportAddressKey, SupportAddressVariable).Trim(),
            settings.GetOrEmpty(AndroidStorePageKey, AndroidStorePageVariable).Trim(),
            settings.GetOrEmpty(IosStorePageKey, IosStorePageVariable).Trim());
    }
}
