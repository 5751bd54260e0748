namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle;

/// <summary>Whether the application has just been paused (true) or resumed (false).</summary>
public sealed class PauseStateChangeEventArgs : EventArgs
{
    public PauseStateChangeEventArgs(bool isPaused) => IsPaused = isPaused;

    public bool IsPaused { get; }
}
