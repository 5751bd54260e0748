namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>The kinds of sign-in failure the service reports.</summary>
public enum AppleSignInErrors
{
    Unknown = 0,
    Canceled = 1,
    InvalidResponse = 2,
    NotHandled = 3,
    Failed = 4,
}
