/*
 * Wraps one delivered content item, keeping its text and forwarding display, failure and click
 * reports to the native SDK. The item has no native handle of its own, so its native calls pass
 * the loader's handle together with the line item id. CustomContentLoader creates the items, and
 * Dispose destroys the native counterpart once.
 */
using static Kelvane.Ads.Engine.NativeInterface;

namespace Kelvane.Ads.Engine;

/// <summary>One custom content item a loader delivered; the native SDK knows it by its line item id.</summary>
public class CustomContent : IDisposable
{
    private readonly CustomContentLoader mLoader;
    private bool disposed;

    internal CustomContent(CustomContentLoader loader, string lineItemId, string slotName, string jsonPayload)
    {
        mLoader = loader;
        this.lineItemId = lineItemId;
        this.slotName = slotName;
        JSONPayloadString = jsonPayload;
    }

    ~CustomContent()
    {
        Logger.LogWarning("Dispose() has not been called. The Custom Content object is leaking.");
    }

    public string lineItemId { get; }

    public string slotName { get; }

    public string JSONPayloadString { get; }

    public void TrackDisplayed() => TrackDisplayedCustomContent(Loader.Handle, lineItemId);

    public void TrackFailedToDisplay(string message) => TrackFailedToDisplayCustomContent(Loader.Handle, lineItemId, message);

    /// <summary>Reports the click only.</summary>
    public void TrackClicked(string url) => TrackClickedCustomContent(Loader.Handle, lineItemId, url);

    /// <summary>Reports the click and lets the native SDK handle it.</summary>
    public void TrackAndHandleClicked(string url) => HandleAndTrackClickedCustomContent(Loader.Handle, lineItemId, url);

    public virtual void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The flag is set after the native destroy, so a repeated call returns early, while a destroy
    /// that throws leaves the item undisposed. With disposing false no native call is made.
    /// </summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposed)
        {
            return;
        }

        if (disposing)
        {
            DestroyCustomContent(Loader.Handle, lineItemId);
        }

        disposed = true;
    }

    /// <summary>
    /// Tested at use, so an item built without a loader throws at its first native call, not in the
    /// constructor.
    /// </summary>
    private CustomContentLoader Loader => mLoader ?? throw new InvalidOperationException("The custom content item has no loader.");
}
