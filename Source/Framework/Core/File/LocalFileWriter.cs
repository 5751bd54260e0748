using System.Text;
using Velmora.Framework.Logging;

namespace Velmora.Framework.Core.File;

/// <summary>Writes a UTF-8 text file line by line, each line reaching the file at once.</summary>
/// <remarks>
/// Creating a writer creates the file or empties an existing one, even when nothing is written afterwards.
/// Errors while creating (missing folder, no permission) reach the caller. One thread at a time.
/// </remarks>
public class LocalFileWriter : IDisposable
{
    private static readonly Logger logger = Logger.Factory.Create(typeof(LocalFileWriter));

    protected readonly string _fileName;
    protected StreamWriter? writer;

    public LocalFileWriter(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        _fileName = fileName;
        var stream = new FileStream(fileName, FileMode.Create, FileAccess.Write, FileShare.Read);
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public virtual void WriteLine(string? line) => Writer.WriteLine(line);

    public virtual Task WriteLineAsync(string? line) => Writer.WriteLineAsync(line);

    public void Close()
    {
        var open = writer;
        if (open == null)
        {
            return;
        }

        writer = null;
        try
        {
            open.Close();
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

    private StreamWriter Writer => writer ?? throw new ObjectDisposedException(nameof(LocalFileWriter), "The writer of " + _fileName + " is closed.");
}
