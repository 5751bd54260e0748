using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>The asynchronous buffer whose worker sleeps on an event once nothing is pending.</summary>
/// <remarks>While records wait for upload the worker keeps looking for tasks; each written record is logged at Debug.</remarks>
public class BufferAsyncThreadOptimized : AbstractAsyncBuffer
{
    public BufferAsyncThreadOptimized(string bufferFile, VqAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter)
        : this(bufferFile, config, adapter, httpAdapter, AnalyticsSettings.Current, PathProvider.persistentDataPath, PhysicalDictionaryFileSystem.Instance)
    {
    }

    internal BufferAsyncThreadOptimized(string bufferFile, VqAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter, AnalyticsSettings? settings,
        string dataFolder, IDictionaryFileSystem fileSystem)
        : base(bufferFile, config, adapter, httpAdapter, settings, dataFolder, fileSystem)
    {
    }
}
