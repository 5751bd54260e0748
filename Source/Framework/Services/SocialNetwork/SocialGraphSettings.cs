using Tumbra.Engine;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.SocialNetwork.Facebook;

/// <summary>
/// The social network's graph host, a deployment setting: the resource "Settings/SocialGraph", or the environment.
/// Every graph call and picture download goes to this host and to no other.
/// </summary>
/// <remarks>
/// The host is taken only from here, never from an answer or a caller, so no user id or path can send the
/// player's token elsewhere. A host that is not an absolute http or https address without query, fragment or
/// user information is refused (logged without the value) and graph calls then fail.
/// </remarks>
public static class SocialGraphSettings
{
    public const string SettingsName = "SocialGraph";

    /// <summary>Key of the graph host in the resource.</summary>
    public const string GraphHostName = "graphHost";

    /// <summary>Environment variable that overrides the resource's host.</summary>
    public const string GraphHostVariable = "TUMBRA_SOCIAL_GRAPH_URL";

    private const string Tag = "[SocialNetwork] ";

    /// <summary>The graph host, ending in "/"; null (logged) when none is set or it is unusable.</summary>
    public static Uri? LoadGraphHost(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        var settings = DeploymentSettings.Load(resources, SettingsName);
        var text = settings.GetOrEmpty(GraphHostName, GraphHostVariable);
        if (text.Length == 0)
        {
            EngineLog.Warning(Tag + "No graph host: neither " + GraphHostVariable + " nor " + settings.ResourcePath + " gives one; graph calls fail.");
            return null;
        }

        var host = ParseGraphHost(text);
        if (host == null)
        {
            EngineLog.Error(Tag + "The graph host from " + GraphHostVariable + " or " + settings.ResourcePath + " is not an http or https address without query or user information; graph calls fail.");
        }

        return host;
    }

    /// <summary>The host as a base address ending in "/", or null when it is not a plain http or https address.</summary>
    public static Uri? ParseGraphHost(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }

        if ((uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.Host.Length == 0)
        {
            return null;
        }

        var address = uri.GetLeftPart(UriPartial.Path);
        return new Uri(address.EndsWith('/') ? address : address + "/", UriKind.Absolute);
    }
}
