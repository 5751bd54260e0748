using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Kxt.KxId;

/// <summary>The player's id in the parent company's user network, fetched once per installation and kept.</summary>
/// <remarks>Exactly one callback runs, on the main thread; callers that ask while a fetch runs share it.</remarks>
public interface IKxIdService : IService
{
    /// <summary>The id: at once when it is known, else after the fetch; either callback may be absent.</summary>
    void Get(Action<string>? onSuccess, Action? onError);

    /// <summary>The id, or none when it could not be fetched; a failed fetch never faults the task.</summary>
    Task<string?> GetAsync();
}
