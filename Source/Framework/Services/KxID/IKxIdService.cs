using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Kxt.KxId;

/// <summary>The player's id in the parent company's user network.</summary>
// Stands in for the parent-company user-id service until the parent-company suite's user id lands: the one lookup the ad engine start needs.
public interface IKxIdService : IService
{
    /// <summary>The id: at once when it is known, else when the lookup ends; exactly one callback runs.</summary>
    void Get(Action<string>? onSuccess, Action? onError);
}
