namespace Velmora.Framework.Services.SocialNetwork.Facebook.Events;

/// <summary>A finished login and the token it left.</summary>
public sealed class FacebookLoginEventArgs : EventArgs
{
    public FacebookLoginEventArgs(IFacebookToken? currentToken)
    {
        CurrentToken = currentToken;
    }

    /// <summary>The token after the login; none when the SDK holds none.</summary>
    public IFacebookToken? CurrentToken { get; }
}
