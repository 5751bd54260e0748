namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>One queued toast: its text and how many seconds it stays.</summary>
public sealed class ToastMessage
{
    public ToastMessage(string message, float duration)
    {
        this.message = message;
        this.duration = duration;
    }

    public string message;

    public float duration;
}
