using Velmora.Framework.Services.CRM.Data;

namespace Velmora.Framework.Services.CRM.Interfaces;

/// <summary>Grants what a redeemed promo code gives, for one product; the application registers one per product name in "redeemcodeimpl".</summary>
public interface ICRMServiceRedeemCode
{
    /// <summary>The product name this implementation handles.</summary>
    string GetProductType();

    /// <summary>Grants the redeemed code; true when it was granted.</summary>
    bool CompleteRedeem(RedeemedCodeData redeemedCodeData);
}
