using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Kxt.Common;

namespace Velmora.Framework.Services.Kxt.KxtProxy;

/// <summary>The suite's two tokens, from memory, from storage or from the studio gateway, one request per kind at a time.</summary>
/// <remarks>Exactly one callback runs, on the main thread; the tasks give null on failure.</remarks>
public interface IKxtProxyService : IService
{
    void GetKxJwtToken(Action<KxJwtToken>? onSuccess, Action? onFail);

    Task<KxJwtToken?> GetKxJwtTokenAsync();

    void GetVqJwtToken(Action<VqJwtToken>? onSuccess, Action? onFail);

    Task<VqJwtToken?> GetVqJwtTokenAsync();
}
