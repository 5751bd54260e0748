using Velmora.Framework.Core.Services.Base;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Velmora.Framework.Services.Persistence;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>
/// The optimized asynchronous buffer with a one-time cleanup: on its first load it drops the asset bundle records
/// that versions 8.2.0 to 8.3.2 queued, rewrites the file and remembers in the persistency service that it did.
/// </summary>
/// <remarks>
/// The cleanup runs once per installation, at the first start that has a persistency service; without one the
/// file loads as it is. The flag is stored only once the file holds the cleaned queue, so a failed rewrite is
/// tried again at the next start. Its worker is named "Analytics Buffer Optimized".
/// </remarks>
public class BufferAsyncThreadOptimizedWithQORIX4275Fix : AbstractAsyncBuffer
{
    /// <summary>The name of this kind's worker thread.</summary>
    public const string WorkerName = "Analytics Buffer Optimized";

    private const string QORIX4275_persistenceKey = "QORIX_4275_cleanup_completed";

    private static readonly string[] DroppedEvents = ["asset_bundle_load", "asset_bundle_download"];

    private static readonly string[] DroppedVersions = ["8.2.0", "8.3.0", "8.3.1", "8.3.2"];

    private bool QORIX4275_fixEnabled;
    private bool QORIX4275_fixAppliedOnThisSession;
    private IPersistencyService? _persistency;

    public BufferAsyncThreadOptimizedWithQORIX4275Fix(string bufferFile, VqAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter)
        : this(bufferFile, config, adapter, httpAdapter, AnalyticsSettings.Current, PathProvider.persistentDataPath, PhysicalDictionaryFileSystem.Instance)
    {
    }

    internal BufferAsyncThreadOptimizedWithQORIX4275Fix(string bufferFile, VqAConfig config, ISceneAdapter adapter, IHttpAdapter httpAdapter,
        AnalyticsSettings? settings, string dataFolder, IDictionaryFileSystem fileSystem)
        : base(bufferFile, config, adapter, httpAdapter, settings, dataFolder, fileSystem)
    {
    }

    private protected override string? WorkerThreadName => WorkerName;

    private protected override bool LogsWrittenEvents => false;

    private protected override void BeforeLoad() => QORIX4275_StartCleanup();

    private protected override bool KeepLoaded(Event record)
    {
        if (!QORIX4275_fixEnabled || record.d == null || !record.d.TryGetValue("ev", out var name) || !record.d.TryGetValue("app_version", out var version)
            || !DroppedEvents.Contains(name) || !DroppedVersions.Contains(version))
        {
            return true;
        }

        DebugLog("Dropping a " + name + " record of version " + version + ".");
        QORIX4275_fixAppliedOnThisSession = true;
        return false;
    }

    private protected override void AfterLoad() => QORIX4275_EndCleanup();

    private void QORIX4275_StartCleanup()
    {
        _persistency = FindPersistency();
        if (_persistency == null)
        {
            Logger.Warn("No persistency service: the one-time cleanup of asset bundle records waits for a start that has one; the buffer file loads as it is.");
            QORIX4275_fixEnabled = false;
            return;
        }

        QORIX4275_fixEnabled = !_persistency.GetBool(QORIX4275_persistenceKey, false);
        DebugLog(QORIX4275_fixEnabled ? "The one-time cleanup runs on this load." : "The one-time cleanup ran before.");
    }

    private void QORIX4275_EndCleanup()
    {
        if (QORIX4275_fixEnabled && _persistency != null)
        {
            // Remembered only once the file holds the cleaned queue, so a failed rewrite is tried again next start.
            if (!QORIX4275_fixAppliedOnThisSession || WriteToFile())
            {
                _persistency.SetBool(QORIX4275_persistenceKey, true, true);
                DebugLog("The one-time cleanup is complete.");
            }
        }

        QORIX4275_fixEnabled = false;
    }

    private static IPersistencyService? FindPersistency()
    {
        try
        {
            return ServiceLocator.Instance.HasService<IPersistencyService>() ? ServiceLocator.Instance.GetService<IPersistencyService>() : null;
        }
        catch (Exception)
        {
            // A locator that cannot answer counts as none: the cleanup waits for a later start.
            return null;
        }
    }

    private void DebugLog(string text) => Logger.Debug(text);
}
