namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>An offer request that gave no offer: the caller's request id and the service's error code, when it gave one.</summary>
public class OfferRequestFailEventArgs : EventArgs
{
    public string? RequestId { get; set; }

    public string? ErrorCode { get; set; }
}
