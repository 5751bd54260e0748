using Velmora.Framework.Core.Services.Base;

namespace Velmora.Framework.Services.Instruments;

/// <summary>The device's public IP, that IP with its country and region, and the server's time; every call ends in one of its two callbacks on the main thread.</summary>
public interface IInstrumentsService : IService
{
    /// <summary>The public IP; the error callback when the back end gives none.</summary>
    void GetPublicIp(Action<string> onSuccess, Action onError);

    /// <summary>The public IP with the country code and the region code (either may be absent).</summary>
    void GetPublicIpAndLocation(Action<string, string?, string?> onSuccess, Action onError);

    /// <summary>The server's time in epoch seconds (0 when the answer carries none).</summary>
    void GetServerTimestamp(Action<long> onSuccess, Action onError);
}
