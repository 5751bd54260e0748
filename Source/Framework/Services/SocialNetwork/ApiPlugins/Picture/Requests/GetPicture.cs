using System.Collections;
using System.Globalization;
using Tumbra.DevicePlugins.SocialSdk;
using Tumbra.Engine;
using Velmora.Framework.Core.Scene;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture.Requests;

/// <summary>
/// Downloads one profile picture: under standard login the user's picture from the graph host, under limited
/// login the player's own profile picture. Reports once, on a later frame.
/// </summary>
/// <remarks>
/// The address is built from the configured graph host alone; the user id goes in as one escaped path segment and
/// the token as an escaped query value, so no id can point the download, and the token with it, anywhere else.
/// Neither the address nor the token is ever logged.
/// </remarks>
public sealed class GetPicture
{
    public const int PicSize = 200;

    private const string FailureText = "An error occurred while fetching picture: {0}";

    private static readonly Logger _logger = Logger.Factory.Create(typeof(GetPicture));
    private readonly Action<Texture> _successCallback;
    private readonly Action _failureCallback;

    public GetPicture(bool limitedLogin, string? facebookId, Action<Texture> success, Action failure)
    {
        _successCallback = success;
        _failureCallback = failure;
        var sdk = SocialSdk.Instance;
        string? address;
        var token = string.Empty;
        if (limitedLogin)
        {
            address = sdk.CurrentProfile?.ImageUrl;
            if (string.IsNullOrEmpty(address))
            {
                _logger.Error(FailureText, FacebookServiceConsts.LimitedLoginApiRestrictionError);
                failure();
                return;
            }
        }
        else
        {
            token = sdk.IsLoggedIn && sdk.CurrentAccessToken?.TokenString is { Length: > 0 } text ? text : string.Empty;
            address = PictureAddress(sdk.GraphHost, facebookId, token);
        }

        SceneAttachment.AttachRoutine(Download(address, token));
    }

    /// <summary>
    /// The graph address of a user's picture: the host, the id as one path segment, then the size and the token as
    /// query values; null without a host or an id.
    /// </summary>
    public static string? PictureAddress(Uri? graphHost, string? facebookId, string token)
    {
        if (graphHost == null || string.IsNullOrEmpty(facebookId))
        {
            return null;
        }

        var size = PicSize.ToString(CultureInfo.InvariantCulture);
        var host = graphHost.AbsoluteUri.EndsWith('/') ? graphHost.AbsoluteUri : graphHost.AbsoluteUri + "/";
        return host + Uri.EscapeDataString(facebookId) + "/picture?width=" + size + "&height=" + size + "&access_token=" + Uri.EscapeDataString(token ?? string.Empty);
    }

    private IEnumerator Download(string? address, string token)
    {
        if (address == null)
        {
            yield return null;
            Fail(SocialSdk.Instance.GraphHost == null ? "no graph host is set" : "no user id");
            yield break;
        }

        using var request = new EngineWebRequest(EngineWebRequest.Get, address) { TimeoutSeconds = SocialSdk.Instance.GraphTimeoutSeconds };
        request.Send();
        while (!request.IsDone)
        {
            yield return null;
        }

        if (request.Result != EngineWebRequestResult.Success)
        {
            Fail(Scrub(SocialSdk.ErrorText(request), token));
            yield break;
        }

        Texture picture;
        try
        {
            picture = ImageTexture.FromImage(PixelImage.DecodePng(request.DownloadedData), "picture");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the bytes are, a picture that does not decode ends in the one failure callback.
            Fail("the answer is not a picture");
            yield break;
        }

        _successCallback(picture);
    }

    private void Fail(string reason)
    {
        _logger.Error(FailureText, reason);
        _failureCallback();
    }

    // A transport error text may quote the address it failed on; the token never reaches the log.
    private static string Scrub(string text, string token) =>
        token.Length > 0 ? text.Replace(token, "***", StringComparison.Ordinal).Replace(Uri.EscapeDataString(token), "***", StringComparison.Ordinal) : text;
}
