using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.CRM;

/// <summary>Promo codes, gifts and the user's server-side attributes from the studio's CRM back end.</summary>
/// <remarks>
/// Each operation with callbacks ends in exactly one of them, on the main thread: at once when its guard stops it,
/// otherwise when the answer is in. Without an error callback it raises <c>VxException</c> 60400001 before anything
/// is sent. What a code or gift grants is decided by the application's implementations in "ctx/crmservice".
/// </remarks>
public interface ICRMService : IService
{
    void RedeemPromoCode(string? code, Action? onSuccess, Action? onError);

    /// <summary>The error callback receives the back end's code, the framework's own for transport and digest failures, or 1060001.</summary>
    void ClaimPromoCode(string? code, Action? onSuccess, Action<int>? onError, string? sourceType);

    void RedeemGift(Action? onSuccess, Action? onError, List<string>? sourceTypes);

    /// <summary>Confirms handled gifts; the outcome is only logged.</summary>
    void ValidateRedeemGift(string[]? ids);

    void GetServerUserAttributes(Action<Dictionary<string, object?>>? onSuccess, Action? onError);

    void SetUserAttributesEnabled(bool enabled);

    /// <summary>Whether server attributes should be asked for; no operation of this service reads it.</summary>
    bool IsUserAttributesEnabled();
}
