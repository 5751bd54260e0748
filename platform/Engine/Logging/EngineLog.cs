using System.Globalization;
using System.Text;

namespace Tumbra.Engine;

/// <summary>The engine log: plain, warning, error and exception channels, written to the console and a log file.</summary>
/// <remarks>
/// Process-wide and thread-safe: worker threads (HTTP completions, SDK stand-ins) may log too.
/// Listeners run on the logging thread, inside the lock, so they must be quick and must not log themselves.
/// </remarks>
public static class EngineLog
{
    private static readonly object Gate = new();
    [ProcessWide("the log file the host opened; closed by the host")]
    private static StreamWriter? s_file;

    [ProcessWide("the log file the host opened; closed by the host")]
    private static string? s_filePath;

    /// <summary>Raised for every message, after it was written. Tests use it to read what was logged.</summary>
    [ProcessWide("the host's and the tests' log listeners, each removed by whoever added it")]
    public static event Action<LogChannel, string>? MessageLogged;

    /// <summary>Whether messages are echoed to the console (standard error for errors, standard output otherwise).</summary>
    [ProcessWide("a switch of the host's console output")]
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Lowest channel echoed to the console; the file and the listeners always get everything.</summary>
    [ProcessWide("a switch of the host's console output")]
    public static LogChannel ConsoleMinimum { get; set; } = LogChannel.Log;

    /// <summary>The file the log currently goes to, if any.</summary>
    public static string? FilePath
    {
        get { lock (Gate) return s_filePath; }
    }

    public static void Log(string message) => Write(LogChannel.Log, message);

    public static void Warning(string message) => Write(LogChannel.Warning, message);

    public static void Error(string message) => Write(LogChannel.Error, message);

    public static void Exception(Exception exception) => Write(LogChannel.Exception, exception.ToString());

    /// <summary>Writes one message to the given channel.</summary>
    public static void Write(LogChannel channel, string message)
    {
        message ??= string.Empty;
        lock (Gate)
        {
            if (ConsoleEnabled && channel >= ConsoleMinimum)
            {
                var writer = channel >= LogChannel.Error ? Console.Error : Console.Out;
                writer.WriteLine(Prefix(channel) + message);
            }

            if (s_file != null)
            {
                try
                {
                    s_file.Write(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
                    s_file.Write(' ');
                    s_file.Write(Prefix(channel));
                    s_file.WriteLine(message);
                    s_file.Flush();
                }
                catch (IOException)
                {
                    // A full disk must not take the game down with it; the console still has the line.
                }
            }

            MessageLogged?.Invoke(channel, message);
        }
    }

    /// <summary>Sends the log to a file as well, keeping the previous run's file beside it with the suffix ".prev".</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (File.Exists(path))
                {
                    File.Move(path, path + ".prev", overwrite: true);
                }

                s_file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
                s_filePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                s_filePath = null;
                Console.Error.WriteLine("[Engine] could not open the log file " + path + ": " + e.Message);
            }
        }
    }

    /// <summary>Stops writing to the log file.</summary>
    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        s_file?.Dispose();
        s_file = null;
        s_filePath = null;
    }

    private static string Prefix(LogChannel channel) => channel switch
    {
        LogChannel.Warning => "[warning] ",
        LogChannel.Error => "[error] ",
        LogChannel.Exception => "[exception] ",
        _ => string.Empty,
    };
}
