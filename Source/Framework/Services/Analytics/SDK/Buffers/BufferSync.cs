using System.Text;
using Velmora.Framework.Core.Crypto;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics.SDK.Adapters;
using Velmora.Framework.Services.Analytics.SDK.Libraries.File;
using Velmora.Framework.Util;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>The synchronous buffer: the queue in memory, one encrypted line per record on disk, the head uploaded one at a time.</summary>
/// <remarks>
/// <para>The file holds one line per queued record, oldest first, each the record's JSON encrypted with the
/// analytics key and vector and written as Base64. Queuing a record appends its line, so a record costs the same
/// however long the queue is. The file is rewritten whole only when records leave it (an accepted upload, the
/// oldest dropped at the bound) or when the head's online mark changes after a failed upload; a rewrite goes to
/// a ".tmp" copy that is then moved over the old file, so a crash leaves the old queue or the new one. A process
/// killed during an append leaves at most a cut last line, which the next load logs and skips. The line of every
/// queued record is kept in memory beside it, so a rewrite copies lines and encrypts nothing again.</para>
/// <para>The queue holds at most <see cref="VqAConfig.MaxQueuedEventCount"/> records (the head being uploaded
/// may make it one more). When a record arrives at a full queue, the oldest tenth of it is dropped at once, so the
/// file is rewritten once per that many records rather than at each; the first drop of a run is logged once.</para>
/// <para>After every change the file holds the queue exactly. A file that does not (an unreadable or cut line, a
/// queue beyond the bound, a failed write) is rewritten from memory at load or at the next change.</para>
/// <para>A failed upload leaves the head first and stops the queue until the next <see cref="Send"/> or
/// <see cref="KickQueue"/>; there is no timer. A record the collector always refuses thus holds the queue.</para>
/// <para>Main thread only. Without analytics settings the queue is kept in memory for this run only.</para>
/// </remarks>
public class BufferSync : AbstractBuffer
{
    // At a full queue this share of it goes at once: a rewrite per tenth of the bound instead of one per record.
    private const int DropShare = 10;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly string _filename;
    private readonly List<Event> _buffer = new();

    // The file's line of each record of _buffer (newline included), in step with it; null without settings.
    private readonly List<byte[]?> _lines = new();
    private readonly IHttpAdapter _httpAdapter;
    private readonly ISceneAdapter? _adapter;
    private readonly VqAConfig _config;
    private readonly Logger _logger = Logger.Factory.Create(typeof(BufferSync));
    private readonly AnalyticsSettings? _settings;
    private readonly RijndaelConverter? _converter;
    private readonly IDictionaryFileSystem _fileSystem;
    private bool _isInProgress;
    private string _isSdkOnline = VqAConfig.AnalyticsEventPayloadValueClientOnline;
    private bool _discarded;

    // The file may not hold the queue exactly (a failed write, a damaged load): the next write rewrites it whole.
    private bool _fileStale;
    private bool _dropReported;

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
            _converter = new RijndaelConverter(settings.EncryptionKey, settings.EncryptionIv);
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
        var line = Encode(record);
        var dropped = MakeRoom();
        _buffer.Add(record);
        _lines.Add(line);
        if (dropped > 0 || _fileStale)
        {
            Rewrite();
        }
        else if (line != null)
        {
            Append(line);
        }

