namespace Velmora.Framework.Logging;

/// <summary>Base of the appenders: holds the formatter.</summary>
public abstract class Appender : IAppender
{
    protected IFormatter? formatter;

    protected Appender(IFormatter? formatter)
    {
        this.formatter = formatter;
    }

    public virtual IFormatter? Formatter => formatter;

    public abstract void Write(LogData data);
}
