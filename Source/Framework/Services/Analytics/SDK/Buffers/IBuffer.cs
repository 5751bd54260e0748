namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>The event buffer every buffer kind implements: records kept on disk until the collector has accepted them.</summary>
public interface IBuffer
{
    /// <summary>Queues a record and tries to upload.</summary>
    void Send(Event record);

    /// <summary>Brings the disk copy up to date.</summary>
    void Persist();

    /// <summary>Tries to upload the head now.</summary>
    void KickQueue();

    /// <summary>Stops the buffer when the SDK terminates.</summary>
    void DestroyBuffer();

    /// <summary>Whether records wait for upload (the one in flight included).</summary>
    bool HasPendingEvents();

    /// <summary>
    /// Forgets every record and its file for good, when the player's data is deleted: afterwards nothing is
    /// queued, uploaded or written, and an answer still on its way is ignored.
    /// </summary>
    void Discard();
}
