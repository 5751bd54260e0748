using System.Diagnostics;
using System.Globalization;
using System.Text;
using Velmora.Framework.Core.Chrono;
using Velmora.Framework.Logging;
using Velmora.Framework.Services.Analytics.SDK.Buffers.Batch;
using static Velmora.Framework.Services.Analytics.SDK.Buffers.VqFileMigrationUtils;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>Moves the records of the legacy encrypted buffer file into the SQLite store, last line first, cutting the file short behind them.</summary>
/// <remarks>
/// <para>A line is inserted unchanged: it already has the stored form of a row. The file is cut only behind rows
/// that are committed: before each cut the transaction is committed and a new one begun, and a cut never follows a
/// failed commit. A process that dies mid-way therefore loses no record; the next attempt inserts again at most the
/// lines since the last cut (uploads are at-least-once anyway).</para>
/// <para>An empty line, or one that stands for a null record, is skipped. A line that is no record at all is
/// appended to the ".unreadable" file beside the legacy file (its text is never logged) and skipped, so one damaged
/// line does not hold back the older lines before it. Only a failed insert, commit or read fails the attempt; the
/// file then ends with the line that could not be moved, and everything behind it is in the table.</para>
/// <para>Single use: the attempt closes the file.</para>
/// </remarks>
public sealed class VqBufferStorageMigrator : IDisposable
{
    /// <summary>Appended to the legacy file's name for the lines set aside.</summary>
    public const string UnreadableSuffix = ".unreadable";

    private const int LinesPerCut = 100;

    private readonly VqBufferStorageSqlite _bufferStorage;
    private readonly VqFileMigrationUtils _fileMigrationUtils;
    private readonly VqFileShrinkBehavior _fileShrinkBehavior;
    private readonly Logger _logger = Logger.Factory.Create(typeof(VqBufferStorageMigrator));
    private readonly string? _unreadablePath;

    private IBatchInsertEvent? _batch;
    private int _acceptedSinceCommit;
    private int _committedCount;
    private long _handledSinceCommit = -1;
    private long _safeCutPosition = -1;

    public VqBufferStorageMigrator(string? fileName, VqBufferStorageSqlite bufferStorage, VqFileShrinkBehavior fileShrinkBehavior)
    {
        ArgumentNullException.ThrowIfNull(bufferStorage);
        _bufferStorage = bufferStorage;
        _fileShrinkBehavior = fileShrinkBehavior;
        _unreadablePath = string.IsNullOrEmpty(fileName) ? null : fileName + UnreadableSuffix;
        _fileMigrationUtils = new VqFileMigrationUtils(fileName);
        LogDebug("Legacy Buffer Shrink Behavior: " + fileShrinkBehavior);
    }

    /// <summary>Whether the legacy file is there (and open).</summary>
    public bool Exists => _fileMigrationUtils.Exists;

    /// <summary>Moves every line; true when the whole file was handled. <paramref name="eventCount"/>: the records committed.</summary>
    public bool TryMigrate(out int eventCount)
    {
        eventCount = 0;
        if (!_fileMigrationUtils.Exists)
        {
            LogDebug("Legacy Buffer is not exists. Migration is not needed.");
            return false;
        }

        var stopwatch = Stopwatch.StartNew();
        bool ok;
        bool committed;
        using (var batch = BatchEventFactory.CreateBatchInsertEvent(_bufferStorage))
        {
            _batch = batch;
            _acceptedSinceCommit = 0;
            _committedCount = 0;
            _handledSinceCommit = -1;
            _safeCutPosition = -1;
            batch.BeginTransaction();
            ok = _fileMigrationUtils.ReadAllLinesReverseSync(CaptureLine);

            // Committed after a failed read too: the lines accepted so far stay moved.
            committed = Commit();
            _batch = null;
        }

        stopwatch.Stop();
        eventCount = _committedCount;
        var seconds = (stopwatch.ElapsedMilliseconds / 1000f).ToString(CultureInfo.InvariantCulture);
        bool result;
        if (ok && committed)
        {
            ShrinkLegacyBuffer(true);
            LogDebug(string.Format(CultureInfo.InvariantCulture, "Migration completed and took: {0}s with total '{1}' lines and valid events: '{2}'.",
                seconds, _fileMigrationUtils.TotalLineProcessed, eventCount));
            result = true;
        }
        else
        {
            if (committed && _safeCutPosition >= 0)
            {
                // The file keeps the line that stopped the attempt and everything before it.
                _fileMigrationUtils.Shrink(_safeCutPosition);
                _bufferStorage.MigrationCheckpoint?.Invoke("shrunk");
            }

            LogError(string.Format(CultureInfo.InvariantCulture, "Migration has failed and took: {0}s after total '{1}' lines.", seconds, _fileMigrationUtils.TotalLineProcessed));
            result = false;
        }

        _fileMigrationUtils.Dispose();
        return result;
    }

