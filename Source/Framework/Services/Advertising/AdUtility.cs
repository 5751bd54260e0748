using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics;

namespace Velmora.Framework.Services.Advertising;

/// <summary>Turns ad impressions, clicks and display failures into the analytics event "ad_request".</summary>
public sealed class AdUtility
{
    public const string EventName = "ad_request";
    public const string KeyType = "type";
    public const string KeyAdUnitId = "ad_unit_id";
    public const string KeyNetworkType = "network_type";
    public const string TypeImpression = "impression";
    public const string TypeFailedToPlay = "failedToPlay";

    private static readonly Logger _logger = Logger.Factory.Create(typeof(AdUtility));

    private readonly IAnalyticsService _analyticsProvider;
    private Dictionary<string, string>? _analyticsParameters;

    public AdUtility(IAnalyticsService provider)
    {
        _analyticsProvider = provider ?? throw new ArgumentNullException(nameof(provider));
    }

    /// <summary>Sends "ad_request" with the type, the ad unit and the network type (empty when none), then the extra entries.</summary>
    /// <param name="networkData">Not sent; no report carries network data.</param>
    public void TrackAdEvent(string type, string adUnitID, string? networkType, string? networkData)
    {
        var payload = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [KeyType] = type,
            [KeyAdUnitId] = adUnitID,
            [KeyNetworkType] = networkType ?? string.Empty,
        };

        if (_analyticsParameters != null)
        {
            foreach (var (key, value) in _analyticsParameters)
            {
                // The three keys above say what the event is; an extra entry may not rename it.
                if (!payload.TryAdd(key, value))
                {
                    _logger.Error("Extra analytics parameter '{0}' repeats a key of '{1}' and is not sent.", key, EventName);
                }
            }
        }

        _analyticsProvider.TrackEvent(EventName, payload);
    }

    public void TrackAdImpression(string adInfo) => TrackAdEvent(TypeImpression, adInfo, null, null);

    /// <summary>A click has no type of its own: it is reported exactly as an impression.</summary>
    public void TrackAdClick(string adInfo) => TrackAdEvent(TypeImpression, adInfo, null, null);

    public void TrackAdFailedToDisplay(string adInfo) => TrackAdEvent(TypeFailedToPlay, adInfo, null, null);

    /// <summary>Adds these entries to every later event; the map is kept, not copied, so later changes to it show.</summary>
    public void SetExtraAnalyticParameters(Dictionary<string, string>? parameters) => _analyticsParameters = parameters;
}
