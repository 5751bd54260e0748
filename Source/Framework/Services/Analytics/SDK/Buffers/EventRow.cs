namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>A stored record of the SQLite buffer kind with its row id.</summary>
public sealed class EventRow(long eventId, Event value, long datelineUtc, bool inCompleteProgress)
{
    public long EventId { get; } = eventId;

    public Event Value { get; } = value;

    /// <summary>When the row was stored, UTC epoch seconds.</summary>
    public long DatelineUtc { get; } = datelineUtc;

    public bool InCompleteProgress { get; } = inCompleteProgress;
}