    /// <summary>Cuts the file at the line handed out last: at the end, or every 100 lines (committing first).</summary>
    /// <returns>False when the commit before a cut failed; nothing is cut then.</returns>
    public bool ShrinkLegacyBuffer(bool finalize)
    {
        if (!finalize && _fileShrinkBehavior == VqFileShrinkBehavior.After100LinesCaptured)
        {
            var lines = _fileMigrationUtils.TotalLineProcessed;
            if (lines <= 0 || lines % LinesPerCut != 0)
            {
                return true;
            }
        }

        if (!finalize)
        {
            if (!Commit())
            {
                return false;
            }

            _batch?.BeginTransaction();
        }

        _fileMigrationUtils.Shrink(_fileMigrationUtils.Position);
        _bufferStorage.MigrationCheckpoint?.Invoke("shrunk");
        return true;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        if (disposing)
        {
            _fileMigrationUtils.Dispose();
        }
    }

    private CaptureState CaptureLine(string text)
    {
        var line = text.Trim();

        // The known null line is compared first, so it is not reported as a line that does not decrypt.
        if (line.Length == 0 || line == _bufferStorage.MigrationNullStringLiteral)
        {
            return Handled(CaptureState.Skip);
        }

        var kind = _bufferStorage.ReadStoredText(line, out var record);
        if (record == null)
        {
            return kind == VqBufferStorageSqlite.StoredText.NullRecord ? Handled(CaptureState.Skip) : SetAside(line);
        }

        _batch!.SetEvent(line, DateTimeUtils.GetCurrentEpochSeconds());
        if (_batch.Execute() != 1)
        {
            LogError("A legacy buffer line could not be inserted into the Sqlite Buffer; it stays in the legacy file.");
            return CaptureState.Decline;
        }

        _acceptedSinceCommit++;
        _handledSinceCommit = _fileMigrationUtils.Position;
        _bufferStorage.MigrationCheckpoint?.Invoke("inserted");
        return ShrinkLegacyBuffer(false) ? CaptureState.Accept : CaptureState.Decline;
    }

    /// <summary>Notes the line just handed out as handled: once committed, the file may be cut there.</summary>
    private CaptureState Handled(CaptureState state)
    {
        _handledSinceCommit = _fileMigrationUtils.Position;
        if (_acceptedSinceCommit == 0)
        {
            // Nothing waits for a commit: every line from here on is moved or needs no moving.
            _safeCutPosition = _handledSinceCommit;
        }

        return state;
    }

    private CaptureState SetAside(string line)
    {
        try
        {
            using var file = new FileStream(_unreadablePath!, FileMode.Append, FileAccess.Write, FileShare.Read);
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            file.Write(bytes, 0, bytes.Length);
            file.Flush(true);
        }
        catch (Exception e)
        {
            LogError("A legacy buffer line that is no record cannot be set aside: " + e.Message + "; it stays in the legacy file.", e);
            return CaptureState.Decline;
        }

        LogError("A legacy buffer line that is no record was set aside in '" + Path.GetFileName(_unreadablePath) + "'.");
        _bufferStorage.MigrationCheckpoint?.Invoke("set-aside");
        return Handled(CaptureState.Skip);
    }

    /// <summary>Commits the batch's transaction; on success the lines handled so far count as moved.</summary>
    private bool Commit()
    {
        if (!_bufferStorage.TryCommitTransaction())
        {
            // Rolled back: the lines since the last cut stay in the file and are not counted.
            _acceptedSinceCommit = 0;
            _handledSinceCommit = -1;
            return false;
        }

        _committedCount += _acceptedSinceCommit;
        _acceptedSinceCommit = 0;
        if (_handledSinceCommit >= 0)
        {
            _safeCutPosition = _handledSinceCommit;
        }

        _bufferStorage.MigrationCheckpoint?.Invoke("committed");
        return true;
    }

    private void LogDebug(string message) => _logger.Debug(message);

    private void LogError(string message, Exception? exception = null)
    {
        if (exception == null)
        {
            _logger.Error(message);
        }
        else
        {
            _logger.Error(message, exception);
        }
    }
}
