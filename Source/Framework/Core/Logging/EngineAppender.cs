/*
 * Formats each record, picks the engine log call by level, and then passes on the exception as a
 * separate entry if the formatter's options include PrintExceptionDetails. Without that flag
 * DefaultFormatter puts the exception's type and message into the line instead.
 */
using Tumbra.Engine;

namespace Velmora.Framework.Logging;

/// <summary>Writes lines to the engine log: Fatal and Error as errors, Warn as warnings, the rest as plain lines.</summary>
public class EngineAppender : Appender
{
    public EngineAppender(IFormatter? formatter = null)
        : base(formatter ?? new EngineFormatter(FormatOptions.Default, DefaultFormatter.DefaultTimeFormat, null))
    {
    }

    public override void Write(LogData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var lineFormatter = Formatter!;
        var line = lineFormatter.Build(data);
        // Off, All and undefined levels match no case: their line is built but not written, though
        // an attached exception can still be reported below.
        switch (data.logLevel)
        {
            case LogLevel.Fatal:
            case LogLevel.Error:
                EngineLog.Error(line);
                break;
            case LogLevel.Warn:
                EngineLog.Warning(line);
                break;
            case LogLevel.Info:
            case LogLevel.Debug:
            case LogLevel.Trace:
            case LogLevel.Custom:
                EngineLog.Log(line);
                break;
        }

        if ((lineFormatter.Options & FormatOptions.PrintExceptionDetails) != 0 && data.exception != null)
        {
            EngineLog.Exception(data.exception);
        }
    }
}
