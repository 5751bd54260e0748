using System.Globalization;

namespace Velmora.Framework.Logging;

/// <summary>One line on its way to an appender: level, message, arguments, time, category and attached failure.</summary>
public sealed class LogData
{
    public LogLevel logLevel;
    public object? message;
    public List<object?> args;
    public DateTime time;
    public string category;
    public string fullCategoryName;
    public Exception? exception;

    public LogData(LogLevel logLevel, object? message, List<object?> args, DateTime time, string category, string fullCategoryName, Exception? exception)
    {
        this.logLevel = logLevel;
        this.message = message;
        this.args = args;
        this.time = time;
        this.category = category;
        this.fullCategoryName = fullCategoryName;
        this.exception = exception;
    }

    /// <summary>Writes the record to standard output; a debugging aid.</summary>
    public bool Dump()
    {
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "LogData(Level={0}, Message={1}, Args={2}, Time={3}, Category={4}, FullCategoryName={5}, Exception={6})",
            logLevel, message, string.Join(", ", args), time, category, fullCategoryName, exception));
        return true;
    }
}
