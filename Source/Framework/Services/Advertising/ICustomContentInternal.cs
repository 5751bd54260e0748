namespace Velmora.Framework.Services.Advertising;

/// <summary>One piece of custom content as the engine adapter wraps it.</summary>
public interface ICustomContentInternal : IDisposable, IAdvertisingInternalBase
{
    string? LineItemId { get; }

    string? SlotName { get; }

    /// <summary>The content's payload as JSON text.</summary>
    string? PayloadJsonString { get; }

    void TrackClicked(string? url);

    void TrackAndHandleClicked(string? url);

    void TrackDisplayed();

    void TrackFailedToDisplay(string? message);
}
