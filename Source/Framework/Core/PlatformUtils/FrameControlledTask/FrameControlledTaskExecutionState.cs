namespace Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

/// <summary>What one run of a frame-paced task reports.</summary>
public enum FrameControlledTaskExecutionState
{
    /// <summary>Not yet: ask again after the next, longer interval.</summary>
    Retry = 0,

    /// <summary>Under way: ask again after the same interval.</summary>
    InProgress = 1,

    /// <summary>Finished: the task leaves the list.</summary>
    Done = 2,

    /// <summary>Failed: reported, and removed only with <see cref="FrameControlledTaskOptions.RemoveOnError"/>.</summary>
    Error = 3,
}
