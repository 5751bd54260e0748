/*
 * Builds each line with the formatter and prints it to standard output, then prints the exception
 * on its own when the formatter's options ask for it.
 */
namespace Velmora.Framework.Logging;

/// <summary>Writes lines to standard output, for tools that run without the engine.</summary>
public class ConsoleAppender : Appender
{
    public ConsoleAppender(IFormatter? formatter = null)
        : base(formatter ?? new EngineFormatter(FormatOptions.Default, DefaultFormatter.DefaultTimeFormat, string.Empty))
    {
    }

    public override void Write(LogData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var lineFormatter = Formatter!;
        // Off (0) and All (100) fall outside the range, and an undefined level such as 15 fails
        // IsDefined, so none of them prints a line.
        if (data.logLevel is >= LogLevel.Fatal and <= LogLevel.Custom && Enum.IsDefined(data.logLevel))
        {
            Console.Out.WriteLine(lineFormatter.Build(data));
        }

        if ((lineFormatter.Options & FormatOptions.PrintExceptionDetails) != 0 && data.exception != null)
        {
            Console.Out.WriteLine(data.exception.ToString());
        }
    }
}
