using System.Collections;
using System.Globalization;
using Tumbra.Engine;

namespace Kelvane.Ads.Engine.DebugMenu;

/// <summary>Downloads an ad's offer image into a texture for a panel's routine.</summary>
/// <remarks>
/// A failed request is logged and toasted; an answer that is not a PNG counts as no texture (logged, nothing thrown).
/// Either way the panel's offer image stays as it was.
/// </remarks>
internal static class OfferImage
{
    /// <summary>Requests the image; <paramref name="started"/> is told the request (so the panel can abort it), <paramref name="arrived"/> the texture.</summary>
    public static IEnumerator Download(string url, Action<EngineWebRequest?> started, Action<ImageTexture> arrived)
    {
        var request = new EngineWebRequest(EngineWebRequest.Get, url);
        started(request);
        try
        {
            request.Send();
            while (!request.IsDone)
            {
                yield return null;
            }

            if (EngineWebRequestHelper.IsConnectionError(request) || EngineWebRequestHelper.IsProtocolError(request))
            {
                var message = string.Format(CultureInfo.InvariantCulture, "Retrieve Image URL {0}. Error: {1}", url, request.Error);
                EngineLog.Log(message);
                Commons.ShowDebugUI(Commons.DebugUIType.Toast, message);
                yield break;
            }

            ImageTexture texture;
            try
            {
                texture = ImageTexture.FromImage(PixelImage.DecodePng(request.DownloadedData), "offer-image");
            }
            catch (Exception e)
            {
                EngineLog.Warning("The offer image at " + url + " is not a PNG image (" + e.GetType().Name + "); it is not shown.");
                yield break;
            }

            arrived(texture);
        }
        finally
        {
            started(null);
            request.Dispose();
        }
    }
}
