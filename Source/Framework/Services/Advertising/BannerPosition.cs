namespace Velmora.Framework.Services.Advertising;

/// <summary>Where the service places a banner; the engine adapter maps it to the engine's top, middle and bottom.</summary>
public enum BannerPosition
{
    TopCenter = 0,
    Centered = 1,
    BottomCenter = 2,
}
