using Velmora.Framework.Services.Kxt.KxApi.Adapters.Objects;

namespace Velmora.Framework.Services.Kxt.KxTrack;

/// <summary>A tracking event of the suite: checks its own mandatory fields and becomes one record of a batch.</summary>
public abstract class KxEvent
{
    /// <summary>Throws a validation exception naming the first missing mandatory field.</summary>
    public abstract void Validate();

    /// <summary>The event's record under the application id, at the device time the caller took, at its place in the batch.</summary>
    public abstract KxLogEventBatchRecord BuildBatch(string? kxAppId, string? locale, long clientDeviceTs, int index);
}
