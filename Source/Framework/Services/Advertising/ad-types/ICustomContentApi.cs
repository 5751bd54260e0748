using Velmora.Framework.Services.Advertising.AdEventArgs;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The custom content API: loads content of the current slot and reports loads and clicks.</summary>
public interface ICustomContentApi : IAdSlotManageable
{
    event EventHandler<CustomContentFailedToLoadEventArgs>? OnFailedToLoad;

    event EventHandler<CustomContentLoadEventArgs>? OnLoaded;

    event EventHandler<CustomContentFailedHandleClickEventArgs>? OnFailedHandleClick;

    event EventHandler<CustomContentHandleClickEventArgs>? OnHandleClick;

    void Load();

    void Destroy();

    bool Exists();
}
