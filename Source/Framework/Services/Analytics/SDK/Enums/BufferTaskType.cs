namespace Velmora.Framework.Services.Analytics.SDK.Enums;

/// <summary>Work items of the threaded event buffers.</summary>
public enum BufferTaskType
{
    Add = 0,
    RemoveHead = 1,
    Persist = 2,
    Send = 3,
}
