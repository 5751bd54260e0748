namespace Velmora.Framework.Services.Advertising;

/// <summary>The five kinds of ad the service serves; slots are declared and picked per kind.</summary>
public enum AdType
{
    BannerAd = 0,
    InterstitialAd = 1,
    PrestitialAd = 2,
    RewardedAd = 3,
    CustomContent = 4,
}
