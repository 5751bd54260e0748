/*
 * Adds a LoginFailureReason to the error text the base class holds;
 * FacebookService.HandleLoginFailed builds it and raises OnLoginFailed with it.
 */
namespace Velmora.Framework.Services.SocialNetwork.Facebook.Events;

/// <summary>A login that failed, with its reason.</summary>
public sealed class FacebookLoginErrorEventArgs : FacebookErrorEventArgs
{
    public FacebookLoginErrorEventArgs(string? errorMessage, LoginFailureReason failureReason)
        : base(errorMessage)
    {
        this.failureReason = failureReason;
    }

    public LoginFailureReason failureReason { get; }
}
