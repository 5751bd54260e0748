using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Kxt.KxTrack;

/// <summary>Tracking records to the parent company: batches of events, and values the server encrypts and associates with the player.</summary>
/// <remarks>Exactly one callback runs, on the main thread; the tasks give false for every failure of the request or its requirements.</remarks>
public interface IKxTrackService : IService
{
    void TrackEvent(KxEvent kxEvent, Action? onSuccess, Action? onFail);

    Task<bool> TrackEventAsync(KxEvent kxEvent);

    /// <summary>All events in one request, as one batch, with their list positions from 1 as indexes.</summary>
    void TrackEvents(IReadOnlyList<KxEvent> kxEvents, Action? onSuccess, Action? onFail);

    Task<bool> TrackEventsAsync(IReadOnlyList<KxEvent> kxEvents);

    void TrackLogEncryptAssociate(KxLogEncryptAssociate record, Action? onSuccess, Action? onFail);

    Task<bool> TrackLogEncryptAssociateAsync(KxLogEncryptAssociate record);
}
