using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.CRM.KelvaneOrvil;

/// <summary>Offers described by the variants the player is assigned to; each outcome is an event with the caller's request id.</summary>
public interface ICRMOfferService : IService
{
    event EventHandler<OfferRequestFailEventArgs>? OfferRequestFail;

    event EventHandler<OfferRequestSuccessEventArgs>? OfferRequestSuccess;

    /// <summary>Returns at once; the answer raises one event per assignment. An answer without assignments raises none.</summary>
    void RequestOffer(string reqId, Dictionary<string, object?>? attributes, List<Dictionary<string, object?>>? assignments);

    /// <summary>
    /// Returns at once; asks for the game-wide experiments too and raises one event for the experiments whose name is
    /// empty or contains <paramref name="experimentFilterId"/> (an absent filter matches all).
    /// </summary>
    void RequestGameWideOffer(string reqId, string? experimentFilterId, Dictionary<string, object?>? attributes, List<Dictionary<string, object?>>? assignments);
}
