using Velmora.Framework.Services.CRM.KelvaneOrvil.Data;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>The offers of an offer request.</summary>
public class OfferRequestSuccessEventArgs : EventArgs
{
    public string? RequestId { get; set; }

    public List<CRMOffer>? Offers { get; set; }
}
