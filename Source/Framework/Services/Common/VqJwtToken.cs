using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Network.UnifiedRestApi.Jwt;

namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>The studio gateway's token ("VQJWT"), sent as "Bearer " and its text; valid for a day from its creation.</summary>
public sealed class VqJwtToken : JwtTokenAbstract
{
    /// <summary>An empty token, for the JSON reader.</summary>
    public VqJwtToken()
    {
    }

    public VqJwtToken(string tokenString, VqDateTime createdAt)
        : base(tokenString, createdAt)
    {
    }

    public override bool IsExpired => KxtTokenLifetime.IsExpired(CreatedAt, VqKxtCommonConsts.VqApi.JwtTokenExpireInSeconds);
}
