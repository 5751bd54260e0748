namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Adapter;

/// <summary>The one member of a bearer token's payload the client reads: its expiry, in Unix seconds.</summary>
public sealed class JwtPayload
{
    public long Exp { get; set; }
}
