using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.GameService;

/// <summary>The platform game service: sign-in, achievements and leaderboards.</summary>
public interface IGameService : IService
{
    /// <summary>Signs the player in; the outcome arrives through the service's own callbacks.</summary>
    void Authenticate();
}
