using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

namespace Velmora.Framework.Services.Kxt.KxTrack;

/// <summary>A value the parent company encrypts on its side and associates with the player.</summary>
public abstract class KxLogEncryptAssociate
{
    /// <summary>The request body for the device class's client id (as text) and the device time.</summary>
    public abstract KxLogEncryptAssociateRequestData CreateRequest(string? clientId, long clientDeviceTs);
}
