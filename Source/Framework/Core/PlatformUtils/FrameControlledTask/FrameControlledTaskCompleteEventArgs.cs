namespace Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

/// <summary>How a runnable frame-paced task ended (Done or Error).</summary>
public sealed class FrameControlledTaskCompleteEventArgs : EventArgs
{
    public FrameControlledTaskCompleteEventArgs(FrameControlledTaskExecutionState result) => Result = result;

    public FrameControlledTaskExecutionState Result { get; }
}
