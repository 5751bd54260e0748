using System.Diagnostics;
using System.Globalization;

namespace Kelvane.Core.KxLogger;

/// <summary>Writes each message as one line to standard output: time, logger name, level and text.</summary>
public class ConsoleAppender : AppenderBase
{
    private static readonly string[] LevelIndicators = ["TRACE", "DEBUG", "INFO", "WARN", "ERROR"];

    public override void WriteMessage(LogLevel level, string name, string message, Exception? error, StackTrace? stackTrace, DateTime timeOccurred)
    {
        // Formatted at offset zero: "zzz" of a DateTime that is not of UTC kind would print the machine's own offset.
        var time = new DateTimeOffset(LibraryClock.AsUtc(timeOccurred), TimeSpan.Zero);
        var indicator = (int)level >= 0 && (int)level < LevelIndicators.Length ? LevelIndicators[(int)level] : level.ToString();
        var line = string.Format(CultureInfo.InvariantCulture, "{0:yyyy-MM-dd HH:mm:sszzz} [{1}] {2}: {3}", time, name, indicator, message);
        if (error != null)
        {
            line += "\n  Exception: " + error.GetType().FullName + ": " + error.Message + "\n" + error.StackTrace;
        }

        Console.Out.WriteLine(line);
    }
}
