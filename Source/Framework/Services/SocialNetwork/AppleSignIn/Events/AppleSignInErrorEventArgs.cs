namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;

/// <summary>A failed sign-in: its kind and a text (the kind's description when none is given).</summary>
public sealed class AppleSignInErrorEventArgs : EventArgs
{
    public AppleSignInErrorEventArgs(AppleSignInErrors error, string? errorMessage = null)
    {
        Error = error;
        ErrorMessage = errorMessage ?? error.GetDescription();
    }

    public AppleSignInErrors Error { get; }

    public string ErrorMessage { get; }
}
