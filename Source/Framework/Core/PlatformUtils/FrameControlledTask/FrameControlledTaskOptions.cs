namespace Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

/// <summary>How the manager treats a frame-paced task.</summary>
[Flags]
public enum FrameControlledTaskOptions
{
    None = 0,

    /// <summary>An error or a failure removes the task instead of leaving it for its next interval.</summary>
    RemoveOnError = 1,

    /// <summary>The first run waits for the first interval instead of coming at the first step.</summary>
    DelayFirstExecution = 2,
}
