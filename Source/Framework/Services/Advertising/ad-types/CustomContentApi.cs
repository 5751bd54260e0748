using Velmora.Framework.Services.Advertising.AdEventArgs;
using Velmora.Framework.Services.Advertising.AdSlot;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The custom content API: loads, destroys and checks the content of the type's current slot.</summary>
/// <remarks>
/// The one ad-type API that keeps working while ads are disabled. It never runs the schedule of replaced slots,
/// so content of a slot switched away from stays loaded until destroyed through the engine.
/// </remarks>
public sealed class CustomContentApi : AdTypeApiAbstract<IAdvertisingInternalCustomContent>, ICustomContentApi
{
    private const string TypeName = "CustomContent";

    public CustomContentApi(AdvertisingService service, IAdvertisingInternalCustomContent internalAdapter, IAdSlotManager adSlotManager)
        : base(service, internalAdapter, adSlotManager)
    {
    }

    public event EventHandler<CustomContentFailedToLoadEventArgs>? OnFailedToLoad
    {
        add => _internalAdapter.OnCustomContentFailedToLoad += value;
        remove => _internalAdapter.OnCustomContentFailedToLoad -= value;
    }

    public event EventHandler<CustomContentLoadEventArgs>? OnLoaded
    {
        add => _internalAdapter.OnCustomContentLoaded += value;
        remove => _internalAdapter.OnCustomContentLoaded -= value;
    }

    public event EventHandler<CustomContentFailedHandleClickEventArgs>? OnFailedHandleClick
    {
        add => _internalAdapter.OnCustomContentFailedHandleClick += value;
        remove => _internalAdapter.OnCustomContentFailedHandleClick -= value;
    }

    public event EventHandler<CustomContentHandleClickEventArgs>? OnHandleClick
    {
        add => _internalAdapter.OnCustomContentHandleClick += value;
        remove => _internalAdapter.OnCustomContentHandleClick -= value;
    }

    public override AdType Type => AdType.CustomContent;

    public void Load()
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Loading Ad '{1}' with Standard API.", TypeName, adSlot);
        _internalAdapter.PrecacheCustomContent(adSlot);
    }

    public void Destroy()
    {
        if (!CanApiExecutableFromAdType(out var adSlot))
        {
            return;
        }

        _logger.Debug("[{0}] Destroying Ad '{1}' with Standard API.", TypeName, adSlot);
        _internalAdapter.DestroyCustomContent(adSlot);
    }

    public bool Exists() => CanApiExecutableFromAdType(out var adSlot) && _internalAdapter.CustomContentExists(adSlot);

    protected override void DestroyAdFromAdSlot(string adSlot) => _internalAdapter.DestroyCustomContent(adSlot);
}
