using Velmora.Framework.Services.CRM.Data;

namespace Velmora.Framework.Services.CRM.Adapters.Response;

/// <summary>The pieces a gift adds to a payload-signed validation text.</summary>
internal static class CRMValidationPieces
{
    /// <summary>Id, product, amount and source type, then id, amount and target of each payload entry in order.</summary>
    public static void AddSignedGift(List<object?> pieces, RedeemGiftData gift)
    {
        pieces.Add(gift.id);
        pieces.Add(gift.product);
        pieces.Add(gift.amount);
        pieces.Add(gift.sourceType);
        if (gift.payloads == null)
        {
            return;
        }

        foreach (var entry in gift.payloads)
        {
            pieces.Add(entry.id);
            pieces.Add(entry.amount);
            pieces.Add(entry.target);
        }
    }
}
