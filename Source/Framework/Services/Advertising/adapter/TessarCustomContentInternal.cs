using Logger = Velmora.Framework.Logging.Logger;

namespace Velmora.Framework.Services.Advertising.Tessar;

/// <summary>One custom content item of the ad engine as the advertising service hands it on; every call goes to the engine item.</summary>
/// <remarks>Not guarded after disposal: what a call on a disposed item does is the engine item's business.</remarks>
public class TessarCustomContentInternal : ICustomContentInternal, IDisposable
{
    private readonly Kelvane.Ads.Engine.CustomContent _tessarCustomContent;
    private readonly Logger _logger;
    private bool _disposed;

    public TessarCustomContentInternal(Kelvane.Ads.Engine.CustomContent tessarCustomContent)
    {
        _logger = Logger.Factory.Create(typeof(TessarCustomContentInternal));
        _tessarCustomContent = tessarCustomContent ?? throw new ArgumentNullException(nameof(tessarCustomContent));
    }

    ~TessarCustomContentInternal()
    {
        if (!_disposed)
        {
            _logger.Error("Dispose() has not been called. This '" + nameof(TessarCustomContentInternal) + "' object is leaking");
        }
    }

    public virtual string? LineItemId => _tessarCustomContent.lineItemId;

    public virtual string? SlotName => _tessarCustomContent.slotName;

    public virtual string? PayloadJsonString => _tessarCustomContent.JSONPayloadString;

    public virtual void TrackClicked(string? url)
    {
        _logger.Debug("TrackClicked(Url=" + url + ")");
        _tessarCustomContent.TrackClicked(url!);
    }

    public virtual void TrackAndHandleClicked(string? url)
    {
        _logger.Debug("TrackAndHandleClicked(Url=" + url + ")");
        _tessarCustomContent.TrackAndHandleClicked(url!);
    }

    public virtual void TrackDisplayed()
    {
        _logger.Debug("TrackDisplayed()");
        _tessarCustomContent.TrackDisplayed();
    }

    public virtual void TrackFailedToDisplay(string? message)
    {
        // The message is the game's own text and may carry anything; it goes to the engine, not into the log.
        _logger.Debug("TrackFailedToDisplay()");
        _tessarCustomContent.TrackFailedToDisplay(message!);
    }

    public virtual void Dispose()
    {
        _logger.Debug("Disposing CustomContent Internal object...");
        _tessarCustomContent.Dispose();
        _disposed = true;
        GC.SuppressFinalize(this);
    }
}
