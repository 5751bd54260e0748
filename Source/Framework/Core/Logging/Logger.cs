using Tumbra.Engine;

namespace Velmora.Framework.Logging;

/// <summary>A node of the dotted category tree; lines go through the nearest level and appender up the tree.</summary>
/// <remarks>
/// In practice every logger defers to the root "Global": level Warn and the engine-log appender. The level test
/// comes before any work, so filtered calls cost one walk up the parents.
/// </remarks>
public sealed class Logger
{
    public const LogLevel DefaultLogLevel = LogLevel.Warn;
    public const string GlobalName = "Global";

    // Class loggers are made in static initialisers, which may run on a worker thread (the analytics buffers);
    // the gate keeps the maps of the tree whole while they grow. Logging itself takes no lock.
    private static readonly object TreeGate = new();
    [ProcessWide("the roots of the category tree: classes keep their loggers in their own fields, so the reset keeps the nodes and clears their settings")]
    private static readonly Dictionary<string, Logger> loggers = new();

    [ProcessWide("the root of the category tree, kept like the other nodes")]
    private static Logger? _globalInstance;

    private readonly Logger? parent;
    private readonly string category;
    private readonly Dictionary<string, Logger> children;
    private readonly string fullCategoryName;
    private IAppender? appender;
    private LogLevel? logLevel;

    internal Logger(string category, Logger? parent, Dictionary<string, Logger> children)
    {
        this.category = category;
        this.parent = parent;
        this.children = children;
        if (parent != null)
        {
            var parentIsRoot = parent.parent == null && parent.category == GlobalName;
            fullCategoryName = string.IsNullOrEmpty(parent.fullCategoryName) || parentIsRoot
                ? category
                : parent.fullCategoryName + "." + category;
        }
        else
        {
            logLevel = DefaultLogLevel;
            fullCategoryName = category;
            appender = new DefaultAppender(new DefaultFormatter());
        }
    }

    /// <summary>Source of the time stamped on records; tests fix it.</summary>
    internal static Func<DateTime> Clock { get; set; } = () => DateTime.Now;

    /// <summary>The root of the tree, "Global".</summary>
    public static Logger Global
    {
        get
        {
            var root = _globalInstance;
            if (root != null)
            {
                return root;
            }

            lock (TreeGate)
            {
                return _globalInstance ??= CreateLocked(GlobalName, null);
            }
        }
    }

    public string Category => category;

    public string FullCategoryName => fullCategoryName;

    public Logger? Parent => parent;

    /// <summary>The child loggers by their own names.</summary>
    public IReadOnlyDictionary<string, Logger> Children
    {
        get
        {
            lock (TreeGate)
            {
                return new Dictionary<string, Logger>(children);
            }
        }
    }

    /// <summary>The own level when set, otherwise the nearest ancestor's (Warn when none has one).</summary>
    public LogLevel Level
    {
        get
        {
            for (var node = this; node != null; node = node.parent)
            {
                if (node.logLevel.HasValue)
                {
                    return node.logLevel.Value;
                }
            }

            return DefaultLogLevel;
        }
        set => logLevel = value;
    }

    /// <summary>The own appender when set, otherwise the nearest ancestor's.</summary>
    public IAppender? Appender
    {
        get
        {
            for (var node = this; node != null; node = node.parent)
            {
                if (node.appender != null)
                {
                    return node.appender;
                }
            }

            return null;
        }
        set => appender = value;
    }

    /// <summary>Forgets the own level so the ancestors' applies again; used by tests that raise a level for a while.</summary>
    internal void ClearLevel() => logLevel = null;

    /// <summary>
    /// Every logger back to deferring to the root, the root back to Warn and the engine-log appender, the clock back
    /// to the wall clock, as a fresh process has them; the nodes stay, since classes hold their loggers.
    /// </summary>
    internal static void ResetProcessState()
    {
        Clock = static () => DateTime.Now;
        lock (TreeGate)
        {
            var pending = new Stack<Logger>(loggers.Values);
            while (pending.Count > 0)
            {
                var node = pending.Pop();
                node.logLevel = null;
                node.appender = null;
                foreach (var child in node.children.Values)
                {
                    pending.Push(child);
                }
            }

            if (_globalInstance is { } root)
            {
                root.logLevel = DefaultLogLevel;
                root.appender = new DefaultAppender(new DefaultFormatter());
            }
        }
    }

    public bool IsLoggable(LogLevel level)
    {
        if (level == LogLevel.Off || level == LogLevel.All)
        {
            return false;
        }

        return Level >= level;
    }

    /// <summary>Writes one line when the level lets it through; a failure as last argument travels beside the line.</summary>
    public void Log(LogLevel level, object? message, params object?[]? args)
    {
        if (!IsLoggable(level))
        {
            return;
        }

        var values = args == null ? new List<object?> { null } : new List<object?>(args);
        Exception? exception = null;
        if (values.Count > 0 && values[^1] is Exception last)
        {
            exception = last;
            values.RemoveAt(values.Count - 1);
        }

        var data = new LogData(level, message, values, Clock(), category, fullCategoryName, exception);
        Appender?.Write(data);
    }

    public void Fatal(object? message, params object?[]? args) => Log(LogLevel.Fatal, message, args);

    public void Error(object? message, params object?[]? args) => Log(LogLevel.Error, message, args);

    public void Warn(object? message, params object?[]? args) => Log(LogLevel.Warn, message, args);

    public void Info(object? message, params object?[]? args) => Log(LogLevel.Info, message, args);

    public void Debug(object? message, params object?[]? args) => Log(LogLevel.Debug, message, args);

    public void Trace(object? message, params object?[]? args) => Log(LogLevel.Trace, message, args);

    public void Custom(object? message, params object?[]? args) => Log(LogLevel.Custom, message, args);

    public override string ToString() => fullCategoryName;

    private static Logger CreateLocked(string name, Logger? parent)
    {
        while (true)
        {
            var dot = name.IndexOf('.', StringComparison.Ordinal);
            var map = parent != null ? parent.children : loggers;
            if (dot > 0)
            {
                var head = name[..dot];
                var rest = name[(dot + 1)..];
                if (rest.Length == 0)
                {
                    // No parameter name: it would append " (Parameter 'name')" to a message callers compare whole.
                    throw new ArgumentException("Invalid category. Sub category cannot be empty.");
                }

                if (!map.TryGetValue(head, out var child))
                {
                    child = new Logger(head, parent, new Dictionary<string, Logger>());
                    map[head] = child;
                }

                parent = child;
                name = rest;
                continue;
            }

            if (!map.TryGetValue(name, out var leaf))
            {
                leaf = new Logger(name, parent, new Dictionary<string, Logger>());
                map[name] = leaf;
            }

            return leaf;
        }
    }

    /// <summary>Makes and finds loggers by category.</summary>
    public static class Factory
    {
        /// <summary>The logger of a class: its category is the type's full name.</summary>
        public static Logger Create(Type type)
        {
            ArgumentNullException.ThrowIfNull(type);
            return Create(type.FullName ?? type.Name);
        }

        public static Logger Create<T>() => Create(typeof(T));

        /// <summary>The logger of the dotted category under the root, made on first request, the same object after.</summary>
        public static Logger Create(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            var root = Global;
            lock (TreeGate)
            {
                return CreateLocked(name, root);
            }
        }

        /// <summary>A new root (level Warn, its own engine-log appender) that no lookup reaches.</summary>
        public static Logger Detached(string name)
        {
            ArgumentNullException.ThrowIfNull(name);
            return new Logger(name, null, new Dictionary<string, Logger>());
        }
    }
}
