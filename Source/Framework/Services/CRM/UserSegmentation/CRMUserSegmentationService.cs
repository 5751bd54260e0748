using Velmora.Framework.Core.Exceptions;
using Velmora.Framework.Core.Json;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics;
using Velmora.Framework.Services.CRM.UserSegmentation.Adapters;
using Velmora.Framework.Services.CRM.UserSegmentation.Adapters.Request;
using Velmora.Framework.Services.User;

namespace Velmora.Framework.Services.CRM.UserSegmentation;

/// <summary>Asks the CRM back end which segments the user is in, keeps the answer for the run and reports it to analytics.</summary>
/// <remarks>
/// Same back end, module name, SDK version, secret and environment URLs as the CRM client; every answer is checked
/// against its digest. A failed fetch keeps the segments of the last successful one. Nothing is persisted.
/// </remarks>
public class CRMUserSegmentationService : AbstractService, ICRMUserSegmentationService
{
    /// <summary>The analytics event that reports the segments.</summary>
    public const string SegmentEventName = "segment";

    /// <summary>Its one parameter: the segments as a compact JSON array of texts.</summary>
    public const string SegmentsParameter = "segments";

    private const string MissingErrorCallbackMessage = "CRMService.FetchUserSegments method cannot be executed! errorCallback cannot be found! [source:{0}]";

    private List<string>? _localUserSegmentsCache;
    private ICRMUserSegmentationServiceApiAdapter? _adapter;

    [ServiceDependency(typeof(IUserService))]
    private IUserService? _userService = null; // set by the service locator before Awake

    [ServiceDependency(typeof(IAnalyticsService))]
    private IAnalyticsService? _analyticsService = null; // set by the service locator before Awake

    public virtual void Awake()
    {
        var adapterData = new RestAdapterData(CRMServiceConsts.ServiceModuleName, CRMServiceConsts.SdkVersion, CRMServiceConsts.Api.SharedSecret,
            CRMServiceConsts.Api.UrlMappings, false);
        _adapter = new VelmorCRMUserSegmentationServiceApiAdapter(adapterData);
    }

    public virtual void Start()
    {
    }

    public virtual void Destroy()
    {
    }

    public virtual void FetchUserSegments(Action? onSuccess, Action? onError)
    {
        if (onError == null)
        {
            throw VxExceptionHelper.CreateException(VxCoreErrors.GenericException, MissingErrorCallbackMessage, GetType().Name);
        }

        if (onSuccess == null)
        {
            onError();
            return;
        }

        var userService = _userService ?? throw new InvalidOperationException("The segmentation service has no user service: load it through the service locator.");
        var adapter = _adapter ?? throw new InvalidOperationException("The segmentation service has not woken: it has no adapter.");
        adapter.FetchUserSegments(new FetchUserSegmentsRequest(userService.GetUserId()),
            response =>
            {
                var segments = response.userSegments;
                _localUserSegmentsCache = segments == null ? new List<string>() : new List<string>(segments);
                if (segments is { Count: > 0 } && _analyticsService != null)
                {
                    _analyticsService.TrackEvent(SegmentEventName, new Dictionary<string, string>
                    {
                        [SegmentsParameter] = JsonExtensions.Serialize(_localUserSegmentsCache) ?? "[]",
                    });
                }

                onSuccess();
            },
            _ => onError(),
            false);
    }

    public virtual List<string> GetUserSegments() =>
        _localUserSegmentsCache == null ? new List<string>() : new List<string>(_localUserSegmentsCache);
}
