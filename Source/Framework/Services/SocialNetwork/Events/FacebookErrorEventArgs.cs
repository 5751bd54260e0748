namespace Velmora.Framework.Services.SocialNetwork.Facebook.Events;

/// <summary>A social call that failed, with the SDK's error text.</summary>
public class FacebookErrorEventArgs : EventArgs
{
    public FacebookErrorEventArgs(string? errorMessage)
    {
        this.errorMessage = errorMessage;
    }

    public string? errorMessage { get; }
}
