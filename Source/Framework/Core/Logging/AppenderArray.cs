/*
 * Passes the same record to each child in list order and builds no text itself, so its own
 * formatter is null.
 */
namespace Velmora.Framework.Logging;

/// <summary>Hands every line to several appenders in order.</summary>
public class AppenderArray : Appender
{
    private readonly List<IAppender> _appenderList;

    public AppenderArray(List<IAppender>? appenderList = null)
        : base(null)
    {
        // A given list is kept, not copied, so later changes to it take effect.
        _appenderList = appenderList ?? new List<IAppender>();
    }

    public IList<IAppender> Appenders => _appenderList;

    public override void Write(LogData data)
    {
        foreach (var appender in _appenderList)
        {
            appender.Write(data);
        }
    }
}
