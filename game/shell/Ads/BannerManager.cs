using Velmora.Framework.Core.Services.Base;

/// <summary>Stands between the game and the advertising service's banner: the game asks for one, and none is shown.</summary>
/// <remarks>This game shows no banner: <see cref="ShowBanner"/> ends here. Main thread only.</remarks>
public sealed class BannerManager : AbstractService, IService
{
    public void Awake()
    {
    }

    public void Start()
    {
    }

    public void Destroy()
    {
    }

    /// <summary>The game's request for a banner (the game scene's start); this game requests and shows none.</summary>
    public void ShowBanner()
    {
    }

    /// <summary>Hides the banner of the current slot once the ad engine has started; a failed start does nothing.</summary>
    public void HideBanner()
    {
        if (!ServiceLocator.Instance.HasService<Velmora.Framework.Services.Advertising.IAdvertisingService>())
        {
            return;
        }

        var advertising = GameServices.GetAdvertising();
        advertising.CreateGuardInitializationZone(initialized =>
        {
            if (initialized)
            {
                advertising.BannerAd?.Hide();
            }
        });
    }
}
