using System.Text;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Services.Analytics.SDK.Buffers;

/// <summary>Reads a line file backwards, last line first, and cuts it short behind the lines already handled.</summary>
/// <remarks>
/// <para>The file is read in chunks from its end, 1024 bytes at first, doubled for a line that does not fit, so
/// that every line handed out can be removed by setting the file's length to <see cref="Position"/>, the offset
/// where that line begins. Empty lines are never handed out; a trailing "\r" or "\n" is removed.</para>
/// <para>The file is opened for reading and writing and shared both ways; a missing file leaves the utility without
/// one, and every read says so.</para>
/// </remarks>
public sealed class VqFileMigrationUtils : IDisposable
{
    /// <summary>The first read size, in bytes.</summary>
    public const int BufferLength = 1024;

    private FileStream? _readWriteFileStream;
    private readonly string? _fileName;
    private long _position = -1;
    private OnCaptureLine? _onCaptureLine;
    private int _totalLineProcessed;
    private int _totalValidEventProcessed;
    private readonly Logger _logger = Logger.Factory.Create(typeof(VqFileMigrationUtils));

    public VqFileMigrationUtils(string? fileName)
    {
        _fileName = fileName;
        if (string.IsNullOrEmpty(fileName) || !File.Exists(fileName))
        {
            LogWarning("Legacy Buffer File does NOT exists for migration.");
            return;
        }

        try
        {
            _readWriteFileStream = new FileStream(fileName, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            LogDebug("Legacy Buffer File exists for migration...");
        }
        catch (Exception e)
        {
            LogError("Legacy Buffer File cannot be opened for migration: " + e.Message, e);
        }
    }

    ~VqFileMigrationUtils()
    {
        Dispose(false);
    }

    /// <summary>What a line's handler answers.</summary>
    public enum CaptureState
    {
        /// <summary>The line was moved.</summary>
        Accept = 0,

        /// <summary>The line needs no moving (empty, a null record, set aside).</summary>
        Skip = 1,

        /// <summary>The line could not be handled: the read stops here.</summary>
        Decline = 2,
    }

    /// <summary>The handler of one line.</summary>
    public delegate CaptureState OnCaptureLine(string line);

    /// <summary>Whether the file is open.</summary>
    public bool Exists => _readWriteFileStream != null;

    /// <summary>The offset where the line handed out last begins; -1 before any.</summary>
    public long Position => _position;

    public long FileLength
    {
        get
        {
            try
            {
                return _readWriteFileStream?.Length ?? 0;
            }
            catch (Exception)
            {
                return 0;
            }
        }
    }

    /// <summary>Lines handed to the handler by the current read.</summary>
    public int TotalLineProcessed => _totalLineProcessed;

    /// <summary>Lines the handler accepted in the current read.</summary>
    public int TotalValidEventProcessed => _totalValidEventProcessed;

    /// <summary>Hands every line to <paramref name="onCaptureLine"/>, last line first; false when a line was declined or the file could not be read.</summary>
    public bool ReadAllLinesReverseSync(OnCaptureLine onCaptureLine)
    {
        ArgumentNullException.ThrowIfNull(onCaptureLine);
        if (_readWriteFileStream == null)
        {
            LogError("The file is not exists. Therefore cannot read the file.");
            return false;
        }

        long end;
        try
        {
            end = _readWriteFileStream.Length;
        }
        catch (Exception e)
        {
            LogError("The legacy buffer file's length cannot be read: " + e.Message, e);
            return false;
        }

        var size = BufferLength;
        var buffer = new byte[size];
        _onCaptureLine = onCaptureLine;
        _position = -1;
        _totalLineProcessed = 0;
        _totalValidEventProcessed = 0;

        while (end > 0)
        {
            var count = (int)Math.Min(end, size);
            var start = end - count;
            var length = count;
            if (!ReadIntoMemory(buffer, start, ref length))
            {
                return false;
            }

            // The line that ends the chunk ends where the chunk does; each newline closes the line behind it.
            var lineEnd = length;
            var gotLine = false;
            for (var i = length - 1; i >= 0; i--)
            {
                if (buffer[i] != (byte)'\n')
                {
                    continue;
                }

                if (lineEnd > i + 1)
                {
                    _position = start + i + 1;
                    gotLine = true;
                    if (!CaptureLineFromBuffer(buffer, i + 1, lineEnd - (i + 1)))
                    {
                        return false;
                    }
                }

                lineEnd = i;
            }

            if (gotLine)
            {
                // The next chunk ends where the last line handed out begins.
                end = _position;
                continue;
            }

            if (start == 0)
            {
                if (length == 0)
                {
                    return true;
                }

                _position = 0;
                return CaptureLineFromBuffer(buffer, 0, length);
            }

            // One line longer than the buffer: read the same end again with twice the room.
            size = checked(size * 2);
            buffer = new byte[size];
        }

        return true;
    }

    /// <summary>Sets the file's length and flushes; failures (a length of -1 after an empty file) are ignored.</summary>
    public void Shrink(long length)
    {
        try
        {
            _readWriteFileStream!.SetLength(length);
            _readWriteFileStream.Flush(true);
        }
        catch (Exception)
        {
            // Nothing was cut: the lines behind stay and are handled again by the next attempt.
        }
    }

    /// <summary>Reads up to <paramref name="length"/> bytes at <paramref name="offset"/>; <paramref name="length"/> becomes the count read.</summary>
    public bool ReadIntoMemory(byte[] buffer, long offset, ref int length)
    {
        try
        {
            var stream = _readWriteFileStream!;
            stream.Seek(offset, SeekOrigin.Begin);
            var read = 0;
            while (read < length)
            {
                var n = stream.Read(buffer, read, length - read);
                if (n == 0)
                {
                    break;
                }

                read += n;
            }

            length = read;
            return true;
        }
        catch (Exception e)
        {
            LogError("The legacy buffer file cannot be read: " + e.Message, e);
            return false;
        }
    }

    /// <summary>Hands one line to the handler; false when it declined or failed.</summary>
    public bool CaptureLineFromBuffer(byte[] buffer, int offset, int length)
    {
        var line = Encoding.UTF8.GetString(buffer, offset, length).TrimEnd('\r', '\n');
        _totalLineProcessed++;
        CaptureState state;
        try
        {
            state = _onCaptureLine!(line);
        }
        catch (Exception e)
        {
            LogError("An exception occurred while invoking the capture delegate: " + e.Message, e);
            return false;
        }

        if (state == CaptureState.Accept)
        {
            _totalValidEventProcessed++;
        }

        return state != CaptureState.Decline;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    private void Dispose(bool disposing)
    {
        var stream = _readWriteFileStream;
        _readWriteFileStream = null;
        if (stream == null || !disposing)
        {
            // From the finalizer the stream is another managed object with a finalizer of its own.
            return;
        }

        try
        {
            stream.Dispose();
        }
        catch (Exception)
        {
            // Every cut was flushed when it was made.
        }
    }

    internal void LogDebug(string message) => _logger.Debug(message);

    internal void LogError(string message, Exception? exception = null)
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

    internal void LogWarning(string message) => _logger.Warn(message);
}
