using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tumbra.Engine;

namespace Kelvane.Core.KxLogger;

/// <summary>
/// A named logger: one appender mask per level, kept up to date from <see cref="Config"/>, so that a call at a level
/// nobody listens to costs one field test. Enabled calls fill placeholders and go to the dispatcher on the calling thread.
/// </summary>
public partial class Logger
{
    /// <summary>A mask not computed yet.</summary>
    public const uint UndefinedAppenders = uint.MaxValue;

    // Per thread: a log call is in progress here, so a call made from inside it (an appender, a value's text form, a
    // deferred producer) is dropped instead of looping.
    [ThreadStatic]
    [ProcessWide("a guard of each thread, set only while that thread writes a line")]
    private static bool t_reentrancyGuard;

    [ProcessWide("the dispatcher that delivers lines at once; it keeps nothing of a run")]
    private static KxLoggerDispatcherBase? s_dispatcher;

    private readonly string name;

    private uint traceAppenders = UndefinedAppenders;
    private uint debugAppenders = UndefinedAppenders;
    private uint infoAppenders = UndefinedAppenders;
    private uint warnAppenders = UndefinedAppenders;
    private uint errorAppenders = UndefinedAppenders;

    private bool traceAppendersUseStackTrace;
    private bool debugAppendersUseStackTrace;
    private bool infoAppendersUseStackTrace;
    private bool warnAppendersUseStackTrace;
    private bool errorAppendersUseStackTrace;

    /// <summary>A logger named after the type's full name.</summary>
    public Logger(Type type)
        : this((type ?? throw new ArgumentNullException(nameof(type))).FullName ?? type.Name)
    {
    }

    /// <summary>A logger of the given name. It follows configuration changes for as long as the process runs.</summary>
    public Logger(string name)
    {
        this.name = name ?? throw new ArgumentNullException(nameof(name));
        Config.OnConfigChanged += ComputeMasks;
        ComputeMasks();
    }

    /// <summary>The process-wide dispatcher: the one that delivers at once on the calling thread.</summary>
    public static KxLoggerDispatcherBase KxLoggerDispatcherInstance
    {
        get
        {
            var dispatcher = Volatile.Read(ref s_dispatcher);
            if (dispatcher == null)
            {
                Interlocked.CompareExchange(ref s_dispatcher, new KxLoggerDispatcher(), null);
                dispatcher = s_dispatcher!;
            }

            return dispatcher;
        }
    }

    public string Name => name;

    public static void ProcessLoggedMessages() => KxLoggerDispatcherInstance.ProcessLoggedMessages();

    /// <summary>Whether any appender receives this logger's messages at the level.</summary>
    public bool IsEnabled(LogLevel level)
    {
        EnsureMasks();
        return MaskFor(level) != 0;
    }

    public void Log(LogLevel level, string message, IList<object?>? substitutions) => Log(level, null, message, substitutions);

    public void Log(LogLevel level, string message, Exception? error, IList<object?>? substitutions) => Log(level, error, message, substitutions);

    /// <summary>Logs at a level given at run time; a level outside the five does nothing.</summary>
    public void Log(LogLevel level, Exception? error, string message, IList<object?>? substitutions)
    {
        if (level is >= KxLogger.LogLevel.Trace and <= KxLogger.LogLevel.Error && MaskFor(level) != 0)
        {
            DoLog(level, error, message, substitutions);
        }
    }

    /// <summary>The level's mask as it stands; bit i names the appender of slot i.</summary>
    internal uint MaskFor(LogLevel level) => level switch
    {
        KxLogger.LogLevel.Trace => traceAppenders,
        KxLogger.LogLevel.Debug => debugAppenders,
        KxLogger.LogLevel.Info => infoAppenders,
        KxLogger.LogLevel.Warn => warnAppenders,
        KxLogger.LogLevel.Error => errorAppenders,
        _ => 0,
    };

    /// <summary>Stops following configuration changes (a logger the factory made twice in a race).</summary>
    internal void Detach() => Config.OnConfigChanged -= ComputeMasks;

