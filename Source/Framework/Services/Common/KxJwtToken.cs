using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Core.Network.UnifiedRestApi.Jwt;

namespace Velmora.Framework.Services.Kxt.Common;

/// <summary>The integration token for the parent API ("KXJWT"), sent as "JWT." and its text; valid for a day from its creation.</summary>
public sealed class KxJwtToken : JwtTokenAbstract
{
    /// <summary>The prefix the parent API expects before the token text.</summary>
    public const string AuthorizationPrefix = "JWT.";

    /// <summary>An empty token, for the JSON reader.</summary>
    public KxJwtToken()
    {
    }

    public KxJwtToken(string tokenString, VqDateTime createdAt)
        : base(tokenString, createdAt)
    {
    }

    public override bool IsExpired => KxtTokenLifetime.IsExpired(CreatedAt, VqKxtCommonConsts.KxApi.KxJwtTokenExpireInSeconds);

    public override string GetAuthorizationHeaderValue() => AuthorizationPrefix + TokenString;
}
