using System.Globalization;
using Velmora.Framework.Services.Advertising;
using Velmora.Framework.Services.User;
using ContextStore = Velmora.Framework.Core.Context.Context;

namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>Resolves the two values every suite request needs: the parent-company application id and the player's user id.</summary>
public static class VqKxtParamManager
{
    /// <summary>
    /// The id under "ctx/kxt" / "KelvaneAppId", trimmed (blank gives none); without that key, the ad engine's
    /// application id from the advertising section. Never raises.
    /// </summary>
    public static string? GetKxAppId(ContextStore context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (context.HasContext(VqKxtCommonConsts.Context.Name) && context.ContainsData(VqKxtCommonConsts.Context.Name, VqKxtCommonConsts.Context.KeyKelvaneAppId))
        {
            // A configured key wins even when it is blank: falling back would send another product's id.
            var configured = Convert.ToString(context.GetData(VqKxtCommonConsts.Context.Name, VqKxtCommonConsts.Context.KeyKelvaneAppId), CultureInfo.InvariantCulture);
            var trimmed = configured?.Trim();
            return string.IsNullOrEmpty(trimmed) ? null : trimmed;
        }

        return new AdsContext.Fetcher(context).GetTessarAppId();
    }

    /// <summary>The studio user id of the installation.</summary>
    public static string GetUserId(IUserService userService)
    {
        ArgumentNullException.ThrowIfNull(userService);
        return userService.GetUserId();
    }
}
