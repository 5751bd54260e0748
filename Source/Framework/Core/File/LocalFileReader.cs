using System.Text;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.File;

/// <summary>Reads a UTF-8 text file line by line; a missing or unreadable file reads as empty.</summary>
/// <remarks>
/// Used for one pass over one file and then closed (or disposed). A reader made for a missing file is empty for
/// good: every read gives null and <see cref="IsAvailable"/> is false. One thread at a time.
/// </remarks>
public class LocalFileReader : IDisposable
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(LocalFileReader));

    protected readonly string _fileName;
    protected StreamReader? reader;
    private bool _closed;

    public LocalFileReader(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        _fileName = fileName;
        if (!System.IO.File.Exists(fileName))
        {
            logger.Debug("File is not exists for reading: " + fileName);
            return;
        }

        try
        {
            // A byte-order mark at the start is taken as such, not as text.
            reader = new StreamReader(fileName, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            logger.Error("An exception occured during stream opening: " + fileName, e);
            reader = null;
        }
    }

    /// <summary>A stream was opened; stays true after <see cref="Close"/>.</summary>
    public bool IsAvailable => reader != null;

    /// <summary>Whether reads can still be served from the stream.</summary>
    protected bool IsOpen => reader != null && !_closed;

    /// <summary>The next line, or null when nothing is open or the end was reached.</summary>
    public virtual string? ReadLine() => IsOpen ? reader!.ReadLine() : null;

    /// <summary>The rest of the file, or null when nothing is open or the end was reached.</summary>
    public virtual string? ReadToEnd() => IsOpen && reader!.Peek() >= 0 ? reader.ReadToEnd() : null;

    public virtual async Task<string?> ReadToEndAsync() =>
        IsOpen && reader!.Peek() >= 0 ? await reader.ReadToEndAsync().ConfigureAwait(false) : null;

    public virtual async Task<string?> ReadLineAsync() =>
        IsOpen ? await reader!.ReadLineAsync().ConfigureAwait(false) : null;

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        _closed = true;
        try
        {
            reader!.Close();
        }
        catch (Exception e)
        {
            logger.Error("unable to close file: {0}", _fileName, e);
        }
    }

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
    }
}
