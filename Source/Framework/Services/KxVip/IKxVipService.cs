using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Kxt.KxVip;

/// <summary>Submits a player's VIP contact profile to the parent company: demographics, phone number, then e-mail.</summary>
/// <remarks>Exactly one callback runs, on the main thread, after the last step reached; a failed step stops the chain.</remarks>
public interface IKxVipService : IService
{
    void SendData(KxVipProfile profile, Action? onSuccess, Action? onFailure);

    /// <summary>True when all three steps succeeded, false at the first that failed.</summary>
    Task<bool> SendDataAsync(KxVipProfile profile);
}
