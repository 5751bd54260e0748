using System.Collections;
using System.Numerics;
using Tumbra.Engine;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Services.Advertising.AdSlot;

namespace Velmora.Framework.Services.Advertising.AdTypes;

/// <summary>The full-screen ad types that carry an offer image: the picture is downloaded on the routine host.</summary>
/// <remarks>No retry, cache or cancellation: each call downloads once and calls back once, in a later frame.</remarks>
public abstract class AdTypeApiOfferImageAbstract<T> : AdTypeApiAbstract<T>
    where T : class, IAdvertisingInternalBase
{
    protected AdTypeApiOfferImageAbstract(AdvertisingService service, T internalAdapter, IAdSlotManager adSlotManager)
        : base(service, internalAdapter, adSlotManager)
    {
    }

    protected abstract string? GetOfferImageUrlFromAdSlot(string adSlot);

    protected void GetOfferImageTexture2DFromAdSlot(string adSlot, Action<Texture>? onSuccess, Action<string>? onFail)
    {
        var url = GetOfferImageUrlFromAdSlot(adSlot);
        SceneAttachment.AttachRoutine(RequestImageTexture(url, onSuccess, onFail));
    }

    protected void GetOfferImageSpriteFromAdSlot(string adSlot, Action<Sprite>? onSuccess, Action<string>? onFail)
    {
        Action<Texture>? inner = onSuccess == null ? null : texture => onSuccess(new Sprite(texture, pivot: Vector2.Zero));
        GetOfferImageTexture2DFromAdSlot(adSlot, inner, onFail);
    }

    private IEnumerator RequestImageTexture(string? imageUrl, Action<Texture>? onSuccess, Action<string>? onFail)
    {
        using var request = new EngineWebRequest(EngineWebRequest.Get, imageUrl ?? string.Empty);
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        string? error = null;
        Texture? texture = null;
        if (request.Result is EngineWebRequestResult.ConnectionError or EngineWebRequestResult.ProtocolError)
        {
            error = request.Error;
        }
        else
        {
            // A body that is no picture fails like a download would, rather than breaking the routine host.
            try
            {
                texture = ImageTexture.FromImage(PixelImage.DecodePng(request.DownloadedData), "offer-image");
            }
            catch (Exception e)
            {
                error = "The answer is not a PNG image (" + e.GetType().Name + ")";
            }
        }

        if (texture == null)
        {
            var message = "Retrieve Image URL '" + imageUrl + "'. Error: '" + error + "'";
            _logger.Error(message);
            onFail?.Invoke(message);
            yield break;
        }

        onSuccess?.Invoke(texture);
    }
}
