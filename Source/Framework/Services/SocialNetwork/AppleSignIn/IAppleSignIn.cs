using Tumbra.DevicePlugins.SignInWithApple;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>Sign in with Apple: quick or full login, logout, credential states and the signed-in user.</summary>
/// <remarks>Every callback may be absent; the forms without arguments pass none. Callbacks and events run on the main thread.</remarks>
public interface IAppleSignIn
{
    event EventHandler<AppleSignInLoginEventArgs>? OnLoggedIn;

    event EventHandler<AppleSignInErrorEventArgs>? OnError;

    event EventHandler? OnLoggedOut;

    event EventHandler? OnInitComplete;

    event EventHandler? OnCredentialsRevoked;

    void Initialize();

    /// <summary>Quick login, else the full sheet; failure is told whether the player cancelled.</summary>
    void Login(Action? success, Action<bool>? failure);

    void Login();

    /// <summary>Forgets the binding; failure is never called.</summary>
    void Logout(Action? success, Action? failure);

    void Logout();

    /// <summary>What the platform says of the signed-in user's credential; without a signed-in user, failure at once.</summary>
    void GetIdCredentialState(Action<CredentialState>? success, Action? failure);

    void GetIdCredentialState();

    /// <summary>"appleBound": whether the last login completed and no logout, error or revocation followed.</summary>
    bool IsBound();

    bool IsSupported();

    /// <summary>The user of the last successful login, or none.</summary>
    AppleUser? GetMe();
}
