namespace Kelvane.Ads.Engine;

/// <summary>Shared base of the interstitial, rewarded and dynamic-placement ads: load failure and disposal.</summary>
public abstract class AdBase : IDisposable
{
    public event EventHandler? AdFailedToLoad;

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    public virtual void OnAdFailedToLoad() => raiseEvent(AdFailedToLoad);

    public virtual void raiseEvent(EventHandler? handler) => handler?.Invoke(this, EventArgs.Empty);

    protected abstract void Dispose(bool disposing);
}
