namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>Base of the buffer kinds; it holds no state.</summary>
public abstract class AbstractBuffer : IBuffer
{
    public abstract void Send(Event record);

    public abstract void Persist();

    public abstract void KickQueue();

    public abstract void DestroyBuffer();

    public abstract bool HasPendingEvents();

    public abstract void Discard();
}
