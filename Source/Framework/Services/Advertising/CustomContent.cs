/*
 * Forwards reads and calls on one piece of custom content to the adapter wrapper it was built
 * with, holding nothing but that reference.
 */
namespace Velmora.Framework.Services.Advertising;

/// <summary>The game's handle of one piece of custom content; every call goes unchanged to the adapter's wrapper.</summary>
public sealed class CustomContent : ICustomContent
{
    private readonly ICustomContentInternal _internalAdapter;

    public CustomContent(ICustomContentInternal internalAdapter)
    {
        // A missing wrapper fails here, at construction, instead of at the first forwarded member.
        _internalAdapter = internalAdapter ?? throw new ArgumentNullException(nameof(internalAdapter));
    }

    public string? LineItemId => _internalAdapter.LineItemId;

    public string? SlotName => _internalAdapter.SlotName;

    public string? PayloadJsonString => _internalAdapter.PayloadJsonString;

    public void TrackClicked(string? url) => _internalAdapter.TrackClicked(url);

    public void TrackAndHandleClicked(string? url) => _internalAdapter.TrackAndHandleClicked(url);

    public void TrackDisplayed() => _internalAdapter.TrackDisplayed();

    public void TrackFailedToDisplay(string? message) => _internalAdapter.TrackFailedToDisplay(message);

    /// <summary>
    /// No disposed flag is kept, so a repeated call, or any call after disposal, still reaches the
    /// wrapper.
    /// </summary>
    public void Dispose() => _internalAdapter.Dispose();
}
