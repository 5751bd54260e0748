using Velmora.Framework.Core.Network.UnifiedRestApi.Error;
using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Kxt.KxApi.Adapters.Response;

namespace Velmora.Framework.Services.Kxt.KxApi;

/// <summary>The parent company's public API as the rest of the system sees it: where the player is.</summary>
/// <remarks>
/// Both lookups share one answer for the run: the first good answer of either serves every later call of both
/// without a request. Exactly one callback runs, on the main thread; the tasks fault with a <see cref="URApiException"/>.
/// </remarks>
public interface IKxApiService : IService
{
    /// <summary>The location, waiting at most 3 seconds for the server.</summary>
    void GetLocation(Action<KxGetLocationResponse>? onSuccess, Action<URApiError>? onFail);

    Task<KxGetLocationResponse> GetLocationAsync();

    /// <summary>The location, waiting up to the request's 20 seconds.</summary>
    void GetLocationInsistent(Action<KxGetLocationResponse>? onSuccess, Action<URApiError>? onFail);

    Task<KxGetLocationResponse> GetLocationInsistentAsync();
}
