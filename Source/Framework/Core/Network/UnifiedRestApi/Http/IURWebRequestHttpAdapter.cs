using Velmora.Framework.Core.Network.Http;

namespace Velmora.Framework.Core.Network.UnifiedRestApi.Http;

/// <summary>The HTTP seam of the unified client.</summary>
public interface IURWebRequestHttpAdapter : IHttpAdapter
{
}
