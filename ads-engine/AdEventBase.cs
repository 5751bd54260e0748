/*
 * Gives derived ads their C# events: a message router calls an On... method, which raises the
 * matching event with the ad as sender, or does nothing without subscribers. Native release is
 * left to the derived class's Dispose(bool).
 */
namespace Kelvane.Ads.Engine;

/// <summary>Shared base of the banner and prestitial ads: display, click, display failure, memory threshold.</summary>
public abstract class AdEventBase : IDisposable
{
    public event EventHandler? AdDisplayed;

    public event EventHandler? AdClicked;

    public event EventHandler? AdFailedToDisplay;

    public event EventHandler<AdEventArgs>? AdFailedMemoryThreshold;

    public virtual void Dispose()
    {
        Dispose(true);
        // Keeps a derived class's finalizer from running after disposal; BannerAd's would log a
        // leak.
        GC.SuppressFinalize(this);
    }

    public virtual void OnAdDisplayed() => raiseEvent(AdDisplayed);

    public virtual void OnAdClicked() => raiseEvent(AdClicked);

    public virtual void OnAdFailedToDisplay() => raiseEvent(AdFailedToDisplay);

    public virtual void raiseEvent(EventHandler? handler) => handler?.Invoke(this, EventArgs.Empty);

    public virtual void OnAdFailedMemoryThreshold(string? stage)
    {
        var handler = AdFailedMemoryThreshold;
        handler?.Invoke(this, new AdEventArgs(stage));
    }

    protected abstract void Dispose(bool disposing);
}
