using Velmora.Framework.Services.Analytics.SDK.Enums;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>A work item of the threaded buffers.</summary>
public sealed class BufferTask(BufferTaskType type, Event? taskEvent)
{
    public BufferTaskType Type { get; } = type;

    public Event? TaskEvent { get; } = taskEvent;
}
