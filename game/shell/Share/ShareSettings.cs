using Tumbra.Engine;
using Velmora.Framework.Util;

/// <summary>What a shared card says: the fixed line and the game's web link after it.</summary>
/// <remarks>
/// The web link is the deployment setting "webLink" of the group "Share" (<c>Settings/Share.json</c>), overridden by
/// <see cref="WebLinkVariable"/>. Only an absolute http or https address is used; anything else is left out of the
/// text with one logged line, and so is an empty setting, so the text is then the fixed line alone.
/// </remarks>
public static class ShareSettings
{
    /// <summary>Name of the settings group and its resource file.</summary>
    public const string SettingsName = "Share";

    public const string WebLinkVariable = "TUMBRA_SHARE_WEB_LINK";

    /// <summary>The line every share text starts with.</summary>
    public const string ShareLine = "Beat my score! #tumbragame";

    /// <summary>The name of a shared card's image file: the product name with ".png".</summary>
    public static string ImageFileName => Application.ProductName + ".png";

    /// <summary>The game's web link from the running engine's resources, or an empty text when there is none to use.</summary>
    public static string WebLink(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var link = DeploymentSettings.Load(resources, SettingsName).Get("webLink", WebLinkVariable);
        if (string.IsNullOrEmpty(link))
        {
            return string.Empty;
        }

        if (!PageOpener.TryCheck(link, out var page, out var reason))
        {
            EngineLog.Warning("[Share] the web link is left out of the share text: " + reason + ".");
            return string.Empty;
        }

        return page;
    }

    /// <summary>The share text: the fixed line, a blank and the web link (the line alone without a link).</summary>
    public static string ShareText(string webLink) => string.IsNullOrEmpty(webLink) ? ShareLine : ShareLine + " " + webLink;
}
