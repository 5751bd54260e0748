using Tumbra.DevicePlugins.SignInWithApple;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;

/// <summary>A completed login, with the Apple ID credential it brought (none for another kind of credential).</summary>
public sealed class AppleSignInLoginEventArgs : EventArgs
{
    public AppleSignInLoginEventArgs(IAppleIDCredential? appleIdCredential)
    {
        AppleIdCredential = appleIdCredential;
    }

    public IAppleIDCredential? AppleIdCredential { get; }
}
