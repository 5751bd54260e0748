namespace Velmora.Framework.Services.Analytics.SDK.Adapters;

/// <summary>The SDK's upload seam: one POST per record, then exactly one of the two callbacks, once, with the uid given.</summary>
public interface IHttpAdapter
{
    void SendEvent(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid);

    void SendAttribution(VqAConfig config, Event record, Action<long> onSuccess, Action<long> onFailure, long uid);
}
