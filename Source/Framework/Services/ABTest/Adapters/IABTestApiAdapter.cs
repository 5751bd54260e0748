using Velmora.Framework.Core.Network.Rest;

namespace Velmora.Framework.Services.ABTest;

/// <summary>The three calls of the A/B back end; each ends in exactly one of its callbacks, on the main thread.</summary>
public interface IABTestApiAdapter
{
    void Register(RegisterRequest request, RestConsts.InternalSuccessHandler<RegisterResponse> successHandler, RestConsts.InternalErrorHandler errorHandler);

    void NotifyStatus(NotifyStatusRequest request, RestConsts.InternalSuccessHandler<NotifyStatusResponse> successHandler, RestConsts.InternalErrorHandler errorHandler);

    void GetTestStatus(GetTestStatusRequest request, RestConsts.InternalSuccessHandler<GetTestStatusResponse> successHandler, RestConsts.InternalErrorHandler errorHandler);
}
