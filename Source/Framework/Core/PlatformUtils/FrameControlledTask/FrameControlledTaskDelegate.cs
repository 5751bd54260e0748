namespace Velmora.Framework.Core.PlatformUtils.FrameControlledTask;

/// <summary>A frame-paced task given as a function: one run, one answer.</summary>
public delegate FrameControlledTaskExecutionState FrameControlledTaskDelegate();
