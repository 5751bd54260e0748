using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>The first asynchronous buffer: its worker looks for tasks without pause for as long as the buffer runs.</summary>
/// <remarks>
/// A record that cannot be serialized ends a write (the old file stays). Stopping leaves the send routine to end
/// at its next step.
/// </remarks>
public class BufferAsync : AbstractAsyncBuffer
{
    public BufferAsync(string bufferFile, VqAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter)
        : this(bufferFile, config, adapter, httpAdapter, AnalyticsSettings.Current, PathProvider.persistentDataPath, PhysicalDictionaryFileSystem.Instance)
    {
    }

    internal BufferAsync(string bufferFile, VqAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter, AnalyticsSettings? settings,
        string dataFolder, IDictionaryFileSystem fileSystem)
        : base(bufferFile, config, adapter, httpAdapter, settings, dataFolder, fileSystem)
    {
    }

    private protected override bool WorkerWaitsOnEvent => false;

    private protected override bool LogsWrittenEvents => false;

    private protected override bool FailedRecordEndsWrite => true;

    private protected override bool DetachesOnDestroy => false;
}
