/*
 * Lets custom content be precached, looked up and destroyed by slot, with load and click outcomes
 * coming back as events.
 */
using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising;

/// <summary>The custom content part of the engine adapter.</summary>
public interface IAdvertisingInternalCustomContent : IAdvertisingInternalBase
{
    event EventHandler<CustomContentFailedToLoadEventArgs>? OnCustomContentFailedToLoad;

    event EventHandler<CustomContentLoadEventArgs>? OnCustomContentLoaded;

    event EventHandler<CustomContentFailedHandleClickEventArgs>? OnCustomContentFailedHandleClick;

    event EventHandler<CustomContentHandleClickEventArgs>? OnCustomContentHandleClick;

    void SubscribeCustomContentEvents();

    void UnsubscribeCustomContentEvents();

    /// <summary>
    /// Returns nothing, so the two load events carry the outcome; displaying is then reported on
    /// the content object, through TrackDisplayed or TrackFailedToDisplay.
    /// </summary>
    void PrecacheCustomContent(string? adSlot);

    void DestroyCustomContent(string? adSlot);

    bool CustomContentExists(string? adSlot);
}