        SendFirstInQueue();
    }

    /// <summary>Writes the file again when it may not hold the queue (after a failed write); otherwise it already does.</summary>
    public override void Persist()
    {
        if (_fileStale)
        {
            Rewrite();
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
        _lines.Clear();
        _isInProgress = false;
        TryDelete(_filename);
        TryDelete(TmpPath);
    }

    /// <summary>The queued records, oldest first, for tests.</summary>
    internal IReadOnlyList<Event> Snapshot() => _buffer.ToArray();

    /// <summary>The record's line of the file, newline included; null without settings.</summary>
    private byte[]? Encode(Event record)
    {
        if (_converter == null)
        {
            return null;
        }

        var text = _converter.Encrypt(record.ToJson());
        var line = new byte[text.Length + 1];
        Encoding.ASCII.GetBytes(text, line);
        line[^1] = (byte)'\n';
        return line;
    }

    /// <summary>Drops the oldest records when the queue is full, leaving a record in flight alone; answers how many went.</summary>
    private int MakeRoom()
    {
        var bound = _config.MaxQueuedEventCount;
        if (_buffer.Count < bound)
        {
            return 0;
        }

        var first = _isInProgress ? 1 : 0;
        var count = Math.Min(Math.Max(_buffer.Count + 1 - bound, Math.Max(1, bound / DropShare)), _buffer.Count - first);
        Drop(first, count);
        return count;
    }

    /// <summary>Drops the oldest records beyond the bound (nothing is in flight); answers how many went.</summary>
    private int TrimToBound()
    {
        var count = _buffer.Count - _config.MaxQueuedEventCount;
        if (count <= 0)
        {
            return 0;
        }

        Drop(0, count);
        return count;
    }

    private void Drop(int index, int count)
    {
        if (count <= 0)
        {
            return;
        }

        _buffer.RemoveRange(index, count);
        _lines.RemoveRange(index, count);
        if (!_dropReported)
        {
            _dropReported = true;
            _logger.Warn("The analytics queue has reached its limit of {0} records: the oldest {1} are dropped, and the oldest again each time it fills up during this run.",
                _config.MaxQueuedEventCount, count);
        }
    }

    private void Append(byte[] line)
    {
        try
        {
            _fileSystem.Append(_filename, line);
        }
        catch (Exception e)
        {
            // The line may be on disk in part: the next write lays the whole queue down again.
            _fileStale = true;
            _logger.Error("Failed to persist buffer", e);
        }
    }

    /// <summary>Rewrites the file, one line per queued record in queue order; a failure is logged and the old file and the queue stay.</summary>
    private void Rewrite()
    {
        if (_discarded || _settings == null)
        {
            return;
        }

        Stream? stream = null;
        try
        {
            stream = _fileSystem.CreateFile(TmpPath);
            foreach (var line in _lines)
            {
                stream.Write(line);
            }

            stream.Dispose();
            stream = null;
            _fileSystem.Move(TmpPath, _filename);
            _fileStale = false;
        }
        catch (Exception e)
        {
            // The queue in memory is whole and the old file stays as it was; the next change writes again.
            _fileStale = true;
            _logger.Error("Failed to persist buffer", e);
        }
        finally
        {
            CloseQuietly(stream);
            TryDelete(TmpPath);
        }
    }

    private void Load()
    {
        string? stopped = null;
        try
        {
            if (_fileSystem.Exists(_filename))
            {
                using var stream = _fileSystem.OpenRead(_filename);
                ReadLines(stream);
            }
        }
        catch (Exception e)
        {
            // The records read until then stay; the file is written again from them.
            _fileStale = true;
            stopped = e.GetType().Name;
        }

        // One line for the whole file: a damaged file is outside data, not a fault of this code.
        if (_droppedLines > 0 || stopped != null)
        {
            _logger.Error("Failed to load from buffer '" + _filename + "': "
                + (_droppedLines > 0 ? _droppedLines + " damaged record line" + (_droppedLines == 1 ? " was" : "s were") + " dropped (" + string.Join(", ", _lineFaults) + ")" : string.Empty)
                + (_droppedLines > 0 && stopped != null ? "; " : string.Empty)
                + (stopped != null ? "reading stopped early (" + stopped + ")" : string.Empty)
                + "; " + _buffer.Count + " record" + (_buffer.Count == 1 ? " stays" : "s stay") + " queued.");
        }

        if (TrimToBound() > 0 || _fileStale)
        {
            Rewrite();
        }

        // A rewrite cut short by the end of the process leaves its copy; the file it was to replace is whole.
        if (_fileSystem.Exists(TmpPath))
        {
            _logger.Warn("The copy '" + TmpPath + "' of an unfinished rewrite of the buffer is dropped; the buffer file it was to replace is whole.");
            TryDelete(TmpPath);
        }
    }

    private int _droppedLines;
    private readonly SortedSet<string> _lineFaults = new(StringComparer.Ordinal);

    /// <summary>Queues the record of every line; a line that gives none is logged and skipped, and the file marked for a rewrite.</summary>
    private void ReadLines(Stream stream)
    {
        var chunk = new byte[64 * 1024];
        var pending = new MemoryStream();
        var start = true;
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            var rest = chunk.AsSpan(0, read);
            if (start)
            {
                start = false;
                if (rest.StartsWith(Utf8Bom))
                {
                    rest = rest[Utf8Bom.Length..];
                }
            }

            int end;
            while ((end = rest.IndexOf((byte)'\n')) >= 0)
            {
                if (pending.Length > 0)
                {
                    pending.Write(rest[..end]);
                    TakeLine(pending.GetBuffer().AsSpan(0, (int)pending.Length));
                    pending.SetLength(0);
                }
                else
                {
                    TakeLine(rest[..end]);
                }

                rest = rest[(end + 1)..];
            }

            pending.Write(rest);
        }

        if (pending.Length > 0)
        {
            // The last line has no newline (cut by a kill, or written elsewhere): an append would run on from it.
            _fileStale = true;
            TakeLine(pending.GetBuffer().AsSpan(0, (int)pending.Length));
        }
    }

    private void TakeLine(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > 0 && bytes[^1] == (byte)'\r')
        {
            bytes = bytes[..^1];
        }

        try
        {
            var record = Event.FromJson(_converter!.Decrypt(Encoding.UTF8.GetString(bytes)));
            var line = new byte[bytes.Length + 1];
            bytes.CopyTo(line);
            line[^1] = (byte)'\n';
            _buffer.Add(record);
            _lines.Add(line);
        }
        catch (Exception e)
        {
            // One damaged line costs its record only; the lines behind it still load. Load says so once for the file.
            _fileStale = true;
            _droppedLines++;
            _lineFaults.Add(e.GetType().Name);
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
            _lines.RemoveAt(0);
        }

        _isInProgress = false;
        Rewrite();
        SendFirstInQueue();
    }

    private void OnFailure(long uid)
    {
        if (_discarded)
        {
            return;
        }

        _isSdkOnline = VqAConfig.AnalyticsEventPayloadValueClientOffline;
        var changed = false;
        const string online = VqAConfig.AnalyticsEventPayloadKeyEventCreateIsClientOnline;
        if (_buffer.Count > 0 && _buffer[0].p is { } payload && payload.TryGetValue(online, out var flag)
            && flag != VqAConfig.AnalyticsEventPayloadValueClientOffline)
        {
            // Once per record: the file gets the mark too, so a restart uploads the head as this run would.
            payload[online] = VqAConfig.AnalyticsEventPayloadValueClientOffline;
            _lines[0] = Encode(_buffer[0]);
            changed = true;
        }

        _isInProgress = false;

        // The head was spared while it was in flight; now it counts like any other record.
        if (TrimToBound() > 0 || changed)
        {
            Rewrite();
        }
    }

    private void CloseQuietly(Stream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e)
        {
            _logger.Error("The buffer file '" + TmpPath + "' cannot be closed.", e);
        }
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
