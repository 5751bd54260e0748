using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.SocialNetwork.AppleSignIn.Events;

namespace Velmora.Framework.Services.SocialNetwork.AppleSignIn;

/// <summary>The type the platform sign-in service is registered under: sign in with Apple and the account-transfer calls.</summary>
public interface IAppleSignInService : IAppleSignIn, IService
{
    /// <summary>Lists the installation's pending transfers; exactly one of the callbacks runs (none when it is absent).</summary>
    void GetSIWATransfersForUser(Action<SIWATransferEventArgs>? successCallback, Action? errorCallback);

    /// <summary>Marks the installation's transfers completed; exactly one of the callbacks runs (none when it is absent).</summary>
    void CompleteSIWATransfersForUser(Action<SIWATransferEventArgs>? successCallback, Action? errorCallback);
}
