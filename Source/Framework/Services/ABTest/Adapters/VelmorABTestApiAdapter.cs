using Velmora.Framework.Core.Context;
using Velmora.Framework.Core.Network.Http;
using Velmora.Framework.Core.Network.Rest;
using Velmora.Framework.Core.Routine;

namespace Velmora.Framework.Services.ABTest;

/// <summary>The A/B back end over the studio REST road; its answers are taken without a digest, which that back end does not sign.</summary>
/// <remarks>
/// The test key comes from the back end and goes into the path as one escaped segment, so a key holding "/", "?"
/// or "#" still names its own test and cannot reach another path or add a query.
/// </remarks>
public class VelmorABTestApiAdapter : AbstractApiAdapter, IABTestApiAdapter
{
    public VelmorABTestApiAdapter(RestAdapterData adapterData)
        : base(adapterData)
    {
        httpAdapter = new EngineWebRequestHttpAdapter(new RoutineController(), TimeoutSeconds());
    }

    public void Register(RegisterRequest request, RestConsts.InternalSuccessHandler<RegisterResponse> successHandler, RestConsts.InternalErrorHandler errorHandler) =>
        Post(request, ABTestServiceConsts.Api.EndpointRegister, successHandler, errorHandler, true);

    public void NotifyStatus(NotifyStatusRequest request, RestConsts.InternalSuccessHandler<NotifyStatusResponse> successHandler, RestConsts.InternalErrorHandler errorHandler) =>
        Post(request, string.Format(System.Globalization.CultureInfo.InvariantCulture, ABTestServiceConsts.Api.EndpointNotifyStatus, Segment(request.testKey)),
            successHandler, errorHandler, true);

    public void GetTestStatus(GetTestStatusRequest request, RestConsts.InternalSuccessHandler<GetTestStatusResponse> successHandler, RestConsts.InternalErrorHandler errorHandler) =>
        Get(string.Format(System.Globalization.CultureInfo.InvariantCulture, ABTestServiceConsts.Api.EndpointTestStatus, Segment(request.testKey)),
            new Dictionary<string, string> { [ABTestServiceConsts.Api.QueryAppVersion] = request.appVersion ?? string.Empty },
            successHandler, errorHandler, true);

    /// <summary>"abservicetimeoutvalue" of "ctx/abservice" when it is a float (a positive, finite one); 15 s otherwise.</summary>
    internal static float TimeoutSeconds() =>
        Context.GetInstance().GetData(ABTestServiceConsts.Config.Name, ABTestServiceConsts.Config.KeyTimeoutValue) is float seconds && float.IsFinite(seconds) && seconds > 0
            ? seconds
            : ABTestServiceConsts.Config.DefaultTimeoutSeconds;

    private static string Segment(string? testKey) => Uri.EscapeDataString(testKey ?? string.Empty);
}
