namespace Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

/// <summary>A frame-paced task given as an object that can be cancelled and reused.</summary>
public interface IFrameControlledTaskRunnable
{
    /// <summary>Raised when a run ends the task with Done or Error, before the manager removes or reports it.</summary>
    event EventHandler<FrameControlledTaskCompleteEventArgs>? OnComplete;

    /// <summary>What the task is about; the first half of its name in the log.</summary>
    string? Subject { get; }

    bool IsCancelled { get; }

    FrameControlledTaskOptions Options { get; }

    FrameControlledTaskExecutionState Run();

    /// <summary>Marks the task cancelled; the manager drops it at its next step without running it.</summary>
    void Cancel();

    /// <summary>Clears the cancel mark so the task can be pushed again.</summary>
    void Reset();
}
