namespace Velmora.Framework.Core.PlatformUtils.AppLifeCycle;

/// <summary>Whether the application has just gained (true) or lost (false) the focus.</summary>
public sealed class FocusStateChangeEventArgs : EventArgs
{
    public FocusStateChangeEventArgs(bool isFocussed) => IsFocussed = isFocussed;

    public bool IsFocussed { get; }
}
