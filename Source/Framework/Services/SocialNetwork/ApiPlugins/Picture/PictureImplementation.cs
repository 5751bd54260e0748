/*
 * Answers picture requests from a cache in memory, keyed by user id, and starts a download when
 * the cache has no fresh entry. GetPicture is the one way in; WarmupCache runs it with empty
 * callbacks just to fill the cache.
 */
using Tumbra.Engine;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Logging;
using PictureRequest = Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture.Requests.GetPicture;

namespace Velmora.Framework.Services.SocialNetwork.Facebook.ApiPlugins.Picture;

/// <summary>Downloads profile pictures, trusting a downloaded picture for an hour.</summary>
public sealed class PictureImplementation : IFacebookApiPlugin
{
    /// <summary>
    /// In seconds, the unit of the timestamps it is compared with.
    /// </summary>
    public const long PictureCacheExpirationDuration = 3600;

    private static readonly Logger _logger = Logger.Factory.Create(typeof(PictureImplementation));
    private readonly Dictionary<string, TextureCache> _pictureCache = [];
    private readonly IFacebookService _service;

    public PictureImplementation(IFacebookService service)
    {
        _service = service;
    }

    public IFacebookService Service => _service;

    public void GetPicture(string? facebookUserId, Action<Texture> successCallback, Action failureCallback)
    {
        if (string.IsNullOrEmpty(facebookUserId))
        {
            // Without an id there is no picture to ask for (the player is not signed in); nothing is cached.
            _logger.Error("An error occurred while fetching picture: {0}", "no user id");
            failureCallback();
            return;
        }

        // A cached picture is reported before GetPicture returns, so callers must be ready for the
        // callback to run at once.
        if (Valid(facebookUserId) is { } cached)
        {
            successCallback(cached);
            return;
        }

        // The constructor starts the download itself, so the object need not be kept. A failure
        // stores nothing, and the next call tries again.
        _ = new PictureRequest(
            _service.IsLimitedLoginActive(),
            facebookUserId,
            picture =>
            {
                // Stored before the callback runs, so a request for the same id made inside it
                // finds the picture.
                _pictureCache[facebookUserId] = new TextureCache { Texture = picture, Timestamp = DateTimeUtils.GetCurrentEpochSeconds() };
                successCallback(picture);
            },
            failureCallback);
    }

    public void WarmupCache(IEnumerable<string> facebookUserIds)
    {
        foreach (var id in facebookUserIds)
        {
            GetPicture(id, _ => { }, () => { });
        }
    }

    /// <summary>
    /// An entry 3599 seconds old is still used, one of 3600 is not; it stays in the dictionary
    /// until a new download replaces it.
    /// </summary>
    private Texture? Valid(string id) =>
        _pictureCache.TryGetValue(id, out var entry) && DateTimeUtils.GetCurrentEpochSeconds() - entry.Timestamp < PictureCacheExpirationDuration ? entry.Texture : null;

    /// <summary>One user's downloaded picture and when it arrived.</summary>
    public sealed class TextureCache
    {
        public Texture? Texture { get; set; }

        public long Timestamp { get; set; }
    }
}
