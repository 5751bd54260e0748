using Velmora.Framework.Core.File;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>The synchronous buffer: the queue in memory, one encrypted line per record on disk, the head uploaded one at a time.</summary>
/// <remarks>
/// <para>Every change rewrites the whole file: a ".tmp" copy, then moved over the old file, so a crash leaves the
/// old queue or the new one, never a cut file. Each line is the record's JSON encrypted with the analytics key and
/// vector. A line that cannot be read is logged and skipped; the lines behind it still load.</para>
/// <para>A failed upload leaves the head first and stops the queue until the next <see cref="Send"/> or
/// <see cref="KickQueue"/>; there is no timer. A record the collector always refuses thus holds the queue.</para>
/// <para>Main thread only. Without analytics settings the queue is kept in memory for this run only.</para>
/// </remarks>
public class BufferSync : AbstractBuffer
{
    private readonly string _filename;
    private readonly List<Event> _buffer = new();
    private readonly IHttpAdapter _httpAdapter;
    private readonly ISceneAdapter? _adapter;
    private readonly VqAConfig _config;
    private readonly Logger _logger = Logger.Factory.Create(typeof(BufferSync));
    private readonly AnalyticsSettings? _settings;
    private readonly IDictionaryFileSystem _fileSystem;
    private bool _isInProgress;
    private string _isSdkOnline = VqAConfig.AnalyticsEventPayloadValueClientOnline;
    private bool _discarded;

    /// <summary>A buffer on the file in the SDK's folder under the analytics settings; it loads the file and uploads its head.</summary>
    public BufferSync(string fileName, VqAConfig config, ISceneAdapter? adapter, IHttpAdapter httpAdapter)
        : this(fileName, config, adapter, httpAdapter, AnalyticsSettings.Current, PathProvider.persistentDataPath, PhysicalDictionaryFileSystem.Instance)
    {
    }

    internal BufferSync(string fileName, VqAConfig config, ISceneAdapter? adapter, IHttpAdapter httpAdapter, AnalyticsSettings? settings, string dataFolder,
        IDictionaryFileSystem fileSystem)
    {
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(httpAdapter);
        ArgumentNullException.ThrowIfNull(dataFolder);
        ArgumentNullException.ThrowIfNull(fileSystem);
        _logger.Info("Buffer created");
        _filename = dataFolder + "/" + fileName;
        _config = config;
        _adapter = adapter;
        _httpAdapter = httpAdapter;
        _settings = settings;
        _fileSystem = fileSystem;
        if (settings == null)
        {
            _logger.Error("No analytics settings: the buffer file '" + _filename + "' is neither read nor written, the queue lasts for this run only.");
        }
        else
        {
            Load();
        }

        SendFirstInQueue();
    }

    private string TmpPath => _filename + ".tmp";

    public override void Send(Event record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (_discarded)
        {
            return;
        }

        EventUtils.AddEventCreateClientTimestampToPayload(record);
        EventUtils.AddOnlineStatusToPayload(record, _isSdkOnline);
        _buffer.Add(record);
        Persist();
        SendFirstInQueue();
    }

    /// <summary>Rewrites the file, one encrypted line per queued record in queue order; a failure is logged and the queue stays.</summary>
    public override void Persist()
    {
        if (_discarded || _settings == null)
        {
            return;
        }

        EncryptedLocalWriter? writer = null;
        try
        {
            writer = _fileSystem.CreateWriter(TmpPath, _settings.EncryptionKey, _settings.EncryptionIv);
            foreach (var record in _buffer)
            {
                writer.WriteLine(record.ToJson());
            }

            writer.Close();
            _fileSystem.Move(TmpPath, _filename);
        }
        catch (Exception e)
        {
            // The queue in memory is whole and the old file stays as it was; the next change writes again.
            _logger.Error("Failed to persist buffer", e);
        }
        finally
        {
            writer?.Close();
            TryDelete(TmpPath);
        }
    }

    public override void KickQueue()
    {
        if (!_discarded)
        {
            SendFirstInQueue();
        }
    }

    public override void DestroyBuffer()
    {
    }

    public override bool HasPendingEvents() => _buffer.Count > 0;

    public override void Discard()
    {
        _discarded = true;
        _buffer.Clear();
        _isInProgress = false;
        TryDelete(_filename);
        TryDelete(TmpPath);
    }

    /// <summary>The queued records, oldest first, for tests.</summary>
    internal IReadOnlyList<Event> Snapshot() => _buffer.ToArray();

    private void Load()
    {
        var reader = _fileSystem.OpenReader(_filename, _settings!.EncryptionKey, _settings.EncryptionIv);
        var dropped = 0;
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        string? stopped = null;
        try
        {
            while (true)
            {
                string? line;
                try
                {
                    line = reader.ReadLine();
                    if (line == null)
                    {
                        break;
                    }

                    _buffer.Add(Event.FromJson(line));
                }
                catch (Exception e) when (e is not IOException)
                {
                    // One damaged line costs its record only: the reader is past it, and the rest still loads.
                    dropped++;
                    faults.Add(e.GetType().Name);
                }
            }
        }
        catch (IOException e)
        {
            stopped = e.GetType().Name;
        }
        finally
        {
            reader.Close();
        }

        // One line for the whole file: a damaged file is outside data, not a fault of this code.
        if (dropped > 0 || stopped != null)
        {
            _logger.Error("Failed to load from buffer '" + _filename + "': "
                + (dropped > 0 ? dropped + " damaged record line" + (dropped == 1 ? " was" : "s were") + " dropped (" + string.Join(", ", faults) + ")" : string.Empty)
                + (dropped > 0 && stopped != null ? "; " : string.Empty)
                + (stopped != null ? "reading stopped early (" + stopped + ")" : string.Empty)
                + "; " + _buffer.Count + " record" + (_buffer.Count == 1 ? " stays" : "s stay") + " queued.");
        }

        // A rewrite cut short by the end of the process leaves its copy; the file it was to replace is whole.
        if (_fileSystem.Exists(TmpPath))
        {
            _logger.Warn("The copy '" + TmpPath + "' of an unfinished rewrite of the buffer is dropped; the buffer file it was to replace is whole.");
            TryDelete(TmpPath);
        }
    }

    private void SendFirstInQueue()
    {
        if (_isInProgress || _buffer.Count == 0 || _discarded)
        {
            return;
        }

        _isInProgress = true;
        _httpAdapter.SendEvent(_config, _buffer[0], OnSuccess, OnFailure, 0);
    }

    private void OnSuccess(long uid)
    {
        if (_discarded)
        {
            return;
        }

        _isSdkOnline = VqAConfig.AnalyticsEventPayloadValueClientOnline;
        if (_buffer.Count > 0)
        {
            _buffer.RemoveAt(0);
        }

        _isInProgress = false;
        Persist();
        SendFirstInQueue();
    }

    private void OnFailure(long uid)
    {
        if (_discarded)
        {
            return;
        }

        _isSdkOnline = VqAConfig.AnalyticsEventPayloadValueClientOffline;
        if (_buffer.Count > 0 && _buffer[0].p is { } payload && payload.ContainsKey(VqAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline))
        {
            payload[VqAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline] = VqAConfig.AnalyticsEventPayloadValueClientOffline;
        }

        _isInProgress = false;
    }

    private void TryDelete(string path)
    {
        try
        {
            if (_fileSystem.Exists(path))
            {
                _fileSystem.Delete(path);
            }
        }
        catch (Exception e)
        {
            _logger.Error("The buffer file '" + path + "' cannot be deleted.", e);
        }
    }
}
