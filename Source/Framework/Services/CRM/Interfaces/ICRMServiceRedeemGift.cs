using Velmora.Framework.Services.CRM.Data;

namespace Velmora.Framework.Services.CRM.Interfaces;

/// <summary>Grants received gifts; the application registers one under "redeemgiftimpl".</summary>
public interface ICRMServiceRedeemGift
{
    /// <summary>Grants the gifts; true when they were granted.</summary>
    bool CompleteRedeem(List<RedeemGiftData> redeemedGifts);
}
