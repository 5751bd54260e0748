using Tumbra.Engine;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The offer image of a full-screen ad: its address, or the picture downloaded as a texture or a sprite.</summary>
public interface IAdTypeApiOfferImage
{
    string? GetOfferImageUrl();

    /// <summary>Downloads the offer image; exactly one of the callbacks runs, the failure one with a reason.</summary>
    void GetOfferImageTexture2D(Action<Texture> onSuccess, Action<string> onFail);

    /// <summary>Downloads the offer image as a sprite; exactly one of the callbacks runs, the failure one with a reason.</summary>
    void GetOfferImageSprite(Action<Sprite> onSuccess, Action<string> onFail);
}