    private bool UsesStackTrace(LogLevel level) => level switch
    {
        KxLogger.LogLevel.Trace => traceAppendersUseStackTrace,
        KxLogger.LogLevel.Debug => debugAppendersUseStackTrace,
        KxLogger.LogLevel.Info => infoAppendersUseStackTrace,
        KxLogger.LogLevel.Warn => warnAppendersUseStackTrace,
        KxLogger.LogLevel.Error => errorAppendersUseStackTrace,
        _ => false,
    };

    private void EnsureMasks()
    {
        if (traceAppenders == UndefinedAppenders)
        {
            ComputeMasks();
        }
    }

    private void ComputeMasks()
    {
        var config = Config.Current;
        var masks = new uint[5];
        for (var level = 0; level < masks.Length; level++)
        {
            masks[level] = config.GetAppenders(name, (LogLevel)level);
        }

        var useStackTrace = new bool[5];
        var any = masks[0] | masks[1] | masks[2] | masks[3] | masks[4];
        for (var bit = 0; bit < Config.MaxAppenders; bit++)
        {
            if ((any & (1u << bit)) == 0 || Config.GetAppender(bit) is not AppenderBase { UsesStackTrace: true } appender)
            {
                continue;
            }

            for (var level = 0; level < masks.Length; level++)
            {
                if ((masks[level] & (1u << bit)) != 0 && !useStackTrace[level])
                {
                    useStackTrace[level] = appender.UsesStackTraceForLevel((LogLevel)level);
                }
            }
        }

        traceAppendersUseStackTrace = useStackTrace[0];
        debugAppendersUseStackTrace = useStackTrace[1];
        infoAppendersUseStackTrace = useStackTrace[2];
        warnAppendersUseStackTrace = useStackTrace[3];
        errorAppendersUseStackTrace = useStackTrace[4];
        debugAppenders = masks[1];
        infoAppenders = masks[2];
        warnAppenders = masks[3];
        errorAppenders = masks[4];

        // Last: a trace mask that is no longer undefined tells callers the others are in place.
        traceAppenders = masks[0];
    }

    private void DoLog(LogLevel level, Exception? error, string message, IList<object?>? substitutions)
    {
        if (t_reentrancyGuard || string.IsNullOrEmpty(message))
        {
            return;
        }

        EnsureMasks();
        if (MaskFor(level) == 0)
        {
            return;
        }

        t_reentrancyGuard = true;
        try
        {
            var reported = error;
            var text = message;
            if (substitutions is { Count: > 0 } && message.Contains('{'))
            {
                StringBuilder? sideNote = null;
                var texts = new object[substitutions.Count];
                for (var i = 0; i < texts.Length; i++)
                {
                    var value = substitutions[i];
                    if (value is Func<object?> producer)
                    {
                        value = Produce(producer);
                    }

                    if (value is Exception substituted && !message.Contains("{" + i.ToString(CultureInfo.InvariantCulture) + "}", StringComparison.Ordinal))
                    {
                        if (reported == null)
                        {
                            reported = substituted;
                        }
                        else
                        {
                            sideNote ??= new StringBuilder();
                            if (sideNote.Length > 0)
                            {
                                sideNote.Append('\n');
                            }

                            sideNote.Append("Detected exception in incorrectly formatted log:").Append('\n').Append(substituted);
                        }
                    }

                    var printed = PrintUtil.ConvertToString(value);
                    texts[i] = printed;
                    try
                    {
                        substitutions[i] = printed;
                    }
                    catch (NotSupportedException)
                    {
                        // A read-only list keeps its values; the message is formatted all the same.
                    }
                }

                try
                {
                    text = string.Format(CultureInfo.InvariantCulture, message, texts);
                }
                catch (FormatException)
                {
                    text = message;
                }

                if (sideNote is { Length: > 0 })
                {
                    text += "\n" + sideNote;
                }
            }

            var stackTrace = UsesStackTrace(level) ? new StackTrace(1, true) : null;
            KxLoggerDispatcherInstance.AddLogMessage(this, level, name, text, reported, stackTrace, LibraryClock.UtcNow);
        }
        catch (Exception)
        {
            // Logging never fails towards its caller.
        }
        finally
        {
            t_reentrancyGuard = false;
        }
    }

    private static object? Produce(Func<object?> producer)
    {
        try
        {
            return producer();
        }
        catch (Exception)
        {
            return "(exceptionThrown)";
        }
    }
}
