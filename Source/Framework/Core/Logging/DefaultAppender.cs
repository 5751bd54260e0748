namespace Velmora.Framework.Logging;

/// <summary>The appender every root logger starts with: the engine log.</summary>
public class DefaultAppender : EngineAppender
{
    public DefaultAppender(IFormatter? formatter = null)
        : base(formatter)
    {
    }
}
